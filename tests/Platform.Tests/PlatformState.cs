namespace Platform.Tests;

/// <summary>Tests that touch the platform's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformState
{
    public const string Name = "platform state";
}
