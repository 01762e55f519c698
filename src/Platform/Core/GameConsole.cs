namespace Platform;

public enum ConsoleLevel
{
    Message,
    Warning,
    Error,
}

public readonly record struct ConsoleLine(ConsoleLevel Level, string Text);

/// <summary>
/// The engine console: three levels, written to standard output/error and kept in a short
/// ring of recent lines for the log viewer. Listeners subscribe to <see cref="LineWritten"/>.
/// </summary>
public static class GameConsole
{
    const int RecentCapacity = 200;
    static readonly Lock s_lock = new();
    static readonly Queue<ConsoleLine> s_recent = new();

    public static event Action<ConsoleLine>? LineWritten;

    /// <summary>Echo to the process's standard streams (off in tests that only capture).</summary>
    public static bool EchoToStandardStreams { get; set; } = true;

    public static void Log(string message) => Write(ConsoleLevel.Message, message);

    public static void LogWarning(string message) => Write(ConsoleLevel.Warning, message);

    public static void LogError(string message) => Write(ConsoleLevel.Error, message);

    public static void Write(ConsoleLevel level, string message)
    {
        var line = new ConsoleLine(level, message ?? string.Empty);
        lock (s_lock)
        {
            if (s_recent.Count == RecentCapacity)
                s_recent.Dequeue();
            s_recent.Enqueue(line);
        }
        if (EchoToStandardStreams)
        {
            var w = level == ConsoleLevel.Message ? Console.Out : Console.Error;
            w.WriteLine(level switch
            {
                ConsoleLevel.Warning => "[warning] " + line.Text,
                ConsoleLevel.Error => "[error] " + line.Text,
                _ => line.Text,
            });
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>The latest lines, oldest first.</summary>
    public static ConsoleLine[] Recent(int count)
    {
        lock (s_lock)
            return s_recent.Skip(Math.Max(0, s_recent.Count - count)).ToArray();
    }

    public static void ClearRecent()
    {
        lock (s_lock)
            s_recent.Clear();
    }
}
