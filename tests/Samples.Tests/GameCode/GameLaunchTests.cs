/*
 * Starts the sample game from a built deployment and reads its results off the text components of
 * the launched screen. The constructor resets the process-wide platform state and creates a loop
 * with a fixed time step; Launch then initialises the package, loads the code modules and
 * instantiates the template. Nothing on the screen moves unless a test runs frames, so the tests
 * alternate between causing something on the simulated Android side or in the data files and
 * running the loop until the text changes. Tests that need altered files work on copies, since the
 * deployment is shared by the whole run.
 */
using System.Runtime;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Launcher;
using Platform;
using Platform.Android;
using Platform.Assets;
using Platform.Code;

namespace Samples.Tests.GameCode;

/// <summary>
/// The sample game module as the launcher starts it: its code loaded from a built deployment, the
/// "GameLaunch" template instantiated, then frames on a fixed-delta main loop. The screen shows the
/// configuration registry built from the package's data files and the steps of the simulated walker.
/// </summary>
[Collection(SampleState.Name)]
public sealed partial class GameLaunchTests : IDisposable
{
    /// <summary>
    /// Paths from the launched object to its text components, as TextAt looks them up.
    /// </summary>
    const string ConfigTables = "Screen/ConfigTables";
    const string ConfigTiming = "Screen/ConfigTiming";
    const string StepsToday = "Screen/StepsToday";
    const string StepsPermission = "Screen/StepsPermission";
    const string StepsLive = "Screen/StepsLive";

    readonly DeployLayout _layout = Deployments.Shared;
    readonly TemporaryFolder _temp = new("sample-");
    /// <summary>
    /// Reading the Android property also stops the walker, clears the health store and journal and
    /// pins the clock, so each test starts from an empty store.
    /// </summary>
    readonly SimulatedAndroid _android = SampleState.Android;
    readonly ConsoleCapture _console = new();
    readonly MainLoop _loop;

    /// <summary>
    /// The field initialisers have already run here, so the temporary folder exists when Dir is
    /// used and the console capture already listens.
    /// </summary>
    public GameLaunchTests()
    {
        ProcessReset.Platform();
        GameConsole.EchoToStandardStreams = false;
        Application.PersistentDataPath = Path.Combine(Dir, "data");
        Application.PackagedAssetsPath = _layout.PackagedFolder;
        ProcessReset.Bridges();
        AssetManager.Initialize();
        // Each frame counts as 1/60 s whatever the real time taken, which lets the tests turn
        // seconds into frame counts: 3 * 60 frames are three seconds of game time.
        _loop = new MainLoop(new FixedClock(1 / 60.0));
    }

    string Dir => _temp.Path;

    /// <summary>
    /// The loop goes first so that no frame runs over state being reset, and the folder last
    /// because the persistent data path lies inside it.
    /// </summary>
    public void Dispose()
    {
        _loop.Dispose();
        ProcessReset.Bridges();
        ProcessReset.Platform();
        _console.Dispose();
        _temp.Dispose();
    }

    public static TheoryData<string> PlayModes => ["editor", "offline"];

    /// <summary>
    /// Only the editor mode reads loose source files, so sourceFolder has no effect offline; that
    /// mode reads the packaged bundles and needs the deployment's substitution table to decode
    /// them.
    /// </summary>
    InitializeParameters Parameters(string mode, string? sourceFolder = null) => mode switch
    {
        "editor" => new EditorSimulationParameters { SourceFolder = sourceFolder ?? _layout.PackageSourceFolder },
        _ => new OfflineParameters { DecryptionServices = new SubstitutionDecryption(Deployments.SharedTable) },
    };

