/*
 * Checks the desktop's boot from its parts up to a whole run: splitting the command line, serving
 * a deployment folder over HTTP, rewriting the client configuration, and then starting the desktop
 * as a child process and judging its exit code, output and screenshot. The first tests call the
 * code in-process, while the last goes through RunDesktop and reads what the process left behind.
 * xUnit makes a new instance for each test, so each has its own temporary folder, deleted by
 * Dispose. Tail and RunDesktop are internal because DesktopUnattendedTests calls them too.
 */
using System.Text;
using Desktop;
using Platform.Assets;
using Raylib_cs;

namespace Launcher.Tests.Boot;

/// <summary>The desktop's side of the boot: its flags, the embedded deployment server and the client configuration it points.</summary>
public sealed class DesktopBootTests : IDisposable
{
    readonly TemporaryFolder _temp = new("desktop-boot-");

    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Boot_flags_are_taken_out_and_the_others_left_in_order()
    {
        // Boot flags and foreign ones are interleaved, so a value must leave together with its
        // flag: "--play-mode", "1" becomes Offline, while "--frames", "9" stays a pair. The server
        // is given as a folder and comes back with ServerConfig.json appended.
        var (boot, others) = BootOptions.Split(["--frames", "9", "--server", "http://127.0.0.1:9/", "--play-mode", "1", "--load-from-local", "--auto-confirm",
            "--auto-retry", "--require-launch", "--data", "d"]);
        Assert.Equal(new BootOptions
        {
            ServerUrl = "http://127.0.0.1:9/ServerConfig.json", PlayMode = PlayMode.Offline, LoadFromLocal = true, AutoConfirm = true,
            AutoRetry = true, RequireLaunch = true,
        }, boot);
        Assert.Equal(["--frames", "9", "--data", "d"], others);
        // The two sides are separate instances, so the comparison needs value equality on
        // BootOptions.
        Assert.Equal(new BootOptions(), BootOptions.Split([]).Boot);
    }

    [Theory]
    [InlineData("--play-mode", "3")]
    [InlineData("--play-mode", "remote")]
    [InlineData("--server", "ftp://127.0.0.1/x")]
    [InlineData("--server", "not a url")]
    [InlineData("--server", null)]
    public void A_bad_boot_flag_is_refused(string flag, string? value)
    {
        // A null value stands for a flag that ends the command line with nothing after it.
        string[] args = value is null ? [flag] : [flag, value];
        Assert.Throws<FormatException>(() => BootOptions.Split(args));
    }

    [Fact]
    public async Task The_deployment_server_serves_files_inside_its_folder_with_its_own_address_in_documents()
    {
        var host = Path.Combine(_dir, "host");
        Directory.CreateDirectory(Path.Combine(host, "Android"));
        File.WriteAllText(Path.Combine(host, "ServerConfig.json"), "{\"assetsLoadUrl\": \"http://deployment.invalid/\"}");
        // The bundle starts with the same address as the document, and 255 never occurs in valid
        // UTF-8. The byte-for-byte comparison below therefore fails if the server rewrites a
        // bundle or passes it through text.
        byte[] bundle = [.. Encoding.UTF8.GetBytes("http://deployment.invalid/"), 0, 255];
        File.WriteAllBytes(Path.Combine(host, "Android", "a.bundle"), bundle);
        // Lies one level above the served folder and really exists, so a NotFound below comes from
        // the path being refused and not from an absent file.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
        using var server = new DeploymentHost(host, LocalDeployment.PlaceholderBaseUrl);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);
        using var http = new HttpClient();

