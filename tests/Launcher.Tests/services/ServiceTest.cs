using Platform;

namespace Launcher.Tests.services;

/// <summary>A fresh launcher state with a main loop stepped by hand at a fixed 1/60 s frame.</summary>
public abstract class ServiceTest : LauncherStateTest
{
    protected readonly MainLoop Loop = new(new FixedClock(1.0 / 60));

    /// <summary>Runs frames until <paramref name="done"/> holds (10 s at most).</summary>
    protected void RunUntil(Func<bool> done) => Loop.RunUntil(done, "the service's answer", TimeSpan.FromSeconds(10));

    /// <summary>Runs an asynchronous step on the loop to its end.</summary>
    protected void RunStep(Func<Task> step)
    {
        bool finished = false;
        MainLoop.Run(async () =>
        {
            try { await step(); }
            finally { finished = true; }
        });
        RunUntil(() => finished);
    }

    /// <summary>Runs <paramref name="action"/> on the loop, as the game's code would call it.</summary>
    protected void OnLoop(Action action) => MainLoop.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>Runs a few frames so that queued answers arrive.</summary>
    protected void RunFrames(int frames = 3) => Loop.RunFrames(frames);

    protected IEnumerable<string> Infos => Console.Lines.Where(l => l.Text.StartsWith("> [I]", StringComparison.Ordinal)).Select(l => l.Text[19..]);

    public override void Dispose()
    {
        Loop.Dispose();
        base.Dispose();
    }
}
