using Ambulo.Platforms;
using Platform;
using Platform.Android;

/// <summary>
/// A live step counter: from its creation it receives every step update of the phone's step sensor
/// on the main loop, with <see cref="updateCount"/>, the steps counted since this object was created.
/// </summary>
public class Pedometer : IDisposable
{
    const string NotSupported = "Pedometer Error: Step counting is not supported on this platform";

    readonly StepCallback? callback;

    static Pedometer()
    {
        Implementation = s_first = CreateImplementation();
        VuvudirorUtility.Initialize();
        Ambulo.Platforms.ProcessState.PedometerUsed = true;
    }

    /// <summary>The implementation made at first use, kept for restoring after a test swapped it.</summary>
    static readonly IPedometer? s_first;

    public Pedometer(StepCallback callback)
    {
        if (Implementation is null)
        {
            GameConsole.LogError(NotSupported);
            return;
        }
        if (callback is null)
        {
            GameConsole.LogError("Pedometer Error: Cannot create pedometer instance with null callback");
            return;
        }
        this.callback = callback;
        Implementation.OnStep += OnStep;
    }

    /// <summary>The platform implementation shared by every pedometer; none where steps cannot be counted.</summary>
    public static IPedometer? Implementation { get; private set; }

    /// <summary>Running sum of the steps delivered to this object.</summary>
    public int updateCount { get; private set; }

    public void Dispose()
    {
        if (Implementation is null)
        {
            GameConsole.LogWarning(NotSupported);
            return;
        }
        Implementation.OnStep -= OnStep;
        GC.SuppressFinalize(this);
    }

    public void OnStep(int steps, double distance, int totalSteps)
    {
        updateCount += steps;
        callback?.Invoke(updateCount, distance, totalSteps);
    }

    /// <summary>
    /// The Android implementation everywhere but on iOS (the desktop runs it over its simulated Android
    /// side). Without a reachable Android side the class stays usable and reports steps as unsupported.
    /// </summary>
    static IPedometer? CreateImplementation()
    {
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
            return new PedometeriOS();
        try
        {
            return new PedometerAndroid();
        }
        catch (AndroidException e)
        {
            GameConsole.LogError("Pedometer Error: " + e.Message);
            return null;
        }
    }

    /// <summary>Tests: installs another implementation in place of the one made at start-up.</summary>
    internal static void UseImplementation(IPedometer? implementation) => Implementation = implementation;

    /// <summary>The implementation made at first use back in place.</summary>
    internal static void Reset() => Implementation = s_first;
}
