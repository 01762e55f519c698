/*
 * Drives the boot and single asset loads through a main loop that the test itself advances frame
 * by frame. Each test hands an async body, or posted work, to the loop, then calls RunUntil to
 * step frames until a flag or count shows that the work has ended; asserts on the results follow
 * after that. The launch test needs a strict order: initialise the package, update the manifest,
 * download, register metadata, load the modules, and only then load and instantiate the template.
 * Other tests pin down broken templates, the frame in which an await resumes, and the per-frame
 * time limit.
 */
using System.Runtime.Loader;
using Platform.Assets;
using Platform.Code;

namespace Platform.Tests.Assets;

/// <summary>The end of the boot on a real main loop: update, download, load the code, instantiate "GameLaunch".</summary>
[Collection(PlatformState.Name)]
public sealed class LaunchTests : AssetTestBase
{
    readonly MainLoop _loop;
    readonly ConsoleCapture _console = new();
    /// <summary>
    /// Names of steps seen outside a frame or off the loop's thread. Steps are collected here and
    /// not asserted on the spot, so one run reports every misplaced step; the launch test expects
    /// the list to stay empty.
    /// </summary>
    readonly List<string> _offLoop = [];
    readonly List<string> _asked = [];

    public LaunchTests() => _loop = new MainLoop(new FixedClock(1 / 60.0));

    public override void Dispose()
    {
        _console.Dispose();
        _loop.Dispose();
        base.Dispose();
    }

    void OnLoop(string step)
    {
        if (!_loop.IsOnLoopThread || !_loop.InFrame)
            _offLoop.Add(step);
    }

    /// <summary>Runs frames until the step has finished (real I/O runs meanwhile on the thread pool).</summary>
    void RunUntil(Func<bool> done) =>
        _loop.RunUntil(done, "the step", details: () => "errors: " + string.Join("\n", _console.Texts(ConsoleLevel.Error)));

    /// <summary>The main code modules the deployment's client configuration names, in order.</summary>
    string[] HotDllList()
    {
        // The names sit in one string under GameConfigInfo, ServerTitle, HotDllList, parted by
        // '|', so "A|B" gives A and then B. A missing property throws here and fails the test.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Layout.PackagedFolder, "Config", "GameConfig.bytes")));
        return doc.RootElement.GetProperty("GameConfigInfo").GetProperty("ServerTitle").GetProperty("HotDllList").GetString()!.Split('|');
    }

    /// <summary>
    /// Builds the chain GameStart, UIRoot, TopLayer, UIUpdateChecker. The names matter: the launch
    /// test later looks the last object up by exactly this path and expects it to be switched off.
    /// </summary>
    static GameObject LauncherScene()
    {
        var root = new GameObject("GameStart");
        var ui = new GameObject("UIRoot");
        ui.SetParent(root);
        var top = new GameObject("TopLayer");
        top.SetParent(ui);
        new GameObject("UIUpdateChecker").SetParent(top);
        return root;
    }

