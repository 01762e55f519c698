using System.Text;

namespace Platform;

/// <summary>
/// In-game log viewer: while its object is active, the text at <see cref="LinesPath"/> shows the
/// latest console lines, newest last. The text is rebuilt only when the console has new lines, and
/// holds no more than the newest <see cref="MaxLines"/> lines and <see cref="MaxChars"/> characters
/// (more than its box shows), so a frame costs the same however much has been logged.
/// </summary>
public sealed class LogViewer : Behaviour
{
    /// <summary>Most lines handed to the text; the box shows the newest of them that fit.</summary>
    public int MaxLines { get; set; } = 40;

    /// <summary>Most characters handed to the text.</summary>
    public int MaxChars { get; set; } = 4000;

    /// <summary>Child path of the text that shows the lines.</summary>
    public string LinesPath { get; set; } = "Lines";

    long _shownVersion = -1;
    Text? _shownIn;

    protected internal override void Update()
    {
        var text = GameObject.Find<Text>(LinesPath);
        if (text is null)
            return;
        if (ReferenceEquals(text, _shownIn) && GameConsole.RecentVersion == _shownVersion)
            return;
        var lines = GameConsole.Recent(GameConsole.RecentCapacity, out _shownVersion);
        _shownIn = text;
        text.Value = Compose(lines, Math.Max(1, MaxLines), Math.Max(1, MaxChars));
    }

    /// <summary>The viewer's text for <paramref name="records"/> (oldest first): their newest lines within both bounds, oldest first.</summary>
    public static string Compose(IReadOnlyList<ConsoleLine> records, int maxLines, int maxChars)
    {
        var lines = new List<string>();
        int chars = 0;
        for (int i = records.Count - 1; i >= 0 && lines.Count < maxLines && chars < maxChars; i--)
        {
            var record = records[i];
            var text = record.Level switch
            {
                ConsoleLevel.Warning => "[W] " + record.Text,
                ConsoleLevel.Error => "[E] " + record.Text,
                _ => record.Text,
            };
            var parts = text.ReplaceLineEndings("\n").Split('\n');
            for (int j = parts.Length - 1; j >= 0 && lines.Count < maxLines && chars < maxChars; j--)
            {
                var line = parts[j];
                // The oldest line kept may lose its start: the box shows a line's end nearest the newer ones.
                if (chars + line.Length > maxChars)
                    line = End(line, maxChars - chars);
                lines.Add(line);
                chars += line.Length + 1;
            }
        }
        var sb = new StringBuilder(chars);
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            sb.Append(lines[i]);
            if (i > 0)
                sb.Append('\n');
        }
        return sb.ToString();
    }

    static string End(string line, int length)
    {
        int start = line.Length - Math.Max(0, length);
        if (start > 0 && start < line.Length && char.IsLowSurrogate(line[start]))
            start++;
        return line[start..];
    }
}
