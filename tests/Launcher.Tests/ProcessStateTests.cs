namespace Launcher.Tests;

public sealed class ProcessStateTests
{
    /// <summary>What the library keeps across its reset, and why.</summary>
    static readonly string[] Staying =
    [
        "BootStep.s_fallbackTexts", // a constant table of texts, never changed
    ];

    [Fact]
    public void The_reset_reaches_every_static_that_can_change()
    {
        var unreached = StaticStateAudit.Unreached(typeof(global::Launcher.ProcessState), Staying);
        Assert.True(unreached.Count == 0, "not reset: " + string.Join(", ", unreached));
    }
}
