/*
 * Checks the window size chosen for a screen area and the pixels of the generated icon by calling
 * the code directly, then starts the program on a small virtual screen to see that the chosen size
 * reaches the real window.
 */
using Platform;
using Raylib_cs;

namespace Desktop.Tests;

public sealed class WindowPlacementTests
{
    /// <summary>
    /// Sizes are whole multiples of 9x16: a height of 728 allows 45 steps, hence 405x720. Large
    /// areas stop at 540x960. An area of 800x600 would allow only 333x592, so the least size,
    /// 360x640, is used although it is taller than the area.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(3840, 2160, 540, 960)]
    [InlineData(1366, 768, 432, 768)]
    [InlineData(1366, 728, 405, 720)]
    [InlineData(400, 2000, 396, 704)]
    [InlineData(800, 600, 360, 640)]
    public void The_window_is_the_largest_nine_by_sixteen_that_fits_between_its_least_and_most(int areaW, int areaH, int w, int h)
    {
        Assert.Equal((w, h), WindowPlacement.Fit(areaW, areaH));
        Assert.Equal(w * 16, h * 9);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(128)]
    public void The_icon_is_an_opaque_rounded_square_with_a_lit_skyline(int size)
    {
        var px = WindowIcon.Pixels(size);
        Assert.Equal(size * size * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(float u, float v)
        {
            // Coordinates are on a 64-unit grid whatever the size, with four bytes per pixel: at
            // size 128, (23, 58) is column 46 of row 116.
            int i = ((int)(v * size / 64) * size + (int)(u * size / 64)) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(63.5f, 63.5f).A);
        Assert.Equal(255, At(32, 4).A);
        Assert.Equal((0x15, 0x29, 0x4A, 255), At(32, 4));          // sky
        Assert.Equal((0x3C, 0x6E, 0xA8, 255), At(23, 58));         // the tall building
        Assert.Equal((0xF5, 0xC4, 0x5E, 255), At(27, 21));         // one of its lit windows
    }
}

[Collection(DesktopState.Name)]
public sealed class WindowOnScreenTests : IDisposable
{
    readonly TemporaryFolder _temp = new("desktop-window-");

    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void On_a_1366x768_screen_the_window_opens_at_432x768()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        var shot = Path.Combine(_dir, "laptop.png");
        var run = DesktopProcess.Run(["--frames", "3", "--screenshot", shot, "--data", Path.Combine(_dir, "data")], screen: "1366x768x24");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("Window: 432x768", run.Stdout, StringComparison.Ordinal);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((432, 768), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