    [Fact]
    public void The_launch_template_runs_the_behaviour_of_the_loaded_module()
    {
        LauncherScene();
        var progress = new List<int>();
        // Both variables carry results out of the async body. The flag is set on its last line
        // only, so a failed assert inside leaves it false and RunUntil never sees the step as
        // done; its details then list the console errors.
        GameObject? launched = null;
        bool finished = false;
        MainLoop.Run(async () =>
        {
            var p = AssetManager.CreatePackage("Main");
            // The game's query service is not thread-safe: the manager asks it on the main loop only.
            // GameCode.dll ships with the application: it is asked about at every load.
            Application.PackagedAssetsPath = Layout.PackagedFolder;
            // The query is built around the packaged path of one bundle, the package name followed
            // by the manifest's file name. Each question is checked for its thread and recorded,
            // which later proves that the service was asked at all.
            var query = new FixedQuery("Main/" + Layout.Manifest.Find("GameCode.dll")!.File) { OnAsk = f => { OnLoop("query " + f); _asked.Add(f); } };
            var init = await p.InitializeAsync(Remote(query));
            OnLoop("init");
            Assert.Equal(OperationStatus.Succeeded, init.Status);
            // Even an operation refused at once reports through handlers attached after it was made.
            var refused = p.InitializeAsync(Remote(query)); // already initialised
            bool refusedSeen = false;
            refused.Completed += _ => refusedSeen = true;
            await refused;
            Assert.True(refusedSeen);
            Assert.Equal(OperationStatus.Failed, refused.Status);

            await p.UpdateManifestAsync("1.0.0", true, 60);
            OnLoop("manifest");
            var d = p.CreateDownloader(10, 3, 60);
            d.OnDownloadProgress = (_, count, _, _) => { OnLoop("progress"); progress.Add(count); };
            d.OnDownloadOver = _ => OnLoop("over");
            d.BeginDownload();
            await d;
            OnLoop("download");
            Assert.Equal(OperationStatus.Succeeded, d.Status);

            var names = p.LoadAssetAsync<TextAsset>("AOTAssemblyNames");
            await names;
            // The asset's text lists assembly names parted by '|'. Metadata for each one is
            // registered before any module is loaded, and a handle is released only after its
            // bytes have been handed over.
            foreach (var name in names.GetAssetObject<TextAsset>()!.Text.Split('|'))
            {
                var h = p.LoadAssetAsync<TextAsset>(name);
                await h;
                Assert.Equal(MetadataResult.OK, CodeLoader.RegisterSupplementaryMetadata(h.GetAssetObject<TextAsset>()!.Bytes, MetadataMode.SuperSet));
                h.Release();
            }
            // The configured order is kept, and the template comes after the last module because
            // its behaviour type has to be found in one of them. With a type nobody has loaded,
            // the component would be a MissingComponent.
            foreach (var name in HotDllList())
            {
                var code = await p.LoadAssetAsync<TextAsset>(name);
                CodeLoader.LoadModule(code.GetAssetObject<TextAsset>()!.Bytes);
                code.Release();
            }

            var template = p.LoadAssetAsync<GameObject>("GameLaunch");
            await template;
            OnLoop("template");
            Assert.Null(template.Error);
            // The loaded asset is only the pattern and must not be live in the scene; the copy
            // made by InstantiateAsync is the live one, as checked after the loop has run.
            Assert.False(template.GetAssetObject<GameObject>()!.IsLive);
            var inst = template.InstantiateAsync();
            await inst;
            OnLoop("instantiate");
            launched = inst.Instance;
            finished = true;
        });
        RunUntil(() => finished);
        _loop.RunFrames(2); // the behaviour starts on the next frame

        Assert.Empty(_offLoop);
        Assert.Contains(_asked, f => f.StartsWith("Main/", StringComparison.Ordinal));
        Assert.NotEmpty(progress);
        Assert.NotNull(launched);
        Assert.True(launched.IsLive);
        var behaviour = launched.Components.Single(c => c.GetType().Name == "GameLaunch");
        // Comparing load contexts shows that the behaviour comes from a module loaded through
        // CodeLoader, and not from a type of the same name that the test process already had.
        Assert.Same(CodeLoader.Context, AssemblyLoadContext.GetLoadContext(behaviour.GetType().Assembly));
        Assert.False(GameObject.FindByPath("GameStart/UIRoot/TopLayer/UIUpdateChecker")!.ActiveSelf);
        var lines = launched.Find<Text>("Screen/Modules")!.Value.Split('\n');
        Assert.Contains("GameData 1.0.0", lines);
        Assert.Contains("GameCode 1.0.0", lines);
        Assert.Contains(_console.Texts(ConsoleLevel.Message), l => l.Contains("took over from the launcher"));
    }

