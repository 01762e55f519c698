using System.Diagnostics;

namespace Platform;

/// <summary>Frame time of the main loop. <see cref="TimeScale"/> scales <see cref="DeltaTime"/> and <see cref="Elapsed"/>.</summary>
public static class Time
{
    static float s_timeScale = 1;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float Elapsed => (float)ElapsedDouble;

    public static float UnscaledElapsed => (float)UnscaledElapsedDouble;

    internal static double ElapsedDouble { get; private set; }

    internal static double UnscaledElapsedDouble { get; private set; }

    public static int FrameCount { get; private set; }

    /// <summary>
    /// How close a frame's time must come to a moment for that moment to count as reached (a delay's end, a
    /// tween's end). A display paces frames to its period and the measured frame times jitter around it by some
    /// microseconds, so without this a 0.1 s wait at 60 frames a second would end in the sixth frame or the
    /// seventh by chance.
    /// </summary>
    internal const double ReachedWithin = 0.001;

    /// <summary>Global time scale, 0 or more (0 pauses scaled time).</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = float.IsFinite(value) && value > 0 ? value : 0;
    }

    internal static void Advance(double unscaledDelta, int frame)
    {
        if (!double.IsFinite(unscaledDelta) || unscaledDelta < 0)
            unscaledDelta = 0;
        UnscaledDeltaTime = (float)unscaledDelta;
        DeltaTime = (float)(unscaledDelta * s_timeScale);
        UnscaledElapsedDouble += unscaledDelta;
        ElapsedDouble += unscaledDelta * s_timeScale;
        FrameCount = frame;
    }

    internal static void ResetForLoop()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        ElapsedDouble = UnscaledElapsedDouble = 0;
        FrameCount = 0;
        s_timeScale = 1;
    }
}

/// <summary>Gives the main loop the length of each frame.</summary>
public interface IFrameClock
{
    /// <summary>Unscaled seconds since the previous frame.</summary>
    double NextDelta();
}

/// <summary>Every frame lasts exactly <see cref="Delta"/> seconds (tests, --fixed-delta).</summary>
public sealed class FixedClock : IFrameClock
{
    public FixedClock(double delta)
    {
        if (!double.IsFinite(delta) || delta < 0)
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame time is a finite number of seconds, 0 or more.");
        Delta = delta;
    }

    public double Delta { get; }

    public double NextDelta() => Delta;
}

/// <summary>Wall-clock frame time, capped at <see cref="MaximumDelta"/> so a stall does not jump animations.</summary>
public sealed class RealClock : IFrameClock
{
    readonly Stopwatch _watch = new();

    public double MaximumDelta { get; init; } = 1.0 / 3;

    public double NextDelta()
    {
        if (!_watch.IsRunning)
        {
            _watch.Start();
            return 1.0 / 60;
        }
        double d = _watch.Elapsed.TotalSeconds;
        _watch.Restart();
        return Math.Min(d, MaximumDelta);
    }
}
