/*
 * Checks how VuvudirorUtility queues actions and drains them on the main loop. BridgeTest starts
 * the dispatcher and empties its queue before a test; the tests then dispatch from the main thread
 * or another one and call Frame to drain. They cover order and locking, an action that throws, and
 * the life of the dispatcher's scene object.
 */
using Platform;

namespace Bridges.Tests.Dispatcher;

public sealed class VuvudirorUtilityTests : BridgeTest
{
    static GameObject? UtilityObject => SceneManager.Find(VuvudirorUtility.ObjectName);

    [Fact]
    public void Actions_queued_from_an_action_run_in_the_same_frame_and_from_another_thread_in_the_next()
    {
        var ran = new List<string>();
        using var queued = new ManualResetEventSlim();
        VuvudirorUtility.Dispatch(() =>
        {
            ran.Add("a");
            VuvudirorUtility.Dispatch(() => ran.Add("a2"));
            new Thread(() =>
            {
                VuvudirorUtility.Dispatch(() => ran.Add("other"));
                queued.Set();
            }).Start();
            // The event is set after Dispatch returns, so an unset event means that thread is
            // still blocked. A failure here throws inside the drain and would show below as
            // missing entries.
            Assert.False(queued.Wait(100), "another thread must wait for the drain to end");
        });
        VuvudirorUtility.Dispatch(null!);
        VuvudirorUtility.Dispatch(() => ran.Add("b " + OnMainThread));

        Assert.Equal([], ran);
        Frame();
        Assert.Equal(["a", "b True", "a2"], ran);
        Assert.True(queued.Wait(TimeSpan.FromSeconds(5)));
        Frame();
        Assert.Equal(["a", "b True", "a2", "other"], ran);
    }

    [Fact]
    public void An_action_that_raises_ends_the_frame_s_drain_releases_the_lock_and_keeps_the_rest()
    {
        var ran = new List<string>();
        using var capture = new ConsoleCapture();
        VuvudirorUtility.Dispatch(() => ran.Add("first"));
        VuvudirorUtility.Dispatch(() => throw new InvalidOperationException("bad action"));
        VuvudirorUtility.Dispatch(() => ran.Add("after"));

        Frame();
        Assert.Equal(["first"], ran);
        Assert.Contains(capture.Texts(ConsoleLevel.Error), t => t.Contains("bad action", StringComparison.Ordinal));
        // A second thread is needed: the thread that drains can dispatch during its own drain, so
        // it would not notice a lock left held. WaitFor fails after five seconds if Dispatch stays
        // blocked.
        WaitFor(done => new Thread(() =>
        {
            VuvudirorUtility.Dispatch(() => ran.Add("late"));
            done();
        }).Start());
        // "after" and "late" remain; the action that threw has already left the queue and does not
        // run again.
        Assert.Equal(2, VuvudirorUtility.QueuedCount);

        Frame();
        Assert.Equal(["first", "after", "late"], ran);
    }

    [Fact]
    public void The_dispatcher_object_survives_scene_loads_and_is_created_again_after_it_is_destroyed()
    {
        // Set to false so that an Initialize that repeats its setup would show, and cleared
        // requests so that the one found below comes from the second creation.
        Application.RunInBackground = false;
        Permissions.Reset();
        var first = UtilityObject;
        Assert.NotNull(first);
        Assert.NotNull(first.GetComponent<VuvudirorUtility>());
        VuvudirorUtility.Initialize();
        Assert.Single(SceneManager.Roots, r => r.Name == VuvudirorUtility.ObjectName);
        Assert.False(Application.RunInBackground, "a started dispatcher does nothing on Initialize");

        SceneManager.LoadScene(new SceneAsset("City", [GameObject.CreateTemplate("CityRoot")]));
        Assert.Same(first, UtilityObject);

        var ran = 0;
        GameObject.Destroy(first);
        // With its object gone nothing drains the queue, yet the action stays in it and runs once
        // the new object gets a frame.
        VuvudirorUtility.Dispatch(() => ran++);
        Loop.RunFrames(3);
        Assert.Equal(0, ran);

        VuvudirorUtility.Initialize();
        var second = UtilityObject;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second.KeepAcrossLoads);
        Assert.True(Application.RunInBackground);
        Assert.Equal(["android.permission.ACTIVITY_RECOGNITION"], Permissions.Requests);
        Frame();
        Assert.Equal(1, ran);
    }
}
