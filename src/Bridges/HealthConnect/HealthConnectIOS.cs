using System.Globalization;
using Platform;

/// <summary>
/// The iOS health-data store over the native library "HealthConnect"; its answers are queued to the
/// main loop and reach the subscribers of the installed iOS implementation there.
/// </summary>
public class HealthConnectIOS : IHealthConnect
{
    HealthConnectStep? _healthConnectStep;
    HealthConnectPermission? _healthConnectReadDelegate;

    event HealthConnectStep IHealthConnect.OnHealthConnectRead
    {
        add => _healthConnectStep += value;
        remove => _healthConnectStep -= value;
    }

    event HealthConnectPermission IHealthConnect.OnHealthConnectPermission
    {
        add => _healthConnectReadDelegate += value;
        remove => _healthConnectReadDelegate -= value;
    }

    public void Init()
    {
        HealthConnectIOSBridge.SetStepsResultCallback(OnHealthConnectRead);
        HealthConnectIOSBridge.SetPermissionResultCallback(OnPermissionResultCallback);
    }

    /// <summary>Takes the native library's callbacks back; the subscribers stay.</summary>
    public void Dispose()
    {
        HealthConnectIOSBridge.SetStepsResultCallback(null);
        HealthConnectIOSBridge.SetPermissionResultCallback(null);
    }

    public bool IsSupport() => HealthConnectIOSBridge.IsSupport();

    public bool IsAvailable(string packageName) => HealthConnectIOSBridge.IsAvailable(packageName);

    public int GetOrCreate() => HealthConnectIOSBridge.GetOrCreate();

    public void CheckWithCreatePermissionsPage() => HealthConnectIOSBridge.CheckWithCreatePermissionsPage();

    public void ReadSteps() => HealthConnectIOSBridge.ReadSteps();

    public void ReadAggregateSteps() => HealthConnectIOSBridge.ReadAggregateSteps();

    public void PermissionsGranted() => HealthConnectIOSBridge.PermissionsGranted();

    public void EnterHealthConnectActivitySetting() => HealthConnectIOSBridge.EnterHealthConnectActivitySetting();

    /// <summary>Called by the native library, on a thread of its own.</summary>
    public static void OnHealthConnectRead(long totalSteps, string errMsg)
    {
        GameConsole.Log(string.Format(CultureInfo.InvariantCulture, "OnHealthConnectRead totalSteps {0} errMsg {1}", totalSteps, errMsg));
        VuvudirorUtility.Dispatch(() =>
        {
            if (HealthConnect.Implementation is HealthConnectIOS ios)
                ios._healthConnectStep?.Invoke(totalSteps, errMsg);
        });
    }

    /// <summary>Called by the native library, on a thread of its own.</summary>
    public static void OnPermissionResultCallback(bool isHas)
    {
        GameConsole.Log(string.Format(CultureInfo.InvariantCulture, "OnPermissionResultCallback isHas {0}", isHas));
        VuvudirorUtility.Dispatch(() =>
        {
            if (HealthConnect.Implementation is HealthConnectIOS ios)
                ios._healthConnectReadDelegate?.Invoke(isHas);
        });
    }
}

/// <summary>
/// Calls into the iOS native library "HealthConnect". This build has no such library: the calls go
/// to <see cref="Plugin"/> when one is installed (a managed stand-in), and otherwise do nothing,
/// answering false and 0.
/// </summary>
public static class HealthConnectIOSBridge
{
    public const string Assembly = "HealthConnect";

    internal static IHealthConnectPlugin? Plugin { get; set; }

    public static void SetStepsResultCallback(HealthConnectStep? callback) => Plugin?.SetStepsResultCallback(callback);

    public static void SetPermissionResultCallback(HealthConnectPermission? healthConnectPermission) => Plugin?.SetPermissionResultCallback(healthConnectPermission);

    public static bool IsSupport() => Plugin?.IsSupport() ?? false;

    public static bool IsAvailable(string packageName) => Plugin?.IsAvailable(packageName) ?? false;

    public static int GetOrCreate() => Plugin?.GetOrCreate() ?? 0;

    public static void CheckWithCreatePermissionsPage() => Plugin?.CheckWithCreatePermissionsPage();

    public static void ReadSteps() => Plugin?.ReadSteps();

    public static void ReadAggregateSteps() => Plugin?.ReadAggregateSteps();

    public static void PermissionsGranted() => Plugin?.PermissionsGranted();

    public static void EnterHealthConnectActivitySetting() => Plugin?.EnterHealthConnectActivitySetting();
}

/// <summary>The entry points of the native "HealthConnect" library.</summary>
internal interface IHealthConnectPlugin
{
    void SetStepsResultCallback(HealthConnectStep? callback);

    void SetPermissionResultCallback(HealthConnectPermission? callback);

    bool IsSupport();

    bool IsAvailable(string packageName);

    int GetOrCreate();

    void CheckWithCreatePermissionsPage();

    void ReadSteps();

    void ReadAggregateSteps();

    void PermissionsGranted();

    void EnterHealthConnectActivitySetting();
}
