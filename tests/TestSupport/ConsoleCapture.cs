using Platform;

namespace TestSupport;

/// <summary>Collects the engine console's lines while alive.</summary>
public sealed class ConsoleCapture : IDisposable
{
    readonly Lock _lock = new();
    readonly List<ConsoleLine> _lines = [];

    public ConsoleCapture() => GameConsole.LineWritten += OnLine;

    public IReadOnlyList<ConsoleLine> Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts(ConsoleLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>The last <paramref name="count"/> lines, one a line (for failure messages).</summary>
    public string Tail(int count = 15) => string.Join("\n", Lines.TakeLast(count).Select(l => l.Text));

    void OnLine(ConsoleLine line)
    {
        lock (_lock) _lines.Add(line);
    }

    public void Dispose() => GameConsole.LineWritten -= OnLine;
}
