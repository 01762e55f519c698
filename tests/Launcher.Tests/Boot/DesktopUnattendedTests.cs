using TestSupport.Http;

namespace Launcher.Tests.Boot;

/// <summary>The desktop run unattended against the fault server (a class of its own, so it runs beside the other window test).</summary>
public sealed class DesktopUnattendedTests : IDisposable
{
    readonly TemporaryFolder _temp = new("desktop-unattended-");

    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Unattended_runs_tap_the_dialogs_and_say_whether_the_game_launched()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        using var server = new FaultServer();
        var layout = Deployments.Build(Path.Combine(_dir, "deploy"), server.BaseUrl, packagedCopy: false);
        server.Root = layout.HostFolder;
        // The desktop's packaged settings (the manifest key, the byte substitution) made those of this deployment.
        var settings = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(layout.PackagedFolder, "settings.json")))!;
        var env = settings.ToDictionary(kv => "GAME_SETTING_" + kv.Key.ToUpperInvariant().Replace('.', '_'), kv => kv.Value);
        string[] Args(string data, int frames) =>
            ["--server", server.Url(DeployLayout.ServerConfigName), "--auto-confirm", "--auto-retry", "--require-launch",
             "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-delta", "0.016", "--data", Path.Combine(_dir, data)];

        // A server configuration that never comes: the retry dialog is tapped again and again, and the run fails saying where it stands.
        server.Script(DeployLayout.ServerConfigName, Fault.Status(503));
        var (exit, stdout, stderr) = DesktopBootTests.RunDesktop(Args("down", 150), env);
        var output = $"exit {exit}\n--- stdout (end)\n{DesktopBootTests.Tail(stdout)}\n--- stderr (end)\n{DesktopBootTests.Tail(stderr)}";
        Assert.True(exit == 3, output);
        Assert.True((stdout + stderr).Contains("--require-launch: \"GameLaunch\" was not instantiated by frame 150; the boot stands at the server configuration step",
            StringComparison.Ordinal), output);
        Assert.True(Count(stdout, "--auto-retry: tapping \"") >= 2, output);
        Assert.True(server.CountOf(DeployLayout.ServerConfigName) >= 12, output);

        // A fault that ends after its first series: one retry, the prompt confirmed, the game launched.
        server.Clear();
        server.ScriptFirst(DeployLayout.ServerConfigName, 6, Fault.Status(503));
        (exit, stdout, stderr) = DesktopBootTests.RunDesktop(Args("once", 600), env);
        output = $"exit {exit}\n--- stdout (end)\n{DesktopBootTests.Tail(stdout)}\n--- stderr (end)\n{DesktopBootTests.Tail(stderr)}";
        Assert.True(exit == 0, output);
        Assert.Equal(1, Count(stdout, "--auto-retry: tapping \""));
        Assert.Equal(1, Count(stdout, "--auto-confirm: tapping \""));
        Assert.DoesNotContain("the tap reached no button", stdout + stderr, StringComparison.Ordinal);
        Assert.Contains("--require-launch: \"GameLaunch\" was instantiated", stdout, StringComparison.Ordinal);
        Assert.Equal(7, server.CountOf(DeployLayout.ServerConfigName));
    }

    static int Count(string text, string what) => text.Split('\n').Count(l => l.Contains(what, StringComparison.Ordinal));
}
