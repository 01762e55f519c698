namespace Bridges.Tests;

public sealed class ProcessStateTests
{
    /// <summary>What the library keeps across its reset, and why.</summary>
    static readonly string[] Staying =
    [
        // A facade's first use made its implementation for the Android side of that moment; it is not undone.
        "Ambulo.Platforms.ProcessState.HealthConnectUsed",
        "Ambulo.Platforms.ProcessState.PedometerUsed",
    ];

    [Fact]
    public void The_reset_reaches_every_static_that_can_change()
    {
        var unreached = StaticStateAudit.Unreached(typeof(Ambulo.Platforms.ProcessState), Staying);
        Assert.True(unreached.Count == 0, "not reset: " + string.Join(", ", unreached));
    }
}
