/*
 * Holds a reference to the Java manager class from construction to Dispose and forwards each
 * method to a static Java method by name. HealthConnectAndroid.Init creates it and registers both
 * callbacks before any request is made. Reads return nothing here, as their results arrive through
 * those callbacks, and Java failures pass on to the caller.
 */
using Platform.Android;

/// <summary>One static call on the app's health-data manager class per operation.</summary>
public class HealthConnectAndroidBridge : IDisposable
{
    public const string JAVA_CLASS_NAME = "com.velar.mirto.HealthConnectManager";

    readonly AndroidObject _curActivity;
    readonly AndroidClass _healthConnectManagerClass;

    public HealthConnectAndroidBridge()
    {
        // Only the player class is released here; the activity reference stays open until Dispose.
        using (var player = new AndroidClass(AndroidPlayer.ClassName))
            _curActivity = player.GetStatic<AndroidObject>("currentActivity");
        try
        {
            _healthConnectManagerClass = new AndroidClass(JAVA_CLASS_NAME);
        }
        catch
        {
            // When the class lookup throws, the caller never receives an object to dispose, so the
            // activity reference must be released here before the same exception continues.
            _curActivity.Dispose();
            throw;
        }
    }

    public void SetStepsResultCallback(AndroidProxy proxy) => _healthConnectManagerClass.CallStatic("SetStepsResultCallback", proxy);

    public void SetPermissionResultCallback(AndroidProxy proxy) => _healthConnectManagerClass.CallStatic("SetPermissionResultCallback", proxy);

    public bool IsSupport() => _healthConnectManagerClass.CallStatic<bool>("IsSupport");

    /// <summary>
    /// Java method names are plain strings the compiler cannot check, and their casing varies:
    /// "isAvailable" here but "IsSupport" above.
    /// </summary>
    public bool IsAvailable(string packageName) => _healthConnectManagerClass.CallStatic<bool>("isAvailable", packageName);

    public int GetOrCreate() => _healthConnectManagerClass.CallStatic<int>("getOrCreate");

    public void CheckWithCreatePermissionsPage() => _healthConnectManagerClass.CallStatic("CheckWithCreatePermissionsPage");

    public void HasAllPermissionsGranted() => _healthConnectManagerClass.CallStatic("HasAllPermissionsGranted");

    public void GotoHealthConnectActivitySetting() => _healthConnectManagerClass.CallStatic("GotoHealthConnectActivitySetting");

    public void GotoHealthConnectActivityData() => _healthConnectManagerClass.CallStatic("GotoHealthConnectActivityData");

    /// <summary>Today's steps for (0, 0), else the steps between the two times (Unix milliseconds).</summary>
    public void ReadStepsFromVelar(long startTimeMillis, long endTimeMillis)
    {
        // Both values must be zero to mean today: (0, 0) takes the day call, while (0, 5000) is
        // passed on as a range starting at 0.
        if (startTimeMillis == 0 && endTimeMillis == 0)
            _healthConnectManagerClass.CallStatic("readStepsFromVelarToDay");
        else
            _healthConnectManagerClass.CallStatic("readStepsFromVelar", startTimeMillis, endTimeMillis);
    }

    /// <summary>Today's aggregated steps for (0, 0), else those between the two times.</summary>
    public void ReadAggregateStepsFromVelar(long startTimeMillis, long endTimeMillis)
    {
        // Same zero rule as ReadStepsFromVelar; HealthConnectAndroid.ReadAggregateSteps passes (0,
        // 0) and so takes the day branch.
        if (startTimeMillis == 0 && endTimeMillis == 0)
            _healthConnectManagerClass.CallStatic("readAggregateStepsFromVelarToDay");
        else
            _healthConnectManagerClass.CallStatic("readAggregateStepsFromVelar", startTimeMillis, endTimeMillis);
    }

    /// <summary>
    /// Has no guard against a second call; HealthConnectAndroid clears its reference right after
    /// disposing, so it calls this once per bridge.
    /// </summary>
    public void Dispose()
    {
        _curActivity.Dispose();
        _healthConnectManagerClass.Dispose();
        GC.SuppressFinalize(this);
    }
}
