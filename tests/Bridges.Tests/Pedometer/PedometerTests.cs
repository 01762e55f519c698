using Ambulo.Platforms;
using Platform;
using Platform.Android;

namespace Bridges.Tests.Pedometers;

[Collection(BridgeState.Name)]
public sealed class PedometerTests
{
    readonly SimulatedAndroid _android = BridgeState.Android;

    public PedometerTests() => VuvudirorUtility.Drain();

    static int s_frameThread;

    /// <summary>One frame of the main loop: runs the dispatcher's queue.</summary>
    static void Frame()
    {
        s_frameThread = Environment.CurrentManagedThreadId;
        VuvudirorUtility.Drain();
        s_frameThread = 0;
    }

    sealed class Heard
    {
        public readonly List<(int Sum, double Distance, int Total, bool InFrame)> Calls = [];

        public void On(int sum, double distance, int total) => Calls.Add((sum, distance, total, Environment.CurrentManagedThreadId == s_frameThread));
    }

    async Task WalkAndDeliver(params int[] updates)
    {
        foreach (var steps in updates)
            _android.Walker.Walk(steps);
        await _android.WhenIdle();
    }

    [Fact]
    public async Task Steps_arrive_at_the_next_drain_as_running_sums_per_pedometer()
    {
        var first = new Heard();
        var second = new Heard();
        var p1 = new global::Pedometer(first.On);
        int total0 = _android.Walker.SensorTotal;
        await WalkAndDeliver(5);
        Assert.Empty(first.Calls);
        Frame();

        var p2 = new global::Pedometer(second.On);
        await WalkAndDeliver(3, 0);
        Assert.Empty(second.Calls);
        Frame();
        p1.Dispose();
        p2.Dispose();

        Assert.Equal([(5, 3.75, total0 + 5, true), (8, 6.0, total0 + 8, true), (8, 6.0, total0 + 8, true)], first.Calls);
        Assert.Equal([(3, 6.0, total0 + 8, true), (3, 6.0, total0 + 8, true)], second.Calls);
        Assert.Equal(8, p1.updateCount);
        Assert.Equal(3, p2.updateCount);
        Assert.All(_android.Journal.Of(AndroidCallKind.Proxy, "onStep"), c => Assert.Equal(_android.Thread.ManagedThreadId, c.ThreadId));
    }

    [Fact]
    public async Task The_Android_pedometer_starts_with_the_first_subscriber_and_stops_with_the_last()
    {
        var p1 = new global::Pedometer((_, _, _) => { });
        var p2 = new global::Pedometer((_, _, _) => { });
        p1.Dispose();
        Assert.Equal(1, _android.Walker.RunningPedometers);
        p2.Dispose();
        Assert.Equal(0, _android.Walker.RunningPedometers);
        p2.Dispose();
        new global::Pedometer(null!).Dispose();

        Assert.Equal(
            ["initialize", "release", "release", "release"],
            _android.Journal.Calls.Where(c => c.Kind == AndroidCallKind.Call).Select(c => c.Member));

        var late = new Heard();
        var p3 = new global::Pedometer(late.On);
        _android.Walker.Walk(4);
        await _android.WhenIdle();
        p3.Dispose();
        Frame();
        Assert.Empty(late.Calls);
        Assert.Equal(0, p3.updateCount);
    }

    [Fact]
    public void Support_is_asked_of_the_Android_side_at_every_read()
    {
        Assert.True(global::Pedometer.Implementation!.IsSupported);
        _android.Walker.HasSensor = false;
        Assert.False(global::Pedometer.Implementation.IsSupported);
        Assert.Equal(2, _android.Journal.Of(AndroidCallKind.Call, "isSupported").Count);
    }

    [Fact]
    public void Misuse_is_reported_on_the_console_and_leaves_an_inert_object()
    {
        using var capture = new ConsoleCapture();
        var noCallback = new global::Pedometer(null!);
        noCallback.OnStep(4, 1, 1);
        Assert.Equal(4, noCallback.updateCount);

        var saved = global::Pedometer.Implementation;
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
        Assert.DoesNotContain(_android.Journal.Calls, c => c.Member == "initialize");
    }

    [Fact]
    public void The_Android_implementation_builds_the_pedometer_with_itself_and_the_host_activity()
    {
        var android = new PedometerAndroid();
        var calls = _android.Journal.Calls;

        Assert.Equal(
            [
                $"FindClass {AndroidPlayer.ClassName}.",
                $"GetStatic {AndroidPlayer.ClassName}.currentActivity",
                $"Release {AndroidPlayer.ClassName}.",
                "New com.velar.pedometer.Pedometer.<init>",
            ],
            calls.Select(c => $"{c.Kind} {c.ClassName}.{c.Member}"));
        Assert.Same(android, calls[3].Args[0]);
        Assert.Same(_android.Activity, calls[3].Args[1]);
        Assert.Equal("com.velar.pedometer.PedometerDelegate", android.InterfaceName);
    }

    sealed class NativePedometer : IPedometerPlugin
    {
        public readonly List<StepCallback> Initialized = [];

        public void Initialize(StepCallback callback) => Initialized.Add(callback);

        public void Release()
        {
        }

        public bool IsSupported() => true;

        public Task Step(int steps, double distance, int total) => Task.Run(() => Initialized[^1](steps, distance, total));
    }

    [Fact]
    public async Task The_iOS_implementation_queues_native_steps_to_the_main_loop()
    {
        var native = new NativePedometer();
        var saved = global::Pedometer.Implementation;
        IPedometer ios = new PedometeriOS();
        Assert.False(ios.IsSupported);
        PedometerBridge.Plugin = native;
        global::Pedometer.UseImplementation(ios);
        try
        {
            Assert.True(ios.IsSupported);
            var heard = new Heard();
            var a = new global::Pedometer(heard.On);
            var b = new global::Pedometer((_, _, _) => { });
            Assert.Single(native.Initialized);

            await native.Step(6, 4.5, 100);
            Assert.Empty(heard.Calls);
            Frame();
            a.Dispose();
            b.Dispose();
            await native.Step(1, 5, 101);
            Frame();

            Assert.Equal([(6, 4.5, 100, true)], heard.Calls);
        }
        finally
        {
            PedometerBridge.Plugin = null;
            global::Pedometer.UseImplementation(saved);
        }
        PedometeriOS.OnStep(1, 1, 1);
        Frame();
    }
}
