namespace Platform.Android;

/// <summary>
/// The Android side as the bridge sees it: classes by name, the thread Android code calls back on,
/// and the journal of every crossing. One runtime is installed for the process
/// (<see cref="Install"/>); without one, reaching for an Android class raises an error, as it would
/// on a platform that is not Android.
/// </summary>
public sealed class AndroidRuntime : IDisposable
{
    static readonly Lock s_lock = new();
    static AndroidRuntime? s_current;

    readonly Lock _lock = new();
    readonly Dictionary<string, ClassDefinition> _classes = new(StringComparer.Ordinal);
    readonly Dictionary<Type, string> _classOfInstance = [];
    bool _disposed;

    public AndroidRuntime(string threadName = "Android thread")
    {
        Thread = new AndroidThread(threadName);
    }

    /// <summary>The installed runtime, or none.</summary>
    public static AndroidRuntime? Current
    {
        get { lock (s_lock) return s_current; }
    }

    public AndroidJournal Journal { get; } = new();

    /// <summary>The Android side's own thread, on which its callbacks arrive.</summary>
    public AndroidThread Thread { get; }

    public bool IsDisposed => _disposed;

    /// <summary>Makes <paramref name="runtime"/> the process's Android side (none uninstalls).</summary>
    public static void Install(AndroidRuntime? runtime)
    {
        lock (s_lock) s_current = runtime;
    }

    internal static AndroidRuntime Require()
    {
        var r = Current;
        if (r is null || r.IsDisposed)
            throw new AndroidException("java.lang.UnsatisfiedLinkError: no Android side is available on this platform");
        return r;
    }

    /// <summary>
    /// Declares a class. <paramref name="classObject"/> carries its static members and constructors
    /// (members marked <see cref="AndroidMemberAttribute"/> and <see cref="AndroidConstructorAttribute"/>);
    /// objects of <paramref name="instanceType"/> handed out by the bridge show under this class name.
    /// </summary>
    public void DefineClass(string name, object? classObject, Type? instanceType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_lock)
        {
            _classes[name] = new ClassDefinition(name, classObject ?? new object());
            if (instanceType is not null)
                _classOfInstance[instanceType] = name;
        }
    }

    internal object ClassObject(string name)
    {
        lock (_lock)
        {
            if (_classes.TryGetValue(name, out var c))
                return c.ClassObject;
        }
        throw new AndroidException("java.lang.ClassNotFoundException: " + name);
    }

    internal string ClassNameOf(object instance)
    {
        lock (_lock)
        {
            for (var t = instance.GetType(); t is not null; t = t.BaseType)
                if (_classOfInstance.TryGetValue(t, out var name))
                    return name;
        }
        return instance.GetType().Name;
    }

    /// <summary>Stops the Android thread and uninstalls this runtime if it is the current one.</summary>
    public void Dispose()
    {
        lock (s_lock)
        {
            if (s_current == this)
                s_current = null;
        }
        _disposed = true;
        Thread.Dispose();
    }

    sealed record ClassDefinition(string Name, object ClassObject);
}
