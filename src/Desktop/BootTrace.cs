using System.Diagnostics;
using Platform;

namespace Desktop;

/// <summary>
/// A timing trace of the program's start, on when the environment variable CITYGAME_BOOT_TRACE is
/// set (to anything): each named step and each console line goes to standard error with the
/// milliseconds since the process started, the frames run so far and the milliseconds those frames
/// spent working; the rest of a frame waits for the display's next one.
/// </summary>
static class BootTrace
{
    public const string Variable = "CITYGAME_BOOT_TRACE";

    public static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    static readonly DateTime s_start = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;
    static int s_frames;
    static double s_workMs;

    /// <summary>Traces the console's lines from now on.</summary>
    public static void Begin()
    {
        if (!On)
            return;
        GameConsole.LineWritten += line => Mark(line.Text.AsSpan().Trim().ToString().Split('\n')[0]);
        Mark("main");
    }

    public static void Mark(string what)
    {
        if (On)
            Console.Error.WriteLine($"[boot {(DateTime.UtcNow - s_start).TotalMilliseconds,6:0} ms, frame {s_frames,4}, work {s_workMs,5:0} ms] {what}");
    }

    /// <summary>Counts one frame that worked <paramref name="ticks"/> (stopwatch ticks), <paramref name="drawingTicks"/> of them drawing.</summary>
    public static void Frame(long ticks, long drawingTicks)
    {
        double ms = ticks * 1000.0 / Stopwatch.Frequency;
        s_frames++;
        s_workMs += ms;
        if (ms > SlowFrameMs)
            Mark($"frame {s_frames} worked {ms:0} ms, {drawingTicks * 1000.0 / Stopwatch.Frequency:0} ms of it drawing");
    }

    /// <summary>A frame that works longer than this is named in the trace.</summary>
    const double SlowFrameMs = 1000.0 / 60;
}
