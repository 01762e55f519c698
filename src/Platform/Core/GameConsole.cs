using System.Globalization;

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
/// The ring is bounded in lines and in characters: it keeps the last <see cref="RecentCapacity"/>
/// lines, each cut at <see cref="RecentLineLength"/> characters with a mark saying how much was cut,
/// so a huge record (a whole server document, say) costs the viewer no more than a short one.
/// </summary>
public static class GameConsole
{
    public const int RecentCapacity = 200;
    public const int RecentLineLength = 1000;
    static readonly Lock s_lock = new();
    static readonly Queue<ConsoleLine> s_recent = new();
    static long s_recentVersion;

    public static event Action<ConsoleLine>? LineWritten;

    /// <summary>Echo to the process's standard streams (off in tests that only capture).</summary>
    public static bool EchoToStandardStreams { get; set; } = true;

    public static void Log(string message) => Write(ConsoleLevel.Message, message);

    public static void LogWarning(string message) => Write(ConsoleLevel.Warning, message);

    public static void LogError(string message) => Write(ConsoleLevel.Error, message);

    public static void Write(ConsoleLevel level, string message)
    {
        var line = new ConsoleLine(level, message ?? string.Empty);
        var kept = line with { Text = Cut(line.Text) };
        lock (s_lock)
        {
            if (s_recent.Count == RecentCapacity)
                s_recent.Dequeue();
            s_recent.Enqueue(kept);
            s_recentVersion++;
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

    /// <summary>The latest lines, oldest first, each as the ring keeps it (cut when it was long).</summary>
    public static ConsoleLine[] Recent(int count) => Recent(count, out _);

    /// <summary>The latest lines, oldest first, and the <see cref="RecentVersion"/> they belong to.</summary>
    public static ConsoleLine[] Recent(int count, out long version)
    {
        lock (s_lock)
        {
            version = s_recentVersion;
            return s_recent.Skip(Math.Max(0, s_recent.Count - count)).ToArray();
        }
    }

    /// <summary>Changes whenever the recent lines do: a reader that saw this value has nothing new to show.</summary>
    public static long RecentVersion
    {
        get
        {
            lock (s_lock)
                return s_recentVersion;
        }
    }

    public static void ClearRecent()
    {
        lock (s_lock)
        {
            s_recent.Clear();
            s_recentVersion++;
        }
    }

    /// <summary>A line as the ring keeps it: the first <see cref="RecentLineLength"/> characters and a mark of what was cut.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= RecentLineLength)
            return text;
        int keep = RecentLineLength;
        if (char.IsHighSurrogate(text[keep - 1]))
            keep--;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, keep)} … (+{text.Length - keep:N0} characters)");
    }
}
