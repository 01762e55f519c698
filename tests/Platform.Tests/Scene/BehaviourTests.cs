/*
 * Checks when the loop calls Start and Update on behaviours: only while they are active, enabled
 * and not destroyed, and even when another behaviour throws.
 */
namespace Platform.Tests.Scene;

[Collection(PlatformState.Name)]
public sealed class BehaviourTests : LoopFixture
{
    [Fact]
    public void Start_runs_at_the_first_frame_the_behaviour_is_active_then_update_every_frame()
    {
        var journal = new List<string>();
        var a = new GameObject("A");
        a.AddComponent<Probe>().Journal = journal;
        var b = new GameObject("B");
        // Deactivated before the component is added, so B has no active frame until frame 2 and
        // its Start waits until then.
        b.SetActive(false);
        b.AddComponent<Probe>().Journal = journal;

        Loop.RunFrame();
        b.SetActive(true);
        Loop.RunFrame();
        b.SetActive(false);
        Loop.RunFrame();

        Assert.Equal(["start A @1", "update A @1", "start B @2", "update A @2", "update B @2", "update A @3"], journal);
    }

    sealed class Thrower : Behaviour
    {
        public int Calls;

        protected internal override void Update()
        {
            // Counted before the throw, so two calls show that a failing hook is called again in
            // the next frame.
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run()
    {
        var t = new GameObject("T").AddComponent<Thrower>();
        var p = new GameObject("P").AddComponent<Probe>();
        Loop.RunFrames(2);
        Assert.Equal(2, t.Calls);
        Assert.Equal(2, p.Updates);
        Assert.Equal(2, Console.Texts(ConsoleLevel.Error).Count(e => e.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Disabled_behaviours_and_destroyed_objects_get_no_update()
    {
        var p = new GameObject("P").AddComponent<Probe>();
        p.Enabled = false;
        Loop.RunFrame();
        Assert.Equal(0, p.Updates);
        p.Enabled = true;
        Loop.RunFrame();
        p.GameObject.Destroy();
        Loop.RunFrame();
        // Of three frames only the middle one counts: the behaviour is disabled in the first and
        // its object destroyed before the third.
        Assert.Equal(1, p.Updates);
    }
}
