using System.Diagnostics;

namespace Platform.Assets;

/// <summary>
/// The manager's own main-loop work (turning templates into objects, instantiating them), kept
/// within <see cref="AssetManager.MaxTimeSlicePerFrame"/> milliseconds per frame: once a frame's
/// slice is spent, further work waits for the next frame.
/// </summary>
static class MainThreadWork
{
    static int s_frame = -1;
    static double s_usedMs;

    internal static void Reset()
    {
        s_frame = -1;
        s_usedMs = 0;
    }

    /// <summary>Runs <paramref name="step"/> on the main loop within the frame budget, then <paramref name="after"/> with its error.</summary>
    public static void Run(Action step, Action<Exception?> after)
    {
        var loop = MainLoop.Current;
        if (loop is null || !loop.IsOnLoopThread)
        {
            after(Try(step));
            return;
        }
        MainLoop.Run(async () =>
        {
            while (Used(loop) >= AssetManager.MaxTimeSlicePerFrame)
                await MainLoop.NextFrame();
            var sw = Stopwatch.StartNew();
            var error = Try(step);
            s_usedMs += sw.Elapsed.TotalMilliseconds;
            after(error);
        });
    }

    static double Used(MainLoop loop)
    {
        if (s_frame != loop.FrameCount)
        {
            s_frame = loop.FrameCount;
            s_usedMs = 0;
        }
        return s_usedMs;
    }

    static Exception? Try(Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    public static string Describe(Exception e) =>
        e is InvalidDataException or InvalidOperationException ? e.Message : e.GetType().Name + ": " + e.Message;
}