    /// <summary>Initialises "Main", loads the code modules and instantiates "GameLaunch", as the launcher's last steps do.</summary>
    GameObject Launch(InitializeParameters parameters)
    {
        // The async body reports through these two locals, and the wait below ends as soon as
        // either is set. Its awaits complete while frames run, so Launch has to drive the loop
        // itself.
        GameObject? launched = null;
        string? failed = null;
        MainLoop.Run(async () =>
        {
            var package = AssetManager.CreatePackage(DeployLayout.PackageName);
            AssetManager.SetDefaultPackage(package);
            var init = await package.InitializeAsync(parameters);
            if (init.Error is not null)
            {
                failed = init.Error;
                return;
            }
            // Both modules are in place before the template is instantiated. The bytes are handed
            // to the loader before the asset's handle is released.
            foreach (var name in (string[])["GameData.dll", "GameCode.dll"])
            {
                var code = await package.LoadAssetAsync<TextAsset>(name);
                CodeLoader.LoadModule(code.GetAssetObject<TextAsset>()!.Bytes);
                code.Release();
            }
            var template = await package.LoadAssetAsync<GameObject>("GameLaunch");
            launched = (await template.InstantiateAsync()).Instance;
            failed = template.Error;
        });
        RunUntil(() => launched is not null || failed is not null, "the launch");
        // An initialisation or template error fails the test here with its own text, instead of
        // surfacing later as a null object.
        Assert.True(failed is null, failed);
        return launched!;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; asset reads and Android answers run meanwhile on other threads.</summary>
    void RunUntil(Func<bool> done, string what) =>
        _loop.RunUntil(done, what, details: () => "errors: " + string.Join("\n", _console.Texts(ConsoleLevel.Error)));

    /// <summary>Waits until the Android side has answered everything asked so far.</summary>
    void WaitForAndroid()
    {
        // The event is set by work queued behind everything already posted to the Android thread.
        // No frame runs during the wait, so answers may be ready while the screen still shows the
        // old text.
        using var done = new ManualResetEventSlim();
        _android.Thread.Post(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(5)), "the Android side did not answer");
    }

    /// <summary>
    /// Takes the third word: "Live steps: 8 (6 m)" splits into "Live", "steps:", "8", "(6", "m)".
    /// Group separators are accepted, so "1,234" reads as 1234. Other texts throw, so call it only
    /// once the pedometer line shows a count.
    /// </summary>
    static int LiveCount(GameObject launched) =>
        int.Parse(TextAt(launched, StepsLive).Split(' ')[2], System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);

    static string TextAt(GameObject launched, string path) => launched.Find<Text>(path)!.Value;

    /// <summary>Rows in the deployment's data files (those its index lists): each file starts with its row count.</summary>
    int SampleRows()
    {
        // Computes the expected total from the files themselves, so the tests hold no row count
        // that would go stale when the data changes. Blank lines in the index are skipped.
        var config = Path.Combine(_layout.PackageSourceFolder, "config");
        return File.ReadAllLines(Path.Combine(config, "tables.txt")).Where(n => n.Length > 0)
            .Sum(n => new cfg.ConfigBuffer(File.ReadAllBytes(Path.Combine(config, n))).ReadCount());
    }

    [Theory]
    [MemberData(nameof(PlayModes))]
    public void The_screen_shows_the_configuration_and_the_walkers_steps(string mode)
    {
        // Four hours before the pinned noon is 08:00 of the same day, so these steps belong to
        // today's total.
        _android.HealthStore.AddSteps(3200, SampleState.Noon.AddHours(-4));
        // The Android side is shared between tests and may have opened pages earlier; the count
        // taken here lets the later assertion look only at pages opened by this launch.
        int pages = _android.HealthConnect.OpenedPages.Count;
        var launched = Launch(Parameters(mode));

        // Waits for the text to leave its loading state rather than for the expected text, so a
        // failed load is reported by the assertion with what the screen says, not as a timeout.
        RunUntil(() => !TextAt(launched, ConfigTables).StartsWith("Loading", StringComparison.Ordinal), "the configuration");
        Assert.Equal($"75 tables, {SampleRows():N0} rows", TextAt(launched, ConfigTables));
        Assert.Matches(TimingLine(), TextAt(launched, ConfigTiming));
        Assert.Contains(_console.Texts(ConsoleLevel.Message), l => l.StartsWith("GameLaunch: configuration loaded: 75 tables", StringComparison.Ordinal));
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode); // the build's region is over

