using System.Text.Json.Nodes;
using Launcher;
using Platform.Assets;

namespace Desktop.Tests;

/// <summary>
/// The game's code modules reach the desktop only as downloaded bytes, as on a phone: nothing in the
/// program's folder lets the runtime find them, so a module loads only once those it builds on are loaded.
/// </summary>
[Collection(DesktopState.Name)]
public sealed class CodeModuleTests
{
    static readonly string[] NotOurs = ["GameCode", "GameData", "DeployBuilder", "ConfigGen", "ConfigSample", "ConfigKit"];

    [Fact]
    public void The_desktops_folder_holds_no_game_module_and_no_tool()
    {
        // This test host carries the desktop's own folder; the desktop's build output is checked too where it is.
        var folders = new List<string> { AppContext.BaseDirectory };
        var own = Path.Combine(Deployments.RepositoryRoot, "src", "Desktop", Path.GetRelativePath(Path.Combine(Deployments.RepositoryRoot, "tests", "Desktop.Tests"), AppContext.BaseDirectory));
        if (File.Exists(Path.Combine(own, "Desktop.dll")))
            folders.Add(own);
        foreach (var folder in folders)
        {
            var files = Directory.GetFiles(folder).Select(Path.GetFileNameWithoutExtension).ToHashSet(StringComparer.OrdinalIgnoreCase);
            var deps = File.ReadAllText(Path.Combine(folder, "Desktop.deps.json"));
            foreach (var name in NotOurs)
            {
                Assert.False(files.Contains(name), $"{name} in {folder}");
                Assert.False(deps.Contains('"' + name + '/', StringComparison.Ordinal) || deps.Contains(name + ".dll", StringComparison.Ordinal), $"{name} in Desktop.deps.json");
            }
        }
        Assert.Throws<FileNotFoundException>(() => System.Reflection.Assembly.Load("GameData"));
    }

    [Fact]
    public void A_boot_with_the_code_modules_listed_out_of_order_fails_to_load_them()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        using var dir = new TemporaryFolder("desktop-order-");
        // Signed as the desktop's own deployment, whose packaged settings the desktop boots with.
        var layout = Deployments.Build(dir["deploy"], LocalDeployment.PlaceholderBaseUrl, packagedCopy: false, signingKey: Deployments.DesktopSigningKey);
        // The server game configuration lists GameCode before GameData, which it builds on.
        var gameConfig = Path.Combine(layout.HostFolder, DeployLayout.ServerGameConfigName);
        var doc = JsonNode.Parse(File.ReadAllText(gameConfig))!;
        Assert.Equal("GameData.dll|GameCode.dll", (string?)doc["GameConfigInfo"]!["ServerTitle"]!["HotDllList"]);
        doc["GameConfigInfo"]!["ServerTitle"]!["HotDllList"] = "GameCode.dll|GameData.dll";
        File.WriteAllText(gameConfig, doc.ToJsonString());
        using var server = new DeploymentHost(layout.HostFolder, LocalDeployment.PlaceholderBaseUrl);

        var run = DesktopProcess.Run(["--server", server.BaseUrl + DeployLayout.ServerConfigName, "--auto-confirm", "--frames", "360", "--fixed-delta", "0.016", "--data", dir["data"]]);
        var output = run.Stdout + run.Stderr;
        var tail = string.Join('\n', output.Split('\n').TakeLast(30));
        Assert.True(output.Contains("code module GameCode refers to GameData, which is not loaded", StringComparison.Ordinal), tail);
        Assert.False(output.Contains("Prefab name is GameLaunch", StringComparison.Ordinal), tail);
    }
}
