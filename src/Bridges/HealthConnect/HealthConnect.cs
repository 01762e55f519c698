using Platform;

/// <summary>
/// The health-data bridge: <see cref="Implementation"/> is the platform's store. Typical use:
/// <code>
/// HealthConnect.Implementation.Init();
/// HealthConnect.HealthConnectStep = (total, err) => ...;   // runs on the Android thread
/// HealthConnect.Implementation.OnHealthConnectRead += HealthConnect.HealthConnectStep;
/// HealthConnect.Implementation.ReadSteps();
/// </code>
/// Disposing any instance unsubscribes the two subscribers kept here and disposes the implementation.
/// </summary>
public class HealthConnect : IDisposable
{
    static HealthConnect()
    {
        Implementation = s_first = Application.Platform == RuntimePlatform.IPhonePlayer ? new HealthConnectIOS() : new HealthConnectAndroid();
        VuvudirorUtility.Initialize();
        Ambulo.Platforms.ProcessState.HealthConnectUsed = true;
    }

    /// <summary>The implementation made at first use, kept for restoring after a test swapped it.</summary>
    static readonly IHealthConnect s_first;

    public static IHealthConnect Implementation { get; private set; }

    /// <summary>The step subscriber the caller keeps here; <see cref="Dispose"/> unsubscribes it.</summary>
#pragma warning disable CA2211 // the caller's own slot for its subscriber
    public static HealthConnectStep? HealthConnectStep;

    /// <summary>The permission subscriber the caller keeps here; <see cref="Dispose"/> unsubscribes it.</summary>
    public static HealthConnectPermission? HealthConnectPermission;
#pragma warning restore CA2211

    public void Dispose()
    {
        Implementation.OnHealthConnectRead -= HealthConnectStep;
        Implementation.OnHealthConnectPermission -= HealthConnectPermission;
        Implementation.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Tests: installs another implementation in place of the one made at start-up.</summary>
    internal static void UseImplementation(IHealthConnect implementation) => Implementation = implementation;

    /// <summary>The subscriber slots empty and the implementation made at first use back in place.</summary>
    internal static void Reset()
    {
        HealthConnectStep = null;
        HealthConnectPermission = null;
        Implementation = s_first;
    }
}
