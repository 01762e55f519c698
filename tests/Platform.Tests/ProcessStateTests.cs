namespace Platform.Tests;

public sealed class ProcessStateTests
{
    /// <summary>What the engine stand-in keeps across its reset, and why.</summary>
    static readonly string[] Staying =
    [
        "Platform.Android.AndroidRuntime.s_current",  // installed and removed by its owner, the Android side
        "Platform.Android.AndroidTypes.s_methods",    // a reflection cache over types
        "Platform.Code.CodeLoader.s_modules",         // loaded code cannot be unloaded
        "Platform.GameConsole.LineWritten",           // each listener removes itself
        "Platform.MainLoop.s_current",                // the running loop's own; its Dispose clears it
        "Platform.Net.WebRequest.s_checked",          // HTTP clients (connection pools) per certificate check
    ];

    [Fact]
    public void The_reset_reaches_every_static_that_can_change()
    {
        var unreached = StaticStateAudit.Unreached(typeof(ProcessState), Staying);
        Assert.True(unreached.Count == 0, "not reset: " + string.Join(", ", unreached));
    }
}
