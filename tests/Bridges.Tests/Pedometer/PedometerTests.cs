/*
 * Checks the Pedometer facade over its Android and iOS implementations. Steps come in on a foreign
 * thread, wait in a queue and reach the callbacks at the next Frame, where each pedometer adds
 * them to its own sum. The Android tests drive a simulated walker and read the call journal to see
 * what crossed the bridge, while the iOS test uses a fake plugin. The implementation and the
 * plugin are static, so tests that replace them restore them in a finally block.
 */
using Ambulo.Platforms;
using Platform;
using Platform.Android;

namespace Bridges.Tests.Pedometers;

public sealed class PedometerTests : BridgeTest
{
    /// <summary>
    /// Records each callback together with whether it ran on the main thread, so one tuple
    /// comparison checks the values and the thread at once.
    /// </summary>
    sealed class Heard(PedometerTests test)
    {
        public readonly List<(int Sum, double Distance, int Total, bool OnMain)> Calls = [];

        public void On(int sum, double distance, int total) => Calls.Add((sum, distance, total, test.OnMainThread));
    }

    /// <summary>
    /// Sends one update per argument and then waits for the Android side, so the steps have been
    /// delivered to the proxy but stay queued until the test calls Frame.
    /// </summary>
    void Walk(params int[] updates)
    {
        foreach (var steps in updates)
            Android.Walker.Walk(steps);
        WaitForAndroid();
    }

    [Fact]
    public void Steps_arrive_at_the_next_frame_as_running_sums_per_pedometer()
    {
        var first = new Heard(this);
        var second = new Heard(this);
        var p1 = new global::Pedometer(first.On);
        // The sensor total may already be above zero here, so the expected totals are given
        // relative to this value.
        int total0 = Android.Walker.SensorTotal;
        Walk(5);
        Assert.Empty(first.Calls);
        Frame();

        var p2 = new global::Pedometer(second.On);
        // An update of 0 steps is still delivered. It repeats the last sum, which is why each
        // pedometer hears two calls from this walk.
        Walk(3, 0);
        Assert.Single(first.Calls);
        Frame();
        p1.Dispose();
        p2.Dispose();

        // The sum belongs to the pedometer, while distance and total come from the shared Android
        // side. The first has 5 and then 5 + 3 = 8. The second joined later and has only 3, yet
        // sees the same distance of 6.0.
        Assert.Equal([(5, 3.75, total0 + 5, true), (8, 6.0, total0 + 8, true), (8, 6.0, total0 + 8, true)], first.Calls);
        Assert.Equal([(3, 6.0, total0 + 8, true), (3, 6.0, total0 + 8, true)], second.Calls);
        Assert.Equal(8, p1.updateCount);
        Assert.Equal(3, p2.updateCount);
        var onStep = Android.Journal.Of(AndroidCallKind.Proxy, "onStep");
        Assert.Equal(3, onStep.Count);
        // The proxy calls ran on the Android thread, although the callbacks above all report the
        // main thread. That difference shows the hop through the queue.
        Assert.All(onStep, c => Assert.Equal(Android.Thread.ManagedThreadId, c.ThreadId));
        Assert.Equal([0, 6.0, total0 + 8], onStep[2].Args);
    }

    [Fact]
    public void The_Android_pedometer_starts_with_the_first_subscriber_and_stops_with_the_last()
    {
        var p1 = new global::Pedometer((_, _, _) => { });
        var p2 = new global::Pedometer((_, _, _) => { });
        // One subscriber is left after this, so the native pedometer has to keep running.
        p1.Dispose();
        Assert.Equal(1, Android.Walker.RunningPedometers);
        p2.Dispose();
        Assert.Equal(0, Android.Walker.RunningPedometers);
        p2.Dispose();
        new global::Pedometer(null!).Dispose();

        // Two pedometers cause a single initialize. The releases come from p2, from its repeated
        // Dispose and from the object with the null callback: a Dispose that finds no subscriber
        // left calls release again.
        Assert.Equal(
            ["initialize", "release", "release", "release"],
            Android.Journal.Calls.Where(c => c.Kind == AndroidCallKind.Call).Select(c => c.Member));
    }

    [Fact]
    public void A_step_that_arrives_after_the_last_subscriber_left_is_dropped()
    {
        var late = new Heard(this);
        var p = new global::Pedometer(late.On);
        Walk(4);
        // The 4 steps are already queued at this point, so the check for a live subscriber has to
        // happen when the queue runs and not only when the step arrives.
        p.Dispose();
        Frame();
        Assert.Empty(late.Calls);
        Assert.Equal(0, p.updateCount);
    }