        // The permission page grants the read permission; today's total follows.
        RunUntil(() => TextAt(launched, StepsToday) == "Today: 3,200 steps", "today's steps");
        Assert.Equal("Step permission: granted", TextAt(launched, StepsPermission));
        Assert.Equal([HealthPage.Permissions], _android.HealthConnect.OpenedPages.Skip(pages));
        Assert.Equal("Live steps: 0", TextAt(launched, StepsLive));

        // Pedometer updates arrive as running sums at the frame after the Android side sent them.
        _android.Walker.Walk(8);
        WaitForAndroid();
        // The update has been sent but no frame has run, so the text must still be unchanged;
        // exactly one frame then delivers it.
        Assert.Equal("Live steps: 0", TextAt(launched, StepsLive));
        _loop.RunFrame();
        // The distance follows from 0.75 m a step: 8 steps give 6 m, and the running sum of 8 + 4
        // = 12 gives 9 m.
        Assert.Equal("Live steps: 8 (6 m)", TextAt(launched, StepsLive));
        _android.Walker.Walk(4);
        RunUntil(() => TextAt(launched, StepsLive) == "Live steps: 12 (9 m)", "the second step update");

        // The walked steps reach the health store, and the total is read again every two seconds.
        int frame = _loop.FrameCount;
        RunUntil(() => TextAt(launched, StepsToday) == "Today: 3,212 steps", "today's steps to grow");
        // Two seconds between reads are 120 frames, and the limit of 180 leaves one second for the
        // answer to arrive. The lower bound shows that the total had not already grown before the
        // count began.
        Assert.InRange(_loop.FrameCount - frame, 1, 3 * 60);
        Assert.Empty(_console.Texts(ConsoleLevel.Error));
    }

    [Fact]
    public void The_walker_on_its_timer_moves_the_live_count()
    {
        var launched = Launch(Parameters("editor"));
        // LiveCount can only parse the text once the pedometer has put a number there.
        RunUntil(() => TextAt(launched, StepsLive) == "Live steps: 0", "the pedometer");
        _android.Walker.StartWalking(TimeSpan.FromMilliseconds(20), 3);
        RunUntil(() => LiveCount(launched) >= 9, "three timed updates");
        _android.Walker.StopWalking();
        // Each timed update adds three steps, so a count that is not a multiple of three would
        // mean an update was split or lost in part. More than three updates may have arrived,
        // hence no exact number.
        Assert.Equal(0, LiveCount(launched) % 3);
    }

    [Fact]
    public void Without_the_permission_the_screen_says_so_and_reads_nothing()
    {
        _android.HealthStore.GrantOnPermissionPage = false;
        var launched = Launch(Parameters("editor"));
        RunUntil(() => TextAt(launched, StepsPermission) == "Step permission: not granted", "the permission answer");
        // Three seconds of game time exceed the two-second interval between reads, so a repeated
        // read made without the permission would appear in the journal.
        _loop.RunFrames(3 * 60);
        Assert.Equal("Today: needs the step permission", TextAt(launched, StepsToday));
        Assert.DoesNotContain(_android.Journal.Calls, c => c.Member.StartsWith("readSteps", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first message comes from looking up the asset, the second from reading its content: a
    /// file that is absent and one that ends too early take different paths to the same screen.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "missing", "package Main has no asset \"config/city_cfg_city_names\"" },
        { "truncated", "last file read: \"city_cfg_city_names\"): the data ends before a value it announces" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_missing_or_damaged_data_file_shows_its_error_on_the_screen(string damage, string error)
    {
        var source = Path.Combine(Dir, "source");
        // The shared deployment must stay unchanged, so the damage is done to a copy that the
        // editor mode is then pointed at.
        Folders.Copy(_layout.PackageSourceFolder, source);
        var file = Path.Combine(source, "config", "city_cfg_city_names");
        if (damage == "missing")
            File.Delete(file);
        else
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);

        var launched = Launch(Parameters("editor", source));
        RunUntil(() => TextAt(launched, ConfigTables) == "Configuration not loaded", "the failure");
        // On failure the line that otherwise shows the load times carries the error text.
        Assert.Contains(error, TextAt(launched, ConfigTiming));
        Assert.Contains(_console.Texts(ConsoleLevel.Error), l => l.StartsWith("GameLaunch: configuration not loaded: ", StringComparison.Ordinal) && l.Contains(error));
        // A build that fails inside its region without collections ends the region all the same.
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    /// <summary>
    /// A null error means the load must still succeed; otherwise the second value is a part of the
    /// message expected on the screen.
    /// </summary>
    public static TheoryData<string, string?> ManifestChanges => new()
    {
        { "an unlisted data file that cannot be read", null },
        { "a listed data file left out", "has no asset \"config/city_cfg_city_names\"" },
        { "a data file listed twice", "config/tables lists \"city_cfg_city_names\" twice" },
    };

    [Theory]
    [MemberData(nameof(ManifestChanges))]
    public void The_index_decides_which_of_the_data_files_in_the_manifest_are_built(string change, string? error)
    {
        var packaged = Path.Combine(Dir, "packaged");
        Folders.Copy(_layout.PackagedFolder, packaged);
        var folder = Path.Combine(packaged, AssetManager.BuiltinFolderName, DeployLayout.PackageName);
        // The version file names the current version, which in turn is part of the manifest's file
        // name, so it has to be read first and trimmed of any line ending.
        var version = File.ReadAllText(Path.Combine(folder, PackageManifest.VersionFileNameFor(DeployLayout.PackageName))).Trim();
        var manifestPath = Path.Combine(folder, PackageManifest.FileNameFor(DeployLayout.PackageName, version));
        var manifest = JsonNode.Parse(File.ReadAllBytes(manifestPath))!;
        var assets = manifest["assets"]!.AsArray();
        // Finds the manifest entry with exactly this name and throws when it is absent or doubled,
        // so a changed deployment cannot turn a case into a test of nothing.
        JsonNode Entry(string name) => assets.Single(a => (string)a!["name"]! == name)!;
        switch (change)
        {
            case "an unlisted data file that cannot be read":
                // No file called "gone.bundle" is written, so the launch can only succeed if the
                // entry is never opened.
                assets.Add(new JsonObject { ["name"] = "config/unlisted", ["kind"] = "text", ["file"] = "gone.bundle", ["size"] = 64, ["sha256"] = new string('0', 64) });
                break;
            case "a listed data file left out":
                assets.Remove(Entry("config/city_cfg_city_names"));
                break;
            default:
                var index = Entry("config/tables");
                // The stored index is decoded in place, its bundle head is skipped and the name is
                // appended on a line of its own. The result is packed with the same table into a
                // new file, and the entry gets that file's name and length.
                var stored = File.ReadAllBytes(Path.Combine(folder, (string)index["file"]!));
                Deployments.SharedTable.Decode(stored);
                var text = Encoding.UTF8.GetString(stored.AsSpan(BundleFile.HeadSize)) + "\ncity_cfg_city_names\n";
                var bundle = BundleFile.Pack(Encoding.UTF8.GetBytes(text), Deployments.SharedTable);
                File.WriteAllBytes(Path.Combine(folder, "twice.bundle"), bundle);
                index["file"] = "twice.bundle";
                index["size"] = bundle.Length;
                break;
        }
        File.WriteAllText(manifestPath, manifest.ToJsonString());
        // The constructor pointed this at the shared folder, so it must be redirected before
        // Launch initialises the package.
        Application.PackagedAssetsPath = packaged;

        var launched = Launch(Parameters("offline"));
        RunUntil(() => !TextAt(launched, ConfigTables).StartsWith("Loading", StringComparison.Ordinal), "the configuration");
        if (error is null)
        {
            // The expected rows come from the untouched source folder, so the extra manifest entry
            // must add neither a table nor a row.
            Assert.Equal($"75 tables, {SampleRows():N0} rows", TextAt(launched, ConfigTables));
            Assert.Empty(_console.Texts(ConsoleLevel.Error));
        }
        else
        {
            Assert.Equal("Configuration not loaded", TextAt(launched, ConfigTables));
            Assert.Contains(error, TextAt(launched, ConfigTiming));
        }
    }

    [Fact]
    public void A_region_without_collections_held_by_someone_else_is_left_to_them()
    {
        // Nothing else runs beside this collection, and the load allocates far less than this.
        Assert.True(GC.TryStartNoGCRegion(512L << 20));
        try
        {
            var launched = Launch(Parameters("editor"));
            RunUntil(() => !TextAt(launched, ConfigTables).StartsWith("Loading", StringComparison.Ordinal), "the configuration");
            Assert.Equal($"75 tables, {SampleRows():N0} rows", TextAt(launched, ConfigTables));
            // The runtime allows one such region per process, so the game's load has to do without
            // its own and must not end this one when it finishes.
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }
        finally
        {
            // Ending a region that is no longer active throws, which would hide the failure of an
            // assertion above; the mode is therefore checked first.
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
    }

    [Fact]
    public void The_warm_up_builds_every_table_with_one_row_linked_and_translated()
    {
        // Launched only for its side effect of loading the code modules, whose types are then
        // reached by reflection.
        Launch(Parameters("editor"));
        var loading = CodeLoader.LoadedModules.Single(m => m.GetName().Name == "GameCode").GetType("GameCode.ConfigLoading", throwOnError: true)!;
        var tables = (cfg.Tables)loading.GetMethod("WarmUp")!.Invoke(null, null)!;
        // One row in each of the 75 tables makes the row count equal the table count.
        Assert.Equal(75, (int)loading.GetMethod("CountRows")!.Invoke(null, [tables])!);
        // The vehicle row's reference must be the very object held by the props table, not merely
        // one with equal values.
        var item = Assert.Single(tables.cfg_props.DataList);
        Assert.Same(item, Assert.Single(tables.cfg_vehicle.DataList).Id_Ref); // the link found its row
    }

    public static TheoryData<string> RegionEndings => ["held", "more allocated than asked for", "a collection forced inside"];

    [Theory]
    [MemberData(nameof(RegionEndings))]
    public void The_region_without_collections_ends_safely_whatever_happened_inside(string inside)
    {
        Launch(Parameters("editor"));
        var region = CodeLoader.LoadedModules.Single(m => m.GetName().Name == "GameCode").GetType("GameCode.NoCollectionRegion", throwOnError: true)!;
        var start = region.GetMethod("Start")!;
        var keep = new List<byte[]>();
        // Asks for 64 MiB, that is 67,108,864 bytes, as the region's allowance.
        var scope = (IDisposable)start.Invoke(null, [64L << 20])!;
        Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        if (inside == "more allocated than asked for")
        {
            // Allocates 1000 * 100,000 = 100,000,000 bytes, well past the allowance, and keeps the
            // arrays reachable through the list.
            for (int i = 0; i < 1000; i++)
                keep.Add(new byte[100_000]);
        }
        else if (inside == "a collection forced inside")
        {
            GC.Collect();
        }

        scope.Dispose();
        // Disposing again must do nothing. In the two cases that break the region, the runtime may
        // already have ended it before the first call, and neither call may throw.
        scope.Dispose();
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        GC.KeepAlive(keep);
    }

    /// <summary>
    /// The times differ from run to run, so only the shape of the line is checked, anchored at both
    /// ends so that no error text can pass.
    /// </summary>
    [GeneratedRegex(@"^loaded in \d+ ms: read \d+ ms, built \d+ ms$")]
    private static partial Regex TimingLine();
}
