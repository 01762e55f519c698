/*
 * Turns health requests into static Java calls and Java's answers into C# events. Init builds a
 * HealthConnectAndroidBridge and registers two proxies whose delegate slots point back at this
 * object's private handlers. Requests fetch the bridge through Bridge, which yields null unless
 * Init has succeeded. An answer runs from the proxy's onResult or onError to OnStepsResult or
 * OnPermissionResultCallback, and from there to the subscribers on the same thread. Subscriber
 * lists are kept apart from the bridge, so Init can run again without anyone resubscribing.
 */
using System.Globalization;
using Platform;
using Platform.Android;

/// <summary>
/// The Android health-data store: static calls on the app's <c>com.velar.mirto.HealthConnectManager</c>,
/// answers through two callback objects registered with it. Answers reach the subscribers on the
/// Android thread that delivers them. Requests need <see cref="Init"/>; outside Init and Dispose they
/// write a console error and return false or 0.
/// </summary>
public class HealthConnectAndroid : IHealthConnect
{
    StepsResultCallbackAndroidJavaProxy? _stepsResultCallbackAndroidJavaProxy;
    PermissionResultCallbackAndroidJavaProxy? _permissionResultCallbackAndroidJavaProxy;
    HealthConnectStep? _healthConnectStep;
    /// <summary>
    /// Backs OnHealthConnectPermission, so it holds the permission subscribers; the step
    /// subscribers are in _healthConnectStep.
    /// </summary>
    HealthConnectPermission? _healthConnectReadDelegate;
    /// <summary>
    /// Null means uninitialised, and this is the one field Bridge tests before a request.
    /// </summary>
    HealthConnectAndroidBridge? _healthConnectBridgeAndroid;

    public delegate void HealthConnectReadDelegate(long totalSteps, string errMsg);

    public delegate void HealthConnectPermissionDelegate(bool isHas);

    /// <summary>
    /// The written-out accessors log each change. A handler added twice is called twice, and
    /// removing one that was not added changes nothing.
    /// </summary>
    public event HealthConnectStep OnHealthConnectRead
    {
        add
        {
            GameConsole.Log("OnHealthConnectRead add =======");
            _healthConnectStep += value;
        }
        remove
        {
            GameConsole.Log("OnHealthConnectRead remove =======");
            _healthConnectStep -= value;
        }
    }

    public event HealthConnectPermission OnHealthConnectPermission
    {
        add
        {
            GameConsole.Log("OnHealthConnectPermission add =======");
            _healthConnectReadDelegate += value;
        }
        remove
        {
            GameConsole.Log("OnHealthConnectPermission remove =======");
            _healthConnectReadDelegate -= value;
        }
    }

    /// <summary>
    /// Opens the bridge and registers new callback objects; a second Init releases the earlier bridge
    /// first. Where the Android side cannot be reached, writes a console error and stays uninitialised.
    /// </summary>
    public void Init()
    {
        // On a first Init this finds no bridge and only clears fields; on a later one it frees the
        // old Java references before the field is overwritten.
        Dispose();
        try
        {
            var bridge = new HealthConnectAndroidBridge();
            // Stored before the callbacks are registered, so that if a registration throws, the
            // Dispose in the catch block can find the bridge and release it.
            _healthConnectBridgeAndroid = bridge;
            // The delegate is set before the proxy is handed to Java, so even an immediate answer
            // finds its handler. A new proxy also restarts its remembered total at 0.
            _stepsResultCallbackAndroidJavaProxy = new StepsResultCallbackAndroidJavaProxy { OnHealthConnectReadDelegate = OnStepsResult };
            bridge.SetStepsResultCallback(_stepsResultCallbackAndroidJavaProxy);
            _permissionResultCallbackAndroidJavaProxy = new PermissionResultCallbackAndroidJavaProxy { OnPermissionResultCallbackDelegate = OnPermissionResultCallback };
            bridge.SetPermissionResultCallback(_permissionResultCallbackAndroidJavaProxy);
        }
        catch (AndroidException e)
        {
            // Undoes a half-finished Init, so later requests see no bridge instead of one with
            // missing callbacks. Exceptions of other types pass through to the caller.
            Dispose();
            GameConsole.LogError("HealthConnect Error: " + e.Message);
        }
    }

    /// <summary>Releases the bridge; the subscribers stay.</summary>
    public void Dispose()
    {
        if (_healthConnectBridgeAndroid is not null)
        {
            _healthConnectBridgeAndroid.Dispose();
            _healthConnectBridgeAndroid = null;
        }
        _stepsResultCallbackAndroidJavaProxy = null;
        _permissionResultCallbackAndroidJavaProxy = null;
    }

    /// <summary>
    /// With no bridge the conditional call gives null, which becomes false; a false result
    /// therefore means either unsupported or not initialised, and only the console error tells them
    /// apart.
    /// </summary>
    public bool IsSupport() => Bridge(nameof(IsSupport))?.IsSupport() ?? false;

