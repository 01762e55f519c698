using Platform;
using Platform.Android;

namespace Samples.Tests;

/// <summary>
/// The sample game runs over process-wide state (the scene, the asset manager, the loaded code and
/// the bridges, whose implementations keep the Android side they first met), so its tests run one
/// at a time over one simulated Android side, installed before any bridge is touched.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SampleState
{
    public const string Name = "sample state";

    /// <summary>A fixed "now", so today's steps never straddle midnight.</summary>
    public static readonly DateTimeOffset Noon = new(2026, 6, 15, 12, 0, 0, TimeSpan.Zero);

    static readonly Lazy<SimulatedAndroid> s_android = new(() =>
    {
        GameConsole.EchoToStandardStreams = false;
        return SimulatedAndroid.Install();
    });

    /// <summary>The Android side with a fresh store (read permission not granted yet) pinned at <see cref="Noon"/>.</summary>
    public static SimulatedAndroid Android
    {
        get
        {
            var a = s_android.Value;
            a.Walker.StopWalking();
            a.HealthStore.Clear();
            a.HealthStore.Clock = () => Noon;
            a.Journal.Clear();
            return a;
        }
    }
}
