/*
 * Checks how command-line arguments become options: Options.Parse for the program's own flags, and
 * BootOptions.Split for the boot flags, which it takes out before handing on the rest.
 */
namespace Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void All_flags_parse()
    {
        var o = Options.Parse(["--frames", "30", "--screenshot", "out/shot.png", "--data", "d", "--fixed-delta", "0.02", "--scene", "s.json"]);
        // The two instances are built separately, so this relies on Options comparing by value.
        Assert.Equal(new Options { Frames = 30, Screenshot = "out/shot.png", DataDir = "d", FixedDelta = 0.02, ScenePath = "s.json" }, o);
        Assert.Equal(new Options(), Options.Parse([]));
    }

    /// <summary>
    /// In order: a missing value, a negative count, a value that is not a number, a step out of
    /// range, and a flag where a value should be.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--fixed-delta", "NaN")]
    [InlineData("--fixed-delta", "5")]
    [InlineData("--data", "--frames")]
    public void Bad_flags_are_refused(params string[] args) =>
        Assert.Throws<FormatException>(() => Options.Parse(args));

    [Fact]
    public void Show_debug_is_a_boot_flag_of_the_embedded_deployment_only()
    {
        var (boot, others) = BootOptions.Split(["--show-debug", "--frames", "3"]);
        Assert.True(boot.ShowDebug);
        Assert.Equal(["--frames", "3"], others);
        var e = Assert.Throws<FormatException>(() => BootOptions.Split(["--show-debug", "--server", "http://127.0.0.1:9/"]));
        Assert.Contains("embedded deployment", e.Message, StringComparison.Ordinal);
    }
}