    public bool IsAvailable(string packageName) => Bridge(nameof(IsAvailable))?.IsAvailable(packageName) ?? false;

    public int GetOrCreate() => Bridge(nameof(GetOrCreate))?.GetOrCreate() ?? 0;

    public void CheckWithCreatePermissionsPage() => Bridge(nameof(CheckWithCreatePermissionsPage))?.CheckWithCreatePermissionsPage();

    /// <summary>
    /// The two zeros select the bridge's today variant. The total comes later through
    /// OnStepsResult.
    /// </summary>
    public void ReadSteps() => Bridge(nameof(ReadSteps))?.ReadStepsFromVelar(0, 0);

    public void ReadAggregateSteps() => Bridge(nameof(ReadAggregateSteps))?.ReadAggregateStepsFromVelar(0, 0);

    public void PermissionsGranted() => Bridge(nameof(PermissionsGranted))?.HasAllPermissionsGranted();

    public void EnterHealthConnectActivitySetting() => Bridge(nameof(EnterHealthConnectActivitySetting))?.GotoHealthConnectActivitySetting();

    /// <summary>
    /// The field is read once, so the null test and the returned value concern the same reference.
    /// The operation name serves only the error text.
    /// </summary>
    HealthConnectAndroidBridge? Bridge(string operation)
    {
        var bridge = _healthConnectBridgeAndroid;
        if (bridge is null)
            GameConsole.LogError("HealthConnect Error: " + operation + " called before Init or after Dispose");
        return bridge;
    }

    void OnStepsResult(long totalSteps, string errMsg)
    {
        GameConsole.Log(string.Format(CultureInfo.InvariantCulture, "OnHealthConnectRead totalSteps {0} errMsg {1}", totalSteps, errMsg));
        // Delegates are immutable, so a handler that subscribes or unsubscribes during the call
        // changes the list for the next answer, not this one. Null means nobody has subscribed.
        var subscribers = _healthConnectStep;
        subscribers?.Invoke(totalSteps, errMsg);
    }

    void OnPermissionResultCallback(bool isHas)
    {
        GameConsole.Log(string.Format(CultureInfo.InvariantCulture, "OnPermissionResultCallback isHas start {0}", isHas));
        var subscribers = _healthConnectReadDelegate;
        subscribers?.Invoke(isHas);
        // Reached only when every subscriber returned normally, so a start line without an end
        // line in the log points to a handler that threw or is still running.
        GameConsole.Log(string.Format(CultureInfo.InvariantCulture, "OnPermissionResultCallback isHas end {0}", isHas));
    }

    /// <summary>The step answers of the Android side (<c>com.mirto.healthconnect.StepsResultCallback</c>).</summary>
    public class StepsResultCallbackAndroidJavaProxy : AndroidProxy
    {
#pragma warning disable CA1051 // the Android side's callback slot, set by the implementation
        public HealthConnectReadDelegate? OnHealthConnectReadDelegate;
#pragma warning restore CA1051
        /// <summary>
        /// Lets onError deliver a number: after onResult(4200), onError("denied") passes on (4200,
        /// "denied"). Receivers must therefore judge success by the message, not by the total.
        /// </summary>
        long _totalSteps;

        public StepsResultCallbackAndroidJavaProxy()
            : base("com.mirto.healthconnect.StepsResultCallback")
        {
        }

        public void onResult(long totalSteps)
        {
            GameConsole.Log("Total steps: " + totalSteps.ToString(CultureInfo.InvariantCulture));
            _totalSteps = totalSteps;
            // The empty message marks success; StepsPanel.ShowTotal treats any non-empty one as a
            // failure.
            OnHealthConnectReadDelegate?.Invoke(totalSteps, "");
        }

        /// <summary>An error reaches the subscribers with the last total received (0 before any).</summary>
        public void onError(string errMsg)
        {
            GameConsole.LogError("Error reading steps: " + errMsg);
            OnHealthConnectReadDelegate?.Invoke(_totalSteps, errMsg);
        }
    }

    /// <summary>The permission answers of the Android side (<c>com.mirto.healthconnect.PermissionResultCallback</c>).</summary>
    public class PermissionResultCallbackAndroidJavaProxy : AndroidProxy
    {
#pragma warning disable CA1051
        public HealthConnectPermissionDelegate? OnPermissionResultCallbackDelegate;
#pragma warning restore CA1051

        public PermissionResultCallbackAndroidJavaProxy()
            : base("com.mirto.healthconnect.PermissionResultCallback")
        {
        }

        public void onResult(bool isHas)
        {
            GameConsole.Log("Permission start: " + isHas);
            OnPermissionResultCallbackDelegate?.Invoke(isHas);
            GameConsole.Log("Permission end: " + isHas);
        }
    }
}
