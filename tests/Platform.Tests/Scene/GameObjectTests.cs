/*
 * Pins down the object tree that scenes are made of: path lookup, activity, component search,
 * destruction, scene changes, copying and parenting. Most tests start from Tree, a single chain of
 * six objects, and change it through the public calls. Objects made with the constructor join the
 * running scene as roots until they get a parent, while templates stay outside it. Probe
 * components act as witnesses, counting updates and writing destroy calls to a shared journal.
 */
using System.Numerics;

namespace Platform.Tests.Scene;

[Collection(PlatformState.Name)]
public sealed class GameObjectTests : LoopFixture
{
    /// <summary>
    /// Builds GameStart/UIRoot/TopLayer/UIUpdateChecker/ContentRoot/SliderBar and returns the top
    /// object. With no other roots made, GameStart is the only one left in the scene.
    /// </summary>
    static GameObject Tree()
    {
        var root = new GameObject("GameStart");
        var ui = new GameObject("UIRoot");
        ui.SetParent(root);
        var top = new GameObject("TopLayer");
        top.SetParent(ui);
        var panel = new GameObject("UIUpdateChecker");
        panel.SetParent(top);
        var bar = new GameObject("SliderBar");
        // ContentRoot starts as a root with the bar beneath it; the next line moves both under the
        // panel, so reparenting carries a whole subtree along.
        bar.SetParent(new GameObject("ContentRoot"));
        bar.Parent!.SetParent(panel);
        return root;
    }

