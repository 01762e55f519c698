using Platform;
using Platform.Android;

namespace Bridges.Tests;

/// <summary>
/// The bridges keep process-wide state (their implementations hold Android handles for the life of
/// the process), so their tests run one at a time over one simulated Android side, installed before
/// the first bridge is touched and never removed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BridgeState
{
    public const string Name = "bridge state";

    static readonly Lazy<SimulatedAndroid> s_android = new(() =>
    {
        GameConsole.EchoToStandardStreams = false;
        return SimulatedAndroid.Install();
    });

    /// <summary>The Android side, reset to a fresh store and an empty journal.</summary>
    public static SimulatedAndroid Android
    {
        get
        {
            var a = s_android.Value;
            a.HealthStore.Clear();
            a.Walker.StrideMeters = 0.75;
            a.Walker.HasSensor = true;
            a.Journal.Clear();
            return a;
        }
    }
}
