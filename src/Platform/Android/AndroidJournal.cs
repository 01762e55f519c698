namespace Platform.Android;

public enum AndroidCallKind
{
    /// <summary>A class handle opened by name.</summary>
    FindClass,

    /// <summary>An object constructed by class name.</summary>
    New,

    /// <summary>A static method called on a class.</summary>
    CallStatic,

    /// <summary>A method called on an object.</summary>
    Call,

    /// <summary>A static field read from a class.</summary>
    GetStatic,

    /// <summary>A field read from an object.</summary>
    Get,

    /// <summary>A class or object handle released.</summary>
    Release,

    /// <summary>The Android side calling one of our interface implementations through its proxy.</summary>
    Proxy,
}

/// <summary>
/// One crossing of the bridge. <see cref="Args"/> holds the arguments as the Android side saw them:
/// object handles are replaced by the Android objects they stand for, proxies stay proxies.
/// </summary>
public sealed record AndroidCall(
    AndroidCallKind Kind,
    string ClassName,
    string Member,
    IReadOnlyList<object?> Args,
    int ThreadId,
    string? ThreadName)
{
    public override string ToString() =>
        $"{Kind} {ClassName}.{Member}({string.Join(", ", Args.Select(AndroidTypes.Describe))}) on {ThreadName ?? ThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}

/// <summary>Every call across the bridge, in order, from any thread.</summary>
public sealed class AndroidJournal
{
    readonly Lock _lock = new();
    readonly List<AndroidCall> _calls = [];

    public IReadOnlyList<AndroidCall> Calls
    {
        get { lock (_lock) return _calls.ToArray(); }
    }

    /// <summary>The calls of one member name (any class, any kind), in order.</summary>
    public IReadOnlyList<AndroidCall> Of(string member)
    {
        lock (_lock) return _calls.Where(c => c.Member == member).ToArray();
    }

    public IReadOnlyList<AndroidCall> Of(AndroidCallKind kind, string member)
    {
        lock (_lock) return _calls.Where(c => c.Kind == kind && c.Member == member).ToArray();
    }

    public void Clear()
    {
        lock (_lock) _calls.Clear();
    }

    internal void Add(AndroidCallKind kind, string className, string member, object?[] args)
    {
        var t = Thread.CurrentThread;
        var call = new AndroidCall(kind, className, member, args, t.ManagedThreadId, t.Name);
        lock (_lock) _calls.Add(call);
    }
}