    [Fact]
    public void A_template_whose_behaviour_no_module_has_keeps_a_missing_component()
    {
        var dir = Path.Combine(Dir, "src", "Main");
        Directory.CreateDirectory(dir);
        // Three faults side by side: valid JSON with an unknown component type, two roots where
        // one is allowed, and text that does not parse. Only the first still loads; the other two
        // must end with an error on their own handle.
        File.WriteAllText(Path.Combine(dir, "Lost.template.json"),
            """{"name": "Lost", "roots": [{"name": "Lost", "components": [{"type": "Nowhere.Behaviour"}]}]}""");
        File.WriteAllText(Path.Combine(dir, "Two.template.json"), """{"name": "Two", "roots": [{"name": "A"}, {"name": "B"}]}""");
        File.WriteAllText(Path.Combine(dir, "Bad.template.json"), "{ not json");
        var p = AssetManager.CreatePackage("Main");
        AssetHandle? lost = null, two = null, bad = null;
        bool finished = false;
        MainLoop.Run(async () =>
        {
            await p.InitializeAsync(new EditorSimulationParameters { SourceFolder = dir });
            lost = p.LoadAssetAsync<GameObject>("Lost");
            two = p.LoadAssetAsync<GameObject>("Two");
            bad = p.LoadAssetAsync<GameObject>("Bad");
            await lost;
            await two;
            await bad;
            finished = true;
        });
        RunUntil(() => finished);
        Assert.IsType<MissingComponent>(Assert.Single(lost!.GetAssetObject<GameObject>()!.Components));
        Assert.Contains("expected one root", two!.Error);
        Assert.Contains("not valid JSON", bad!.Error);
    }

    [Fact]
    public void An_awaited_load_resumes_in_the_drain_that_delivers_its_outcome()
    {
        var dir = Path.Combine(Dir, "src", "Main");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "A.txt"), "a");
        var p = AssetManager.CreatePackage("Main");
        var seen = new List<string>();
        bool finished = false;
        MainLoop.Run(async () =>
        {
            await p.InitializeAsync(new EditorSimulationParameters { SourceFolder = dir });
            foreach (var name in (string[])["A", "missing"])
            {
                int delivered = 0;
                var h = p.LoadAssetAsync<TextAsset>(name);
                // The handler notes the frame in which the outcome arrives, and the line after the
                // await notes the frame in which the body goes on. The failing name takes the same
                // route as the good one.
                h.Completed += _ => delivered = _loop.FrameCount;
                await h;
                seen.Add($"{name}: {h.Status}, delivered {delivered}, resumed {_loop.FrameCount}, task done {h.Task.IsCompleted}");
            }
            finished = true;
        });
        RunUntil(() => finished);
        Assert.Equal(2, seen.Count);
        // The back-reference \1 demands the same number twice: "delivered 5, resumed 5" matches,
        // "delivered 5, resumed 6" does not.
        Assert.All(seen, line => Assert.Matches(@"delivered (\d+), resumed \1, task done True$", line));
        Assert.StartsWith("A: Succeeded", seen[0]);
        Assert.StartsWith("missing: Failed", seen[1]);
    }

    /// <summary>
    /// Six items of at least 2 ms each are queued. With a 3 ms slice two items already take 4 ms,
    /// so a frame holds two at most and six need three frames or more. With 1000 ms they must all
    /// finish in one frame.
    /// </summary>
    [Theory]
    [InlineData(1000, 1)]
    [InlineData(3, 3)]
    public void Manager_work_on_the_main_loop_keeps_to_its_time_slice(int sliceMs, int minFrames)
    {
        AssetManager.SetMaxTimeSlicePerFrame(sliceMs);
        var frames = new List<int>();
        _loop.Post(() =>
        {
            for (int i = 0; i < 6; i++)
            {
                MainThreadWork.Run(
                    () => { var sw = System.Diagnostics.Stopwatch.StartNew(); while (sw.ElapsedMilliseconds < 2) { } },
                    _ => frames.Add(_loop.FrameCount));
            }
        });
        RunUntil(() => frames.Count == 6);
        Assert.True(frames.Distinct().Count() >= minFrames, string.Join(",", frames));
        if (sliceMs == 1000)
            Assert.Single(frames.Distinct());
    }
}
