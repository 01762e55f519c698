/*
 * Runs the desktop program as a child process and checks what the --show-debug flag changes, on
 * screen and in the saved configuration. The first test has the child take a screenshot, loads the
 * first scene in the test process to learn where the log band lies, and then compares pixel
 * colours inside and below that band. The second test writes a configuration into a data folder
 * and reads it back after each of two runs that share the folder. xunit makes a new instance for
 * each test, so each gets its own temporary folder, deleted in Dispose.
 */
using Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Tests;

/// <summary>The log viewer in the real window, over the downloaded game's screen.</summary>
[Collection(DesktopState.Name)]
public sealed class LogBandWindowTests : IDisposable
{
    readonly TemporaryFolder _temp = new("desktop-band-");

    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    /// <summary>A pixel of the viewer's text colour (#CFF5D6), which no other text of either screen has.</summary>
    static bool LogGreen(RColor c) => c.G > 200 && c.G - c.R > 25 && c.G - c.B > 20;

    [Fact]
    public void With_show_debug_and_play_mode_0_the_game_starts_from_the_source_folder_under_a_band_of_log_lines()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        // With PANEL_SCREENSHOTS set and not empty, the picture goes to that folder and outlives
        // the test; otherwise it is deleted with the temporary folder.
        var shot = Path.Combine(Environment.GetEnvironmentVariable("PANEL_SCREENSHOTS") is { Length: > 0 } d ? d : _dir, "show-debug-game.png");
        var data = Path.Combine(_dir, "data");
        var run = DesktopProcess.Run(["--show-debug", "--play-mode", "0", "--frames", "420", "--fixed-delta", "0.016", "--screenshot", shot, "--data", data]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("took over from the launcher", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("> [I]", run.Stdout, StringComparison.Ordinal);
        // Editor simulation reads the package's source folder: nothing downloaded, no sandbox.
        Assert.False(Directory.Exists(Path.Combine(data, "AssetSandbox")), "play mode 0 made an asset sandbox");

        // Where the band is, in canvas units.
        Application.Reset();
        // The scene is loaded here only for its layout, which needs no window. It is process-wide
        // state, so the finally block resets it even when a lookup fails.
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        RectF band, canvas;
        try
        {
            band = UILayout.RectOf(SceneManager.Find("GameStart/Reporter/Band")!);
            canvas = UILayout.RectOf(SceneManager.Find("GameStart/Reporter")!);
        }
        finally
        {
            SceneManager.Reset();
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            // The smaller ratio is the one at which the whole canvas fits the image. No offset is
            // added, so the band is taken to begin at the image's top row: at scale 0.5, a band
            // ending at 300 canvas units ends at row 150.
            float scale = Math.Min(image.Width / canvas.Width, image.Height / canvas.Height);
            int bottom = (int)(band.Bottom * scale);
            int inside = 0, dark = 0, samples = 0, outside = 0;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (y < bottom)
                    {
                        // #CFF5D6 is 207, 245, 214: green leads red by 38 and blue by 31, above
                        // the limits of 25 and 20. Glyph edges blended well into the dark backdrop
                        // drop below 200 and are not counted.
                        inside += LogGreen(c) ? 1 : 0;
                        // Darkness is sampled at one pixel in 25, while the text colour is counted
                        // at each pixel. A sample is dark when its channels average below 16.
                        if (x % 5 == 0 && y % 5 == 0)
                        {
                            samples++;
                            dark += c.R + c.G + c.B < 3 * 16 ? 1 : 0;
                        }
                    }
                    else if (LogGreen(c))
                        outside++;
                }
            Assert.True(inside > 500, $"the band shows log text ({inside} pixels of its colour)");
            Assert.Equal(0, outside);
            // Drawn above the game's screen (#10243A at the top): the band's dark backdrop covers most of it.
            Assert.True(dark > samples * 0.6, $"{dark} of {samples} samples in the band are dark");
            // The game's #10243A adds up to 16 + 36 + 58 = 110, above the limit of 75, so a dark
            // backdrop reaching past the band would fail here.
            var below = Raylib.GetImageColor(image, image.Width / 2, bottom + 20);
            Assert.True(below.R + below.G + below.B > 3 * 25, $"the game's screen shows below the band ({below})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_configuration_saved_by_a_show_debug_run_is_a_players_again_in_a_plain_run()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        var data = Path.Combine(_dir, "data");
        var saved = Path.Combine(data, "Android", "Config", "GameConfig.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, """{"GameConfigInfo": {"ServerTitle": {"ShowDebug": "true", "GameServerUrl": "http://old/"}, "English": {"Loading": "..."}}}""");
        // Reads the file anew on each call, so an assertion sees what the latest run left there.
        string ShowDebug() => GameConfigUtils.LoadGameConfig(File.ReadAllText(saved)).GameConfigInfo["ServerTitle"]["ShowDebug"];

        // The file starts with "true", so finding "false" proves that the run rewrote it. The next
        // run starts from that "false" and has to turn it back.
        var plain = DesktopProcess.Run(["--frames", "2", "--data", data]);
        Assert.True(plain.ExitCode == 0, $"exit {plain.ExitCode}: {plain.Stderr}");
        Assert.Equal("false", ShowDebug());
        var debug = DesktopProcess.Run(["--show-debug", "--frames", "2", "--data", data]);
        Assert.True(debug.ExitCode == 0, $"exit {debug.ExitCode}: {debug.Stderr}");
        Assert.Equal("true", ShowDebug());
    }
}
