/*
 * Exercises the end of the asset update: saving the client configuration, loading metadata images
 * and code modules, and creating the launch object. The constructor turns the shared launcher
 * state to editor simulation with its own configuration and module list. A test fills the source
 * folder through WritePackage before StartUpdate, then steps frames with RunUntil until the launch
 * object or an error dialog appears. Outcomes are read from the log records, the code loader's
 * lists, the scene and the files on disk. The tests of WithoutChatKey skip the boot steps and
 * compare texts directly.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Platform;
using Platform.Assets;
using Platform.Code;

namespace Launcher.Tests.AssetUpdate;

/// <summary>
/// Saving the configuration, registering metadata, loading the code modules and launching, over a
/// package in editor simulation whose modules are made by the test (so their order is visible).
/// </summary>
public sealed class LoadDllCodeTests : LoadDllTest
{
    /// <summary>
    /// Holds no texts for the error dialog, which is why the missing-module test sees the dialog's
    /// built-in words. The chat key has a value here so that its removal from the saved copy and
    /// the log can be observed.
    /// </summary>
    const string ConfigJson = """
        {"GameConfigInfo": {"ServerTitle": {"ShowDebug": "true", "ChatAPIKey": "sk-live-1234", "ChatURL": "http://127.0.0.1/chat"},
         "English": {"Loading": "Loading...", "TipTitle": "Notice"}}}
        """;

    /// <summary>
    /// The test framework builds a new instance for each test case, so each case gets its own eight
    /// hex digits and its assembly names cannot match modules that another case left in the static
    /// loader lists.
    /// </summary>
    readonly string _suffix = Guid.NewGuid().ToString("N")[..8];
    readonly string _source;

    /// <summary>
    /// Runs after the base constructor, which has already loaded the deployment's configuration,
    /// chosen remote mode and filled the module list. The list is therefore cleared before C and D
    /// are added, and their order here is the load order the first test checks.
    /// </summary>
    public LoadDllCodeTests()
    {
        _source = Path.Combine(Root, "source");
        AssetManager.EditorSourceRoot = _source;
        GameMainUtils.PlayMode = PlayMode.EditorSimulation;
        Module.InitGameConfig(ConfigJson);
        Module.ServerAssetVersion = "2.3.4";
        Module.HotUpdateDllList.Clear();
        Module.HotUpdateDllList.AddRange(["C.dll", "D.dll"]);
    }

    /// <summary>
    /// Name("C") yields something like LoadDllTestC_1a2b3c4d, while the file stays C.dll.bytes. Log
    /// records are therefore matched by file name and loaded assemblies by this name.
    /// </summary>
    string Name(string module) => $"LoadDllTest{module}_{_suffix}";

    /// <summary>The package folder: metadata images A and B, main modules C and D, and a plain "GameLaunch".</summary>
    void WritePackage(params string[] modules)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_source, "Main")).FullName;
        // The list names A and B whatever modules are passed, and the module list in the
        // constructor names C and D. Leaving a letter out of the arguments thus produces a module
        // that is asked for but has no file.
        File.WriteAllText(Path.Combine(folder, "AOTAssemblyNames.txt"), "A.dll|B.dll");
        foreach (var m in modules)
            File.WriteAllBytes(Path.Combine(folder, m + ".dll.bytes"), Synthetic(Name(m)));
        // The tests look for the launched instance as "GameLaunch", the template's name, not as
        // "LaunchPrefab", the root inside it.
        File.WriteAllText(Path.Combine(folder, "GameLaunch.template.json"), """{"name": "GameLaunch", "roots": [{"name": "LaunchPrefab"}]}""");
    }

    /// <summary>
    /// Emits a genuine managed assembly in memory, holding one public class, so the loader receives
    /// a valid image whose name the test knows and whose load position can be found in the loader's
    /// list.
    /// </summary>
    static byte[] Synthetic(string name)
    {
        // The second argument is the core library that the emitted type refers to for its base
        // class. This kind of builder can be saved to a stream, which a run-only one cannot.
        var ab = new System.Reflection.Emit.PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        ab.DefineDynamicModule(name).DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var ms = new MemoryStream();
        ab.Save(ms);
        return ms.ToArray();
    }

    string ConfigFolder => Path.Combine(PersistentDir, "Android", "Config");

    [Fact]
    public void Metadata_A_then_B_then_modules_C_then_D_then_the_launch_object()
    {
        WritePackage("A", "B", "C", "D");
        StartUpdate();
        RunUntil(() => Launched, "the launch object");
        NoStepFailed();

        var records = Records.ToList();
        // IndexOf gives -1 for a missing record, so the chain a >= 0, b > a, launch > b proves
        // that all three exist as well as their order.
        int a = records.IndexOf($"LoadMetadataForAOTAssembly:A.dll. mode:SuperSet ret:OK");
        int b = records.IndexOf($"LoadMetadataForAOTAssembly:B.dll. mode:SuperSet ret:OK");
        int launch = records.IndexOf("Prefab name is GameLaunch");
        Assert.True(a >= 0 && b > a && launch > b, string.Join("\n", records));
        // The log record carries the file name; this looks at the image itself, so the bytes
        // written by the test must be what was registered.
        Assert.Contains(CodeLoader.Metadata, m => m.Image.Name == Name("A") && m.Mode == MetadataMode.SuperSet);
        Assert.Contains(CodeLoader.Metadata, m => m.Image.Name == Name("B"));
        var loaded = CodeLoader.LoadedModules.Select(m => m.GetName().Name).ToList();
        // The adjacency test alone could pass by accident: with C missing (-1) and D first in the
        // list (0), 0 equals -1 + 1. The second condition rules that out.
        Assert.True(loaded.IndexOf(Name("D")) == loaded.IndexOf(Name("C")) + 1 && loaded.IndexOf(Name("C")) >= 0, string.Join(", ", loaded));

        var launched = SceneManager.Find("GameLaunch")!;
        Assert.Null(launched.Parent);
        Assert.True(Module.IsRuning);
        Assert.Equal(1f, Slider.Value);
        Assert.Equal("Loading...", Status);
        Assert.Contains("没有资源更新，直接进入游戏加载环节", records);
    }

    /// <summary>
    /// Uses a new LoadDll without InitAssetManager, so what the second pass skips has to be
    /// remembered outside the instance. The configuration is not saved again and A's metadata is
    /// not loaded again, yet another launch object is made.
    /// </summary>
    [Fact]
    public void A_second_pass_goes_straight_to_a_new_launch_object()
    {
        WritePackage("A", "B", "C", "D");
        StartUpdate();
        RunUntil(() => Launched, "the launch object");
        int saved = Records.Count(r => r.StartsWith("SaveGameConfig:", StringComparison.Ordinal));
        // The first pass leaves the bar at 1. Moving it to 0.2 makes a later write to it visible,
        // as the last assertion expects the value untouched.
        GameMainUtils.UILauncher!.SetValue(0.2f);

        OnLoop(() => new LoadDll().Start());
        // Launched already holds from the first pass and would end the wait at once, so the roots
        // are counted instead.
        RunUntil(() => SceneManager.Roots.Count(r => r.Name == "GameLaunch") == 2, "the second launch object");
        NoStepFailed();
        Assert.Equal(saved, Records.Count(r => r.StartsWith("SaveGameConfig:", StringComparison.Ordinal)));
        Assert.Single(Records, r => r.StartsWith("LoadMetadataForAOTAssembly:A.dll", StringComparison.Ordinal));
        Assert.Equal(0.2f, Slider.Value);
    }

    [Fact]
    public void The_saved_configuration_and_its_log_record_have_the_chat_key_emptied()
    {
        WritePackage("A", "B", "C", "D");
        Directory.CreateDirectory(ConfigFolder);
        // The old file is over 5000 characters, far longer than the new text, so a save that
        // overwrote without truncating would leave a tail and fail the exact comparison below. The
        // old version text, 17 characters against 5, does the same for the version file.
        File.WriteAllText(Path.Combine(ConfigFolder, "GameConfig.bytes"), "{\"old\": true, \"padding\": \"" + new string('x', 5000) + "\"}");
        File.WriteAllText(Path.Combine(ConfigFolder, "AssetsVersion.bytes"), "0.0.1-old-version");
        StartUpdate();
        RunUntil(() => Launched, "the launch object");

        var saved = File.ReadAllText(Path.Combine(ConfigFolder, "GameConfig.bytes"));
        Assert.Equal("2.3.4", File.ReadAllText(Path.Combine(ConfigFolder, "AssetsVersion.bytes")));
        // An exact listing, so a temporary file left behind by the save would fail as well.
        Assert.Equal(["AssetsVersion.bytes", "GameConfig.bytes"], Directory.GetFiles(ConfigFolder).Select(Path.GetFileName).Order());

        var record = Assert.Single(Records, r => r.StartsWith("SaveGameConfig:", StringComparison.Ordinal));
        // Searches the console as a whole, not just the save record, so the key may not slip out
        // through another step's message.
        Assert.DoesNotContain("sk-live-1234", string.Join("\n", Console.Lines.Select(l => l.Text)), StringComparison.Ordinal);
        Assert.DoesNotContain("sk-live-1234", saved, StringComparison.Ordinal);
        // The slice drops the record's prefix; what remains must be the saved text character for
        // character.
        Assert.Equal(record["SaveGameConfig:".Length..], saved);
        // The expected document is the input with one value emptied. Comparing parsed trees shows
        // that the other members survived.
        var expected = JsonNode.Parse(ConfigJson)!;
        expected["GameConfigInfo"]!["ServerTitle"]!["ChatAPIKey"] = "";
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(saved)), saved);
        // The next boot reads the saved copy as its client configuration.
        Assert.Equal("", GameConfigUtils.LoadGameConfig(saved).GameConfigInfo["ServerTitle"]["ChatAPIKey"]);
    }

    /// <summary>
    /// Each row pairs an input with the exact text wanted back. Since the comparison is on
    /// characters, a result rebuilt by a JSON writer, with other spacing or escapes or with
    /// duplicate members merged, would not pass.
    /// </summary>
    public static TheoryData<string, string> ChatKeyTexts => new()
    {
        // Every "ChatAPIKey" string is emptied wherever it stands; a value that only mentions it is text.
        { """{"ChatAPIKey": "top", "GameConfigInfo": {"A": {"ChatAPIKey": "a"}, "B": {"x": "{\"ChatAPIKey\": \"s\"}", "ChatAPIKey": "b"}}}""",
          """{"ChatAPIKey": "", "GameConfigInfo": {"A": {"ChatAPIKey": ""}, "B": {"x": "{\"ChatAPIKey\": \"s\"}", "ChatAPIKey": ""}}}""" },
        // A member named twice is kept twice; both chat keys are emptied.
        { """{"GameConfigInfo":{"ServerTitle":{"X":"1","X":"2","ChatAPIKey":"k1","ChatAPIKey":"k2"}}}""",
          """{"GameConfigInfo":{"ServerTitle":{"X":"1","X":"2","ChatAPIKey":"","ChatAPIKey":""}}}""" },
        { """{"GameConfigInfo":{"ServerTitle":{"X":"1","X":"2"}},"GameConfigInfo":{}}""",
          """{"GameConfigInfo":{"ServerTitle":{"X":"1","X":"2"}},"GameConfigInfo":{}}""" },
        // Whitespace, escapes, other scripts and a byte-order mark stay as written; an escaped name still counts.
        { "\uFEFF{ \"GameConfigInfo\" :\r\n\t{\"English\": {\"TipTitle\": \"caf\\u00e9 提示 😀\"},\n \"ServerTitle\": {\"Chat\\u0041PIKey\" : \"sk-\\u0041\\\"x\"}}}",
          "\uFEFF{ \"GameConfigInfo\" :\r\n\t{\"English\": {\"TipTitle\": \"caf\\u00e9 提示 😀\"},\n \"ServerTitle\": {\"Chat\\u0041PIKey\" : \"\"}}}" },
        // An empty key, and a document without one, come back unchanged.
        { """{"GameConfigInfo":{"ServerTitle":{"ChatAPIKey":""}}}""", """{"GameConfigInfo":{"ServerTitle":{"ChatAPIKey":""}}}""" },
        { """{"GameConfigInfo":{}}""", """{"GameConfigInfo":{}}""" },
        // A name holding half a character is not the chat key, and stops nothing.
        { """{"GameConfigInfo":{}, "Chat\udc00APIKey": "k", "ChatAPIKey": "k"}""", """{"GameConfigInfo":{}, "Chat\udc00APIKey": "k", "ChatAPIKey": ""}""" },
    };

    [Theory]
    [MemberData(nameof(ChatKeyTexts))]
    public void Every_chat_key_value_is_emptied_and_nothing_else_changes(string json, string expected)
    {
        // The result is ignored: the call shows that the configuration reader accepts the text,
        // since an exception here would fail the row.
        GameConfigUtils.LoadGameConfig(json);
        Assert.Equal(expected, LoadDll.WithoutChatKey(json));
    }

    /// <summary>
    /// The third text is the telling one: a complete object with a key, then stray text, so the
    /// reader fails only after it has passed the key. The last holds a raw lone surrogate rather
    /// than an escape. None of them may make the call throw.
    /// </summary>
    [Fact]
    public void A_text_the_reader_refuses_is_withheld_from_the_record()
    {
        foreach (var json in new[] { "", "{broken", "{\"ChatAPIKey\": \"k\"} x", "{\"ChatAPIKey\": \"" + '\uD800' + "\"}" })
            Assert.DoesNotContain("\"k\"", LoadDll.WithoutChatKey(json), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("GameLaunch.template.json", "the launch object \"GameLaunch\" did not load")]
    [InlineData("AOTAssemblyNames.txt", "the text asset \"AOTAssemblyNames\" did not load")]
    [InlineData("A.dll.bytes", "the text asset \"A.dll\" did not load")]
    public void A_launch_object_or_text_asset_that_does_not_load_ends_in_the_error_dialog_with_no_launch(string file, string error)
    {
        WritePackage("A", "B", "C", "D");
        // The package is complete apart from this one file, so the error can be traced to it. The
        // expected message uses the asset's name without its last extension, as in "A.dll" for
        // A.dll.bytes.
        File.Delete(Path.Combine(_source, "Main", file));
        StartUpdate();
        RunUntil(() => UINoticeTip.IsShowing, "the error dialog");
        // Ten further frames give a boot that carried on behind the dialog time to launch, which
        // the assertions below would catch.
        Loop.RunFrames(10);

        Assert.Contains(Console.Texts(ConsoleLevel.Error), t => t.Contains("Boot stopped", StringComparison.Ordinal) && t.Contains(error, StringComparison.Ordinal));
        Assert.Null(SceneManager.Find("GameLaunch"));
        Assert.False(Module.IsRuning);
        Assert.Equal(1f, Slider.Value);
    }

    [Fact]
    public void Without_a_configuration_to_save_the_folder_is_still_made_and_nothing_written()
    {
        WritePackage("A", "B", "C", "D");
        Module.GameConfigJson = null;
        // Establishes that the folder is absent beforehand, so its later presence is the update's
        // doing.
        Assert.False(Directory.Exists(ConfigFolder));
        StartUpdate();
        RunUntil(() => Launched, "the launch object");

        // Listing a folder that does not exist throws, so this proves both that it was made and
        // that it is empty. The version file is absent too, although a server version is set.
        Assert.Empty(Directory.GetFileSystemEntries(ConfigFolder));
        Assert.DoesNotContain(Records, r => r.StartsWith("SaveGameConfig:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_code_module_ends_in_the_error_dialog_whose_retry_loads_the_code_again()
    {
        // D is left out and comes after C, so the failure strikes with C already loaded.
        WritePackage("A", "B", "C");
        StartUpdate();
        RunUntil(() => UINoticeTip.IsShowing, "the error dialog");
        Loop.RunFrames(10);

        // The error record (console, log file, crash report) names the step and the module.
        var error = Assert.Single(Console.Texts(ConsoleLevel.Error), t => t.Contains("Boot stopped", StringComparison.Ordinal));
        Assert.Contains("code loading", error, StringComparison.Ordinal);
        Assert.Contains("\"D.dll\"", error, StringComparison.Ordinal);
        // The failure has to reach the dialog as a handled error, not surface as an unhandled
        // exception.
        Assert.DoesNotContain(Console.Lines, l => l.Text.StartsWith("Unhandled exception", StringComparison.Ordinal));
        // This configuration has no texts for it: the dialog's own stand in.
        Assert.Equal(("Error", "Something went wrong. Please try again."), (DialogTitle, DialogText));
        Assert.Equal("Retry", Find<Text>(Dialog + "/ContentRoot/ButtonThree/Button/text").Value);
        Assert.False(SceneManager.Find(Dialog + "/ContentRoot/ButtonOne")!.ActiveSelf);
        Assert.False(SceneManager.Find(Dialog + "/ContentRoot/ButtonTwo")!.ActiveSelf);
        Assert.Contains(CodeLoader.LoadedModules, m => m.GetName().Name == Name("C"));
        Assert.Null(SceneManager.Find("GameLaunch"));
        Assert.False(Module.IsRuning);
        Assert.Equal(1f, Slider.Value);

        // D is still missing, so the retry must fail the same way. The second error record proves
        // that the step ran again, and the single C that it was not loaded twice.
        Press("ButtonThree");
        Assert.False(UINoticeTip.IsShowing);
        RunUntil(() => UINoticeTip.IsShowing, "the error dialog again");
        Assert.Equal(2, Console.Texts(ConsoleLevel.Error).Count(t => t.Contains("Boot stopped", StringComparison.Ordinal)));
        Assert.Single(CodeLoader.LoadedModules, m => m.GetName().Name == Name("C"));
    }
}
