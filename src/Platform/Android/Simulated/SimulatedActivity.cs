namespace Platform.Android;

/// <summary>
/// The host activity: answers <c>CheckAssetExist</c> from the packaged-assets folder and keeps the
/// lifecycle listener given to <c>setVelarListener</c>, which <see cref="RaiseLifecycle"/> calls on
/// the Android thread.
/// </summary>
public sealed class SimulatedActivity
{
    public const string ClassName = "com.velar.mirto.GameActivity";
    public const string ListenerInterface = "com.velar.mirto.IVelarListener";

    readonly AndroidThread _thread;
    AndroidProxy? _listener;

    internal SimulatedActivity(AndroidThread thread) => _thread = thread;

    /// <summary>The listener last given to <c>setVelarListener</c>.</summary>
    public AndroidProxy? Listener => Volatile.Read(ref _listener);

    /// <summary>
    /// Whether <paramref name="path"/>, relative to the packaged assets, is a packaged file. A rooted
    /// path or one that climbs out of the packaged folder is never packaged.
    /// </summary>
    [AndroidMember]
    public bool CheckAssetExist(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path))
            return false;
        var root = Path.GetFullPath(Application.PackagedAssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) && File.Exists(full);
    }

    [AndroidMember]
    public void setVelarListener(AndroidProxy listener)
    {
        AndroidProxy.Expect(listener, ListenerInterface);
        Volatile.Write(ref _listener, listener);
    }

    /// <summary>
    /// Calls a lifecycle method ("onPause", "onTrimMemory" with an int, "onWindowFocusChanged" with a
    /// bool, ...) of the registered listener on the Android thread; nothing happens without a listener.
    /// </summary>
    public void RaiseLifecycle(string method, params object?[] args)
    {
        _thread.Post(() => Listener?.Invoke(method, args));
    }
}

/// <summary>The engine's player class: its static field "currentActivity" is the host activity.</summary>
public sealed class SimulatedPlayerClass
{
    internal SimulatedPlayerClass(SimulatedActivity activity) => currentActivity = activity;

    [AndroidMember]
    public SimulatedActivity currentActivity { get; }
}