    [Fact]
    public void Support_is_asked_of_the_Android_side_at_every_read()
    {
        Assert.True(global::Pedometer.Implementation!.IsSupported);
        // Changing the sensor between two reads would go unnoticed if the first answer were
        // cached. The journal confirms one Android call per read.
        Android.Walker.HasSensor = false;
        Assert.False(global::Pedometer.Implementation.IsSupported);
        Assert.Equal(2, Android.Journal.Of(AndroidCallKind.Call, "isSupported").Count);
    }

    [Fact]
    public void Misuse_is_reported_on_the_console_and_leaves_an_inert_object()
    {
        _ = global::Pedometer.Implementation;
        using var capture = new ConsoleCapture();
        var noCallback = new global::Pedometer(null!);
        // An object without a callback still counts its steps and does not throw when there is
        // nobody to tell.
        noCallback.OnStep(4, 1, 1);
        Assert.Equal(4, noCallback.updateCount);

        var saved = global::Pedometer.Implementation;
        // With no implementation set, creating and disposing a pedometer writes an error and a
        // warning with the same text and throws nothing.
        global::Pedometer.UseImplementation(null);
        try
        {
            var unsupported = new global::Pedometer((_, _, _) => { });
            unsupported.Dispose();
        }
        finally
        {
            global::Pedometer.UseImplementation(saved);
        }

        Assert.Equal(
            [
                new ConsoleLine(ConsoleLevel.Error, "Pedometer Error: Cannot create pedometer instance with null callback"),
                new ConsoleLine(ConsoleLevel.Error, "Pedometer Error: Step counting is not supported on this platform"),
                new ConsoleLine(ConsoleLevel.Warning, "Pedometer Error: Step counting is not supported on this platform"),
            ],
            capture.Lines);
        Assert.DoesNotContain(Android.Journal.Calls, c => c.Member == "initialize");
    }

    [Fact]
    public void The_Android_implementation_builds_the_pedometer_with_itself_and_the_host_activity()
    {
        var android = new PedometerAndroid();
        var calls = Android.Journal.Calls;

        // The whole journal is compared, so the order counts: the activity is fetched and the
        // player class released before the Java object is built. Index 3 below is therefore the
        // constructor call.
        Assert.Equal(
            [
                $"FindClass {AndroidPlayer.ClassName}.",
                $"GetStatic {AndroidPlayer.ClassName}.currentActivity",
                $"Release {AndroidPlayer.ClassName}.",
                "New com.velar.pedometer.Pedometer.<init>",
            ],
            calls.Select(c => $"{c.Kind} {c.ClassName}.{c.Member}"));
        Assert.Same(android, calls[3].Args[0]);
        Assert.Same(Android.Activity, calls[3].Args[1]);
        Assert.Equal("com.velar.pedometer.PedometerDelegate", android.InterfaceName);
    }

    sealed class NativePedometer : IPedometerPlugin
    {
        public readonly List<StepCallback> Initialized = [];

        public void Initialize(StepCallback callback) => Initialized.Add(callback);

        /// <summary>
        /// The stored callback is kept on purpose of the test below, which delivers a step after
        /// the last Dispose.
        /// </summary>
        public void Release()
        {
        }

        public bool IsSupported() => true;

        /// <summary>
        /// Invokes the newest callback on a new thread and signals done only after it has returned,
        /// so the caller can check at once that nothing was heard before Frame.
        /// </summary>
        public void Step(int steps, double distance, int total) =>
            WaitFor(done => new Thread(() =>
            {
                Initialized[^1](steps, distance, total);
                done();
            }).Start());
    }

    [Fact]
    public void The_iOS_implementation_queues_native_steps_to_the_main_loop()
    {
        var native = new NativePedometer();
        var saved = global::Pedometer.Implementation;
        IPedometer ios = new PedometeriOS();
        Assert.False(ios.IsSupported);
        PedometerBridge.Plugin = native;
        global::Pedometer.UseImplementation(ios);
        var heard = new Heard(this);
        try
        {
            Assert.True(ios.IsSupported);
            var a = new global::Pedometer(heard.On);
            var b = new global::Pedometer((_, _, _) => { });
            // The second pedometer shares the running native one, so Initialize is called only
            // once.
            Assert.Single(native.Initialized);

            native.Step(6, 4.5, 100);
            Assert.Empty(heard.Calls);
            Frame();
            a.Dispose();
            b.Dispose();
            // Both pedometers are gone, so this step must not add a second entry to the list
            // compared below.
            native.Step(1, 5, 101);
            Frame();
        }
        finally
        {
            PedometerBridge.Plugin = null;
            global::Pedometer.UseImplementation(saved);
        }
        Assert.Equal([(6, 4.5, 100, true)], heard.Calls);
        PedometeriOS.OnStep(1, 1, 1);
        Frame();
        // A step without subscribers must not stay behind in the queue, where a later frame would
        // find it.
        Assert.Equal(0, VuvudirorUtility.QueuedCount);
    }
}
