using System.Diagnostics;
using Platform;

namespace TestSupport;

/// <summary>Steps a main loop by hand while work that runs off the loop (real I/O, the Android thread) finishes.</summary>
public static class FramePump
{
    /// <summary>The longest a test waits for something that should happen.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames of <paramref name="loop"/> until <paramref name="done"/> holds, yielding the processor
    /// for a moment after each, so work on other threads moves on. Raises <see cref="TimeoutException"/>
    /// naming <paramref name="what"/> (and what <paramref name="details"/> adds) when it does not hold in time.
    /// </summary>
    public static void RunUntil(this MainLoop loop, Func<bool> done, string what, TimeSpan? timeout = null, Func<string>? details = null)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)((timeout ?? DefaultTimeout).TotalSeconds * Stopwatch.Frequency);
        while (!done())
        {
            if (Stopwatch.GetTimestamp() > deadline)
                throw new TimeoutException("timed out waiting for " + what + (details is null ? "" : "; " + details()));
            loop.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, yielding after each (for things that must not happen meanwhile).</summary>
    public static void RunFor(this MainLoop loop, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            loop.RunFrame();
            Thread.Sleep(1);
        }
    }
}
