using Platform.Android;

/// <summary>
/// Whether files are packaged with the application, asked of the host activity's
/// <c>CheckAssetExist</c> once per path; the answers stay cached for the life of the process.
/// The asset-package manager asks from its worker threads as well as the main loop, so the cache is locked.
/// </summary>
public static class StreamingAssetsHelper
{
    static readonly Dictionary<string, bool> _cacheData = new(1000, StringComparer.Ordinal);
    static readonly Lock s_lock = new();
    static AndroidClass? _velarPlayerClass;
    static AndroidObject? _currentActivity;

    /// <summary>The engine's Android player class, opened on first use.</summary>
    public static AndroidClass VelarPlayerClass
    {
        get
        {
            lock (s_lock)
                return _velarPlayerClass ??= new AndroidClass(AndroidPlayer.ClassName);
        }
    }

    /// <summary>The host activity: the player class's static field "currentActivity", read on first use.</summary>
    public static AndroidObject CurrentActivity
    {
        get
        {
            lock (s_lock)
                return _currentActivity ??= VelarPlayerClass.GetStatic<AndroidObject>("currentActivity");
        }
    }

    /// <summary>Whether <paramref name="filePath"/> (relative to the packaged assets) is packaged with the application.</summary>
    public static bool FileExists(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        lock (s_lock)
        {
            if (_cacheData.TryGetValue(filePath, out bool known))
                return known;
            bool exists = CurrentActivity.Call<bool>("CheckAssetExist", filePath);
            _cacheData[filePath] = exists;
            return exists;
        }
    }

    /// <summary>Forgets the answers and the Android handles (tests, which install a fresh Android side each).</summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            _cacheData.Clear();
            _currentActivity?.Dispose();
            _velarPlayerClass?.Dispose();
            _currentActivity = null;
            _velarPlayerClass = null;
        }
    }
}
