/*
 * Checks that two activity listener components on one object register separate proxies and that
 * lifecycle calls reach them without a fault. BridgeTest supplies the scene, loop and an empty
 * journal. The test adds the components, runs frames, reads what the journal recorded, then raises
 * callbacks on the simulated Android thread.
 */
using Platform;
using Platform.Android;

namespace Bridges.Tests.Activity;

public sealed class AndroidActivityListenerMonoTests : BridgeTest
{
    [Fact]
    public void Each_listener_behaviour_registers_its_own_do_nothing_listener_with_the_host_activity()
    {
        using var capture = new ConsoleCapture();
        var host = new GameObject("Host");
        host.AddComponent<AndroidActivityListenerMono>();
        host.AddComponent<AndroidActivityListenerMono>();
        Frame();
        Frame();

        var calls = Android.Journal.Of(AndroidCallKind.Call, "setVelarListener");
        Assert.Equal(2, calls.Count);
        Assert.All(calls, c => Assert.IsType<AndroidActivityListenerMono.AndroidActivityListener>(Assert.Single(c.Args)));
        Assert.NotSame(calls[0].Args[0], calls[1].Args[0]);
        Assert.Same(calls[1].Args[0], Android.Activity.Listener);
        Assert.Equal(["AndroidActivityListenerMono Awake", "AndroidActivityListenerMono Awake"], capture.Texts(ConsoleLevel.Message));
        // Two registrations leave four releases, so two handles are let go per component.
        Assert.Equal(4, Android.Journal.Calls.Count(c => c.Kind == AndroidCallKind.Release));

        // Counted beforehand because the simulated Android thread is shared by the whole process.
        int faults = Android.Thread.Faults.Count;
        foreach (var (method, args) in new (string, object[])[]
        {
            ("onStart", []), ("onResume", []), ("onPause", []), ("onStop", []), ("onDestroy", []),
            ("onLowMemory", []), ("onTrimMemory", [15]), ("onWindowFocusChanged", [true]),
        })
            Android.Activity.RaiseLifecycle(method, args);
        WaitForAndroid();
        Assert.Equal(faults, Android.Thread.Faults.Count);
        // Eight lifecycle calls give eight proxy calls, not sixteen: the later registration
        // replaced the earlier one.
        Assert.Equal(8, Android.Journal.Calls.Count(c => c.Kind == AndroidCallKind.Proxy && c.ThreadId == Android.Thread.ManagedThreadId));
    }
}
