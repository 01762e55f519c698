namespace Platform;

/// <summary>
/// In-game log viewer: while its object is active, the text at <see cref="LinesPath"/> shows the
/// latest console lines, newest last.
/// </summary>
public sealed class LogViewer : Behaviour
{
    public int MaxLines { get; set; } = 30;

    /// <summary>Child path of the text that shows the lines.</summary>
    public string LinesPath { get; set; } = "Lines";

    protected internal override void Update()
    {
        var text = GameObject.Find<Text>(LinesPath);
        if (text is null)
            return;
        var lines = GameConsole.Recent(Math.Max(1, MaxLines));
        text.Value = string.Join('\n', lines.Select(l => l.Level switch
        {
            ConsoleLevel.Warning => "[W] " + l.Text,
            ConsoleLevel.Error => "[E] " + l.Text,
            _ => l.Text,
        }));
    }
}
