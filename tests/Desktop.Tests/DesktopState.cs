namespace Desktop.Tests;

/// <summary>Tests that touch process-wide state (the scene, fonts, child processes with windows) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopState
{
    public const string Name = "desktop state";
}