    [Fact]
    public void Find_by_path_from_the_scene_root_and_relative_including_inactive_objects()
    {
        var root = Tree();
        var top = GameObject.FindByPath("GameStart/UIRoot/TopLayer");
        Assert.NotNull(top);
        Assert.Equal("GameStart/UIRoot/TopLayer", top.Path);
        var panel = top.Find("UIUpdateChecker")!;
        // Lookup must not depend on activity, because launcher code has to find hidden panels in
        // order to show them.
        panel.SetActive(false);
        Assert.Same(panel.Find("ContentRoot/SliderBar"), SceneManager.Find("GameStart/UIRoot/TopLayer/UIUpdateChecker/ContentRoot/SliderBar"));
        Assert.Same(root, SceneManager.Find("GameStart"));
        Assert.Null(SceneManager.Find("GameStart/UIRoot/Nope"));
        // ContentRoot lies two levels below top; a path part matches direct children only, with no
        // deeper search.
        Assert.Null(top.Find("ContentRoot"));
        // The first part of an absolute path must name a scene root, and UIRoot is a child.
        Assert.Null(GameObject.FindByPath("UIRoot"));
        // Empty parts are passed over; a name matches whole and exactly.
        Assert.Same(top, root.Find("/UIRoot//TopLayer/"));
        // With no parts to follow, the search ends where it began.
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("UIRoot/TopLaye"));
        Assert.Null(root.Find("uiroot"));
    }

    [Fact]
    public void A_component_in_children_is_the_first_depth_first_and_an_inactive_one_only_when_asked_for()
    {
        var root = Tree();
        var top = root.Find("UIRoot/TopLayer")!;
        // Sits deeper than the canvas added next but in an earlier branch, so depth-first order
        // reaches it first; a breadth-first search would return the other one.
        var inPanel = root.Find("UIRoot/TopLayer/UIUpdateChecker/ContentRoot")!.AddComponent<Canvas>();
        var later = new GameObject("Later");
        later.SetParent(top);
        var inLater = later.AddComponent<Canvas>();
        Assert.Same(inPanel, root.GetComponentInChildren<Canvas>());
        top.Find("UIUpdateChecker")!.SetActive(false);
        // Inactive objects are included by default, so hiding the panel changes nothing until the
        // caller passes false.
        Assert.Same(inPanel, root.GetComponentInChildren<Canvas>());
        Assert.Same(inLater, root.GetComponentInChildren<Canvas>(includeInactive: false));
        // The search goes downwards only: the canvas on the bar's parent is not found.
        Assert.Null(root.Find("UIRoot/TopLayer/UIUpdateChecker/ContentRoot/SliderBar")!.GetComponentInChildren<Canvas>());
        // The same generic call already ran above, so one-time costs of its first use are not
        // counted here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        root.GetComponentInChildren<Canvas>(includeInactive: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // the desktop asks every frame
    }

    [Fact]
    public void Effective_activity_follows_every_ancestor()
    {
        var root = Tree();
        var bar = root.Find("UIRoot/TopLayer/UIUpdateChecker/ContentRoot/SliderBar")!;
        var ui = root.Find("UIRoot")!;
        Assert.True(bar.ActiveInHierarchy);
        // Switching off an ancestor leaves the bar's own flag alone and changes only its effective
        // state, so switching the ancestor on again restores it.
        ui.SetActive(false);
        Assert.True(bar.ActiveSelf);
        Assert.False(bar.ActiveInHierarchy);
        ui.SetActive(true);
        bar.SetActive(false);
        Assert.False(bar.ActiveInHierarchy);
        // Inactivity spreads down, not up: the parent of a switched-off object stays active.
        Assert.True(bar.Parent!.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_runs_destroy_hooks_children_first_once_and_detaches()
    {
        var root = Tree();
        var journal = new List<string>();
        root.AddComponent<Probe>().Journal = journal;
        root.Find("UIRoot/TopLayer")!.AddComponent<Probe>().Journal = journal;
        var top = root.Find("UIRoot/TopLayer")!;
        GameObject.Destroy(root);
        // A second destroy must do nothing; otherwise the journal would hold four entries instead
        // of two.
        GameObject.Destroy(root);
        Assert.Equal(["destroy TopLayer", "destroy GameStart"], journal);
        Assert.True(top.IsDestroyed);
        Assert.Null(SceneManager.Find("GameStart"));
        // Also shows that the objects given a parent in Tree had left the root list.
        Assert.Empty(SceneManager.Roots);
        // The child was destroyed along with its root and refuses new components from then on.
        Assert.Throws<InvalidOperationException>(() => top.AddComponent<Probe>());
    }

    [Fact]
    public void Scene_load_destroys_all_but_kept_roots()
    {
        var kept = Tree();
        // Called on a child on purpose: protection applies to the whole tree, so the root
        // GameStart survives the load.
        GameObject.DontDestroyOnLoad(kept.Find("UIRoot")!);
        var gone = new GameObject("Old");
        var journal = new List<string>();
        gone.AddComponent<Probe>().Journal = journal;

        var template = GameObject.CreateTemplate("Fresh");
        SceneManager.LoadScene(new SceneAsset("Next", [template]));

        Assert.True(gone.IsDestroyed);
        Assert.Equal(["destroy Old"], journal);
        Assert.Same(kept, SceneManager.Find("GameStart"));
        Assert.NotNull(SceneManager.Find("Fresh"));
        // Loading puts a copy into the scene and leaves the template as it was, so the asset can
        // be loaded again.
        Assert.NotSame(template, SceneManager.Find("Fresh"));
        Assert.Equal("Next", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Instantiate_copies_the_tree_deeply_and_templates_stay_inert()
    {
        var template = GameObject.CreateTemplate("Dialog");
        var btnGo = new GameObject("Button");
        btnGo.SetParent(template);
        btnGo.SetActive(false);
        // Angles are brought into the range from 0 up to 360: 370 becomes 10 and -90 becomes 270,
        // as the copy shows below.
        btnGo.EulerAngles = new Vector3(0, 370, -90);
        var text = btnGo.AddComponent<Text>();
        text.Value = "OK";
        var button = btnGo.AddComponent<Button>();
        int clicks = 0;
        // Listeners added in code belong to this button alone; the copy starts without them, so
        // clicking it leaves the counter at 0.
        button.OnClick.AddListener(() => clicks++);
        var probe = template.AddComponent<Probe>();
        Assert.False(template.IsLive);
        Assert.DoesNotContain(template, SceneManager.Roots);

        var parent = new GameObject("TopLayer");
        // The copy becomes live by joining a live parent, and it keeps the template's switches, so
        // its button is still inactive.
        var copy = GameObject.Instantiate(template, parent);
        var copyBtn = copy.Find("Button")!;
        Assert.True(copy.IsLive);
        Assert.Same(parent, copy.Parent);
        Assert.False(copyBtn.ActiveSelf);
        Assert.Equal(new Vector3(0, 10, 270), copyBtn.EulerAngles);
        copyBtn.GetComponent<Text>()!.Value = "Changed";
        Assert.Equal("OK", text.Value);
        Assert.NotSame(probe, copy.GetComponent<Probe>());
        Assert.Same(copy, copy.GetComponent<Probe>()!.GameObject);
        copyBtn.GetComponent<Button>()!.Click();
        Assert.Equal(0, clicks);

        Loop.RunFrame();
        // The loop updates only what is live: the template's probe stays at 0 while its copy gets
        // one update.
        Assert.Equal(0, probe.Updates);
        Assert.Equal(1, copy.GetComponent<Probe>()!.Updates);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var root = Tree();
        // Either call would close a loop in the parent chain, and walking up for a path or an
        // effective activity would never end.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("UIRoot/TopLayer")));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }
}
