using Platform;
using Platform.Android;

namespace Bridges.Tests;

/// <summary>
/// The bridges keep process-wide state (their implementations hold Android handles for the life of
/// the process), so their tests run one at a time over one simulated Android side, installed before
/// the first bridge is touched and never removed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BridgeState
{
    public const string Name = "bridge state";

    static readonly Lazy<SimulatedAndroid> s_android = new(() =>
    {
        GameConsole.EchoToStandardStreams = false;
        return SimulatedAndroid.Install();
    });

    /// <summary>The Android side, reset to a fresh store and an empty journal.</summary>
    public static SimulatedAndroid Android
    {
        get
        {
            var a = s_android.Value;
            a.HealthStore.Clear();
            a.Walker.StrideMeters = 0.75;
            a.Walker.HasSensor = true;
            a.Journal.Clear();
            return a;
        }
    }
}

/// <summary>
/// A test on a fresh scene and main loop (fixed frame delta) with the dispatcher started and its
/// queue empty. Tests stay on their own thread: the loop runs on one thread only.
/// </summary>
[Collection(BridgeState.Name)]
public abstract class BridgeTest : IDisposable
{
    protected BridgeTest()
    {
        Android = BridgeState.Android;
        ProcessReset.Platform();
        GameConsole.EchoToStandardStreams = false;
        ProcessReset.Bridges();
        Loop = new MainLoop(new FixedClock(1 / 60.0));
        MainThread = Environment.CurrentManagedThreadId;
        VuvudirorUtility.Initialize();
        Loop.RunFrame();
        Android.Journal.Clear();
    }

    protected SimulatedAndroid Android { get; }

    protected MainLoop Loop { get; }

    protected int MainThread { get; }

    protected bool OnMainThread => Environment.CurrentManagedThreadId == MainThread;

    protected void Frame() => Loop.RunFrame();

    /// <summary>Waits until the Android side has answered everything asked so far.</summary>
    protected void WaitForAndroid() => WaitFor(Android.Thread.Post);

    /// <summary>Runs <paramref name="start"/> with a completion signal and waits for it.</summary>
    protected static void WaitFor(Action<Action> start)
    {
        using var done = new ManualResetEventSlim();
        start(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)), "timed out");
    }

    public virtual void Dispose()
    {
        Loop.Dispose();
        ProcessReset.Bridges();
        ProcessReset.Platform();
        GC.SuppressFinalize(this);
    }
}
