namespace Ambulo.Platforms;

/// <summary>The iOS step counter over the native library "Pedometer"; its updates are queued to the main loop.</summary>
public class PedometeriOS : IPedometer
{
    StepCallback? stepCallback;

    event StepCallback IPedometer.OnStep
    {
        add
        {
            if (stepCallback is null)
                PedometerBridge.Initialize(OnStep);
            stepCallback += value;
        }
        remove => stepCallback -= value;
    }

    bool IPedometer.IsSupported => PedometerBridge.IsSupported();

    /// <summary>Called by the native library, on a thread of its own.</summary>
    public static void OnStep(int steps, double distance, int totalStep)
    {
        VuvudirorUtility.Dispatch(() =>
        {
            if (Pedometer.Implementation is PedometeriOS ios)
                ios.stepCallback?.Invoke(steps, distance, totalStep);
        });
    }
}

/// <summary>
/// Calls into the iOS native library "Pedometer". This build has no such library: the calls go to
/// <see cref="Plugin"/> when one is installed (a managed stand-in), and otherwise do nothing,
/// with <see cref="IsSupported"/> false.
/// </summary>
public static class PedometerBridge
{
    public const string Assembly = "Pedometer";

    internal static IPedometerPlugin? Plugin { get; set; }

    public static void Initialize(StepCallback callback) => Plugin?.Initialize(callback);

    public static void Release() => Plugin?.Release();

    public static bool IsSupported() => Plugin?.IsSupported() ?? false;
}

/// <summary>The entry points of the native "Pedometer" library.</summary>
internal interface IPedometerPlugin
{
    void Initialize(StepCallback callback);

    void Release();

    bool IsSupported();
}
