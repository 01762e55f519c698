/*
 * Answers health-data requests from a SimulatedHealthStore and remembers the registered callbacks
 * and the pages opened. Support, availability and client status are returned directly to the
 * caller, whereas step and permission requests are posted to the Android thread and answered
 * through a callback. A callback is looked up when its answer is made, so one registered after the
 * request but before the answer still receives it, and without one the answer is dropped.
 */
namespace Platform.Android;

public enum HealthPage
{
    /// <summary>The page asking the user for the read permission.</summary>
    Permissions,

    /// <summary>The health-data settings page.</summary>
    Settings,

    /// <summary>The health-data browsing page.</summary>
    Data,
}

/// <summary>
/// The app's health-data manager class: static methods that answer from the
/// <see cref="SimulatedHealthStore"/>. Requests return at once; step and permission answers reach the
/// registered callbacks on the Android thread.
/// </summary>
public sealed class SimulatedHealthConnectManager
{
    public const string ClassName = "com.velar.mirto.HealthConnectManager";
    public const string StepsCallbackInterface = "com.mirto.healthconnect.StepsResultCallback";
    public const string PermissionCallbackInterface = "com.mirto.healthconnect.PermissionResultCallback";

    readonly SimulatedHealthStore _store;
    readonly AndroidThread _thread;
    /// <summary>
    /// Guards the page list and both callback fields, which are reached from calling threads as
    /// well as the Android thread. Callbacks are invoked after it is released.
    /// </summary>
    readonly Lock _lock = new();
    readonly List<HealthPage> _pages = [];
    AndroidProxy? _stepsCallback;
    AndroidProxy? _permissionCallback;

    internal SimulatedHealthConnectManager(SimulatedHealthStore store, AndroidThread thread)
    {
        _store = store;
        _thread = thread;
    }

    public AndroidProxy? StepsCallback { get { lock (_lock) return _stepsCallback; } }

    public AndroidProxy? PermissionCallback { get { lock (_lock) return _permissionCallback; } }

    /// <summary>The pages opened so far, oldest first.</summary>
    public IReadOnlyList<HealthPage> OpenedPages { get { lock (_lock) return _pages.ToArray(); } }

    [AndroidMember]
    public void SetStepsResultCallback(AndroidProxy callback)
    {
        // Checked before the assignment, so a callback that fails the check does not replace the
        // registered one.
        AndroidProxy.Expect(callback, StepsCallbackInterface);
        lock (_lock) _stepsCallback = callback;
    }

    [AndroidMember]
    public void SetPermissionResultCallback(AndroidProxy callback)
    {
        AndroidProxy.Expect(callback, PermissionCallbackInterface);
        lock (_lock) _permissionCallback = callback;
    }

    [AndroidMember]
    public bool IsSupport() => _store.Supported;

    /// <summary>
    /// The package name only has to be non-empty; which package it names makes no difference.
    /// </summary>
    [AndroidMember]
    public bool isAvailable(string packageName) => _store.Available && !string.IsNullOrEmpty(packageName);

    [AndroidMember]
    public int getOrCreate() => _store.ClientStatus;

    /// <summary>Opens the permission page unless the permission is held, then answers the permission callback.</summary>
    [AndroidMember]
    public void CheckWithCreatePermissionsPage() => _thread.Post(() =>
    {
        // The grant is stored before the answer is made, so a user who accepts is reported as true
        // in the same request. With GrantOnPermissionPage off, the page is still recorded and the
        // answer is false.
        if (!_store.PermissionGranted)
        {
            Open(HealthPage.Permissions);
            if (_store.GrantOnPermissionPage)
                _store.PermissionGranted = true;
        }
        AnswerPermission();
    });

    [AndroidMember]
    public void HasAllPermissionsGranted() => _thread.Post(AnswerPermission);

    /// <summary>
    /// Runs on the caller's thread without posting, so the page is in OpenedPages as soon as the
    /// call returns.
    /// </summary>
    [AndroidMember]
    public void GotoHealthConnectActivitySetting() => Open(HealthPage.Settings);

    [AndroidMember]
    public void GotoHealthConnectActivityData() => Open(HealthPage.Data);

    [AndroidMember]
    public void readStepsFromVelarToDay() => _thread.Post(() => AnswerSteps(_store.TodaySteps));

    /// <summary>
    /// The end is exclusive: for 1000 to 2000, a record at 1000 counts and one at 2000 does not.
    /// The sum is taken when the posted work runs, so steps stored before then are included.
    /// </summary>
    [AndroidMember]
    public void readStepsFromVelar(long startMillis, long endMillis) =>
        _thread.Post(() => AnswerSteps(() => _store.StepsBetween(startMillis, endMillis)));

    /// <summary>
    /// Gives the same answer as the non-aggregate read, since both use the store's sum.
    /// </summary>
    [AndroidMember]
    public void readAggregateStepsFromVelarToDay() => _thread.Post(() => AnswerSteps(_store.TodaySteps));

    [AndroidMember]
    public void readAggregateStepsFromVelar(long startMillis, long endMillis) =>
        _thread.Post(() => AnswerSteps(() => _store.StepsBetween(startMillis, endMillis)));

    void Open(HealthPage page)
    {
        lock (_lock) _pages.Add(page);
    }

    void AnswerPermission() => PermissionCallback?.Invoke("onResult", _store.PermissionGranted);

    void AnswerSteps(Func<long> read)
    {
        var callback = StepsCallback;
        if (callback is null)
            return;
        // The first matching cause wins: a set ReadFailure hides the rest, and an unsupported
        // device without permission reports the missing support. The read delegate is called only
        // when no cause applies.
        var error = _store.ReadFailure
            ?? (!_store.Supported ? "Health data is not supported on this device"
                : !_store.Available ? "Health data provider is not available"
                : !_store.PermissionGranted ? "SecurityException: permission to read steps is not granted"
                : null);
        if (error is null)
            callback.Invoke("onResult", read());
        else
            callback.Invoke("onError", error);
    }
}
