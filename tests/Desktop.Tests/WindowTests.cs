/*
 * Runs the desktop program as a separate process and judges it by its exit code, its output and a
 * screenshot. The first test also loads the same scene in the test process, so that expected
 * positions come from the layout code and can be mapped onto the image. The others feed the
 * program a character without a glyph, an environment without a display, and bad flags. Exit codes
 * separate the failures: 1 when no window can be opened, 2 for a bad command line, each with a
 * single error line.
 */
using System.Numerics;
using Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Tests;

[Collection(DesktopState.Name)]
public sealed class WindowTests : IDisposable
{
    readonly TemporaryFolder _temp = new("desktop-");

    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_first_scene_renders_with_the_progress_panel_at_the_bottom()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        var shot = Path.Combine(_dir, "shots", "first.png");
        // Thirty frames at a fixed sixtieth of a second make half a second of program time,
        // however fast the machine is.
        var run = DesktopProcess.Run(["--frames", "30", "--screenshot", shot, "--fixed-delta", "0.0166667", "--data", Path.Combine(_dir, "data")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("Graphics: ", run.Stdout, StringComparison.Ordinal);
        // A "Font:" line reports a missing glyph, so its absence means the scene's texts were
        // covered.
        Assert.DoesNotContain("Font:", run.Stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));

        // Where the scene puts the panel, in canvas units.
        Application.Reset();
        // The process that drew the image has ended, so the scene is laid out again here just to
        // read its rectangles.
        var scene = SceneLoader.LoadFirstScene();
        SceneManager.LoadScene(scene);
        RectF strip, bar, sky;
        try
        {
            strip = UILayout.RectOf(SceneManager.Find("GameStart/UIRoot/TopLayer/UIUpdateChecker/ContentRoot")!);
            bar = UILayout.RectOf(SceneManager.Find("GameStart/UIRoot/TopLayer/UIUpdateChecker/ContentRoot/SliderBar")!);
            sky = UILayout.RectOf(SceneManager.Find("GameStart/UIRoot/Backdrop/Sky")!);
        }
        finally
        {
            // The scene is static state and would otherwise remain for later tests in this
            // process. The rectangles read above are kept.
            SceneManager.Reset();
        }

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 100 && image.Height > 100);
            // The canvas, measured by the sky, is fitted whole into the image and centred. An
            // image of 600x960 and a sky of 1080x1920 would give a scale of 0.5 and an offset of
            // (30, 0).
            float scale = Math.Min(image.Width / sky.Width, image.Height / sky.Height);
            var offset = new Vector2((image.Width - sky.Width * scale) / 2, (image.Height - sky.Height * scale) / 2);
            RColor At(float cx, float cy) => Raylib.GetImageColor(image, (int)(offset.X + cx * scale), (int)(offset.Y + cy * scale));

            // Every seventh pixel in both directions is enough to tell a drawn scene from a blank
            // or nearly uniform one.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 7)
                for (int x = 0; x < image.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 20, $"the screenshot looks blank ({colours.Count} colours)");

            var stripColour = At(strip.X + 8, strip.Bottom - 8);          // panel background, bottom-left corner
            var skyColour = At(sky.X + 8, strip.Y - 400);                  // open sky above the skyline
            var barColour = At(bar.X + bar.Width * 0.9f, bar.Center.Y);    // empty part of the bar
            Assert.True(Near(stripColour, 10, 19, 34, 12), $"panel colour {stripColour}");
            Assert.True(Near(barColour, 0x22, 0x32, 0x4E, 12), $"bar colour {barColour}");
            // Near must fail, so at least one channel has to differ by more than 3.
            Assert.False(Near(skyColour, stripColour.R, stripColour.G, stripColour.B, 3), "the panel must stand out from what is above it");
            // The status text draws light pixels inside its row.
            var desc = Raylib.GetImageColor(image, 0, 0);
            bool light = false;
            // A step of 1 / scale canvas units is one image pixel, so thin strokes are not stepped
            // over. Both loops stop at the first light pixel.
            for (float x = strip.X + 100; x < strip.X + 500 && !light; x += 1 / scale)
                for (float y = strip.Y + 40; y < strip.Y + 84 && !light; y += 1 / scale)
                {
                    var c = At(x, y);
                    light = c.R > 160 && c.G > 160 && c.B > 160;
                }
            Assert.True(light, "no status text in the panel");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_character_no_shipped_face_has_is_reported()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        var scene = Path.Combine(_dir, "ethiopic.json");
        // The text mixes Latin, one Ethiopic letter (U+1200), Thai and Korean, so the report can
        // be checked for naming the first and leaving out scripts the shipped faces cover.
        File.WriteAllText(scene, """
            {"name": "T", "roots": [{"name": "R", "components": [{"type": "Canvas"}], "children": [
              {"name": "L", "rect": "stretch", "components": [{"type": "Text", "text": "Update ሀ ภาษาไทย 업데이트"}]}]}]}
            """);
        var run = DesktopProcess.Run(["--frames", "2", "--scene", scene, "--data", Path.Combine(_dir, "data")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // Single demands exactly one matching line, although the text is on screen for two frames.
        var report = Assert.Single(run.Stderr.Split('\n'), l => l.Contains("Font: no face has", StringComparison.Ordinal));
        Assert.Contains("U+1200", report, StringComparison.Ordinal);
        // U+C5C5 is the first Korean syllable of the text and U+0E20 its first Thai letter.
        Assert.DoesNotContain("U+C5C5", report, StringComparison.Ordinal);
        Assert.DoesNotContain("U+0E20", report, StringComparison.Ordinal);
    }

    static bool Near(RColor c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [Theory]
    [InlineData(null)]
    [InlineData(":4242")]
    public void Without_a_display_the_program_exits_non_zero_with_one_line(string? display)
    {
        // Null stands for no DISPLAY variable at all, and ":4242" for a display that should not
        // exist. WAYLAND_DISPLAY is removed in both cases so that a Wayland session cannot supply
        // a window instead.
        var run = DesktopProcess.Run(["--frames", "3"], env =>
        {
            env["DISPLAY"] = display;
            env.Remove("WAYLAND_DISPLAY");
            if (display is null)
                env.Remove("DISPLAY");
        });
        Assert.Equal(1, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Blank lines are dropped before counting, so the trailing newline does not matter, but a
        // stack trace or a second message would fail.
        Assert.Single(lines);
        Assert.StartsWith("error: ", lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a count of zero, a value that is no number, a negative time step, a .bmp screenshot
    /// and an unknown flag, among others. No display is required, since the expected code 2 differs
    /// from the 1 of a missing display.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--fixed-delta", "-1")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--bogus", "1")]
    [InlineData("--require-launch", "--auto-retry")]
    public void Bad_flags_exit_with_code_two_and_one_line(string flag, string value)
    {
        var run = DesktopProcess.Run([flag, value]);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
    }
}
