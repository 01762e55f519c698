namespace Ambulo.Platforms;

/// <summary>
/// The one reset of the bridges' process-wide state: the dispatcher not started with nothing queued,
/// the subscriber slots and the iOS plug-ins empty. A new static field is reset here. The platform
/// implementations, made at the first use of their facade for the Android side of that moment, stay
/// for the process as on a phone; one a test swapped in goes back to that first one. A facade that
/// has not been used yet is left untouched, so a reset never makes its implementation early.
/// </summary>
internal static class ProcessState
{
    internal static bool HealthConnectUsed;
    internal static bool PedometerUsed;

    internal static void Reset()
    {
        VuvudirorUtility.Reset();
        if (HealthConnectUsed)
            global::HealthConnect.Reset();
        if (PedometerUsed)
            global::Pedometer.Reset();
        PedometerBridge.Plugin = null;
        global::HealthConnectIOSBridge.Plugin = null;
    }
}