        Assert.Equal("{\"assetsLoadUrl\": \"" + server.BaseUrl + "\"}", await http.GetStringAsync(server.BaseUrl + "ServerConfig.json"));
        Assert.Equal(bundle, await http.GetByteArrayAsync(server.BaseUrl + "Android/a.bundle"));
        // The last entry names an existing folder: it is answered like a missing file, with no
        // listing.
        foreach (var path in new[] { "../secret.txt", "%2e%2e/secret.txt", "Android/../../secret.txt", "missing.json", "Android" })
        {
            using var r = await http.GetAsync(server.BaseUrl + path);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, r.StatusCode);
        }
        // Posts to a path that GET serves, so the status can only be about the method.
        using var post = await http.PostAsync(server.BaseUrl + "ServerConfig.json", new StringContent("x"));
        Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, post.StatusCode);
        // HttpClient collapses dot segments before sending, so these paths go to Resolve directly.
        // This one decodes to /a/../../secret.txt, one level above the root; the next hides a
        // backslash, a separator on Windows, behind %5c.
        Assert.Null(server.Resolve("/a/%2e%2e/%2e%2e/secret.txt"));
        Assert.Null(server.Resolve("/..%5csecret.txt"));
    }

    [Fact]
    public void The_client_configuration_is_pointed_at_the_server_and_nothing_else_changes()
    {
        var path = Path.Combine(_dir, "GameConfig.bytes");
        // The neighbours of GameServerUrl are there to be lost: a sibling key, a second section
        // and a non-ASCII character that a wrong encoding would spoil.
        File.WriteAllText(path, "{\"GameConfigInfo\": {\"ServerTitle\": {\"GameServerUrl\": \"http://old/\", \"ShowDebug\": \"true\"}, \"English\": {\"Loading\": \"…\"}}}");
        Assert.True(DesktopBoot.PointServerUrl(path, "http://127.0.0.1:5/ServerConfig.json"));
        var data = GameConfigUtils.LoadGameConfig(File.ReadAllText(path));
        Assert.Equal("http://127.0.0.1:5/ServerConfig.json", data.GameConfigInfo["ServerTitle"]["GameServerUrl"]);
        Assert.Equal("true", data.GameConfigInfo["ServerTitle"]["ShowDebug"]);
        Assert.Equal("…", data.GameConfigInfo["English"]["Loading"]);

        // Failure is reported by the return value, not an exception: unreadable JSON stays on disk
        // as it was, and a missing file also gives false.
        File.WriteAllText(path, "not json");
        Assert.False(DesktopBoot.PointServerUrl(path, "http://x/"));
        Assert.Equal("not json", File.ReadAllText(path));
        Assert.False(DesktopBoot.PointServerUrl(Path.Combine(_dir, "none.bytes"), "http://x/"));
    }

    [Fact]
    public void The_desktop_boots_to_the_sample_game_screen()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        var shot = Path.Combine(_dir, "boot.png");
        // 900 frames of 0.016 s make 14.4 s of game time, however fast the machine draws. The data
        // folder is new, so nothing downloaded earlier can help the boot.
        var (exit, stdout, stderr) = RunDesktop(["--auto-confirm", "--frames", "900", "--fixed-delta", "0.016", "--screenshot", shot, "--data", Path.Combine(_dir, "data")]);
        var output = $"exit {exit}\n--- stdout (end)\n{Tail(stdout)}\n--- stderr (end)\n{Tail(stderr)}";
        Assert.True(exit == 0, output);
        // The first two lines are cut short on purpose, since the port and the tapped button's
        // text may vary.
        foreach (var line in new[]
        {
            "Deployment served at http://127.0.0.1:",
            "--auto-confirm: tapping \"",
            "GameLaunch: loaded code modules: GameData 1.0.0, GameCode 1.0.0",
        })
            Assert.True(stdout.Contains(line, StringComparison.Ordinal), $"no \"{line}\" in the output\n{output}");

        // The local deployment's asset version names its content, so a sandbox filled by an earlier
        // build of the repository never passes for this one.
        var version = File.ReadAllText(Path.Combine(Deployments.RepositoryRoot, "artifacts", "desktop-deploy", "host", "Android", "Main", "Main.version")).Trim();
        Assert.Matches("^1\\.0\\.0-[0-9a-f]{12}$", version);

        // The sample game's screen: its background fills the window, its card of modules sits in the middle.
        var image = Raylib.LoadImage(shot);
        try
        {
            // Raylib returns an empty image when a file cannot be loaded, so this catches a
            // missing screenshot before pixels are read.
            Assert.True(image.Width > 100 && image.Height > 100);
            // Sample points are fractions of the size, so they follow the window: at 1280 by 720
            // they are (640, 72), (640, 648) and, for the card, (168, 400).
            Assert.True(Near(Raylib.GetImageColor(image, image.Width / 2, image.Height / 10), 0x10, 0x24, 0x3A), "game background at the top");
            Assert.True(Near(Raylib.GetImageColor(image, image.Width / 2, image.Height * 9 / 10), 0x10, 0x24, 0x3A), "game background at the bottom (launcher panel gone)");
            Assert.True(Near(Raylib.GetImageColor(image, image.Width / 8 + 8, image.Height / 2 + 40), 0x17, 0x32, 0x4F), "the modules card");
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, hence the
            // release even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    internal static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(25).Select(l => l.Length > 300 ? l[..300] + "…" : l));

    /// <summary>
    /// Allows 6 steps either way per channel, so 0x10 accepts 10 to 22; alpha is ignored.
    /// </summary>
    static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) <= 6 && Math.Abs(c.G - g) <= 6 && Math.Abs(c.B - b) <= 6;

    /// <summary>
    /// Entries of env are written over the child's environment, replacing equal names; null adds
    /// nothing. The run is given 180 seconds.
    /// </summary>
    internal static ChildProcess.Result RunDesktop(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null) =>
        DesktopProcess.Run(args, e =>
        {
            foreach (var (k, v) in env ?? new Dictionary<string, string>())
                e[k] = v;
        }, timeoutMs: 180_000);
}
