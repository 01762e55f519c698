namespace Foundation.Tests;

public sealed class ProcessStateTests
{
    /// <summary>What the library keeps across its reset, and why.</summary>
    static readonly string[] Staying =
    [
        "F.Serializable.s_publicFields", // a reflection cache over types
        "F.LargePages.s_unavailable", // whether the system has the call at all
    ];

    [Fact]
    public void The_reset_reaches_every_static_that_can_change()
    {
        var unreached = StaticStateAudit.Unreached(typeof(F.ProcessState), Staying);
        Assert.True(unreached.Count == 0, "not reset: " + string.Join(", ", unreached));
    }
}
