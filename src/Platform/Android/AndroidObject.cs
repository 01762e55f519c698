/*
 * Gives C# code handles on the simulated Android side, so that it can construct objects, call
 * methods and read fields by name. A call takes the handle's runtime, unwraps the arguments, looks
 * the member up by reflection, writes a journal entry and then invokes it; the result is cast or
 * wrapped in a new handle. A class handle goes the same way, with the class object as its target
 * and static members looked up. A handle stays bound to the runtime that was installed when it was
 * opened, and results wrapped from it share that runtime.
 */
namespace Platform.Android;

/// <summary>
/// A handle of an object on the Android side. Methods are called and fields read by name with boxed
/// arguments: <c>bool</c>, <c>int</c>, <c>long</c>, <c>double</c>, <c>string</c>, other handles and
/// proxies. A result that is an Android object comes back as a new handle, which the caller disposes.
/// Dispose releases the handle; using it afterwards raises <see cref="ObjectDisposedException"/>.
/// </summary>
public class AndroidObject : IDisposable
{
    readonly AndroidRuntime _runtime;
    readonly object _target;
    bool _released;

    /// <summary>Constructs a new Android object of class <paramref name="className"/>.</summary>
    public AndroidObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        _runtime = AndroidRuntime.Require();
        var classObject = _runtime.ClassObject(className);
        var unwrapped = Unwrap(args);
        // Lookup works on the unwrapped arguments, since constructors take Android objects and not
        // handles. The entry is written before the constructor runs, so one that throws is still
        // in the journal, ahead of any calls it makes itself.
        var ctor = AndroidTypes.FindConstructor(classObject, className, unwrapped);
        _runtime.Journal.Add(AndroidCallKind.New, className, "<init>", unwrapped);
        _target = AndroidTypes.Invoke(ctor, classObject, unwrapped)
            ?? throw new AndroidException("java.lang.InstantiationException: " + className);
        ClassName = className;
    }

    /// <summary>
    /// Wraps an object that already exists and journals nothing; the caller has recorded the
    /// crossing.
    /// </summary>
    private protected AndroidObject(AndroidRuntime runtime, string className, object target)
    {
        _runtime = runtime;
        _target = target;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The Android-side object behind this handle (the simulated side and tests).</summary>
    public object Target
    {
        get
        {
            ObjectDisposedException.ThrowIf(_released, this);
            return _target;
        }
    }

    /// <summary>
    /// The release check comes first, so a released handle raises ObjectDisposedException even
    /// after the runtime has shut down.
    /// </summary>
    private protected AndroidRuntime Runtime
    {
        get
        {
            ObjectDisposedException.ThrowIf(_released, this);
            if (_runtime.IsDisposed)
                throw new AndroidException("java.lang.IllegalStateException: the Android side has shut down");
            return _runtime;
        }
    }

    public void Call(string method, params object?[] args) => Invoke(method, args, typeof(void));

    public T Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args, typeof(T)));

    public T Get<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var runtime = Runtime;
        // Read first and journalled after, so a read that throws leaves no entry, unlike a method
        // that throws while running.
        var value = AndroidTypes.ReadField(_target, ClassName, field, typeof(T), isStatic: false);
        runtime.Journal.Add(AndroidCallKind.Get, ClassName, field, []);
        return Convert<T>(value);
    }

    object? Invoke(string method, object?[] args, Type result)
    {
        ArgumentNullException.ThrowIfNull(method);
        var runtime = Runtime;
        var unwrapped = Unwrap(args);
        var m = AndroidTypes.FindMethod(_target, ClassName, method, unwrapped, result, isStatic: false);
        runtime.Journal.Add(AndroidCallKind.Call, ClassName, method, unwrapped);
        return AndroidTypes.Invoke(m, _target, unwrapped);
    }

    private protected T Convert<T>(object? value)
    {
        // Only T of exactly AndroidObject is wrapped, and null stays null instead of becoming a
        // handle on nothing. Other results are unboxed by a plain cast, so a boxed int cannot come
        // back as long.
        if (typeof(T) == typeof(AndroidObject))
            return (T)(object?)(value is null ? null : new AndroidObject(_runtime, _runtime.ClassNameOf(value), value))!;
        return (T)value!;
    }

    private protected static object?[] Unwrap(object?[]? args)
    {
        // A bare null passed to a params parameter arrives as a null array; it counts as one null
        // argument, so Call("m", null) looks for a method with one parameter.
        if (args is null)
            return [null];
        var copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            copy[i] = args[i] is AndroidObject h ? h.Target : args[i];
        return copy;
    }

    public void Dispose()
    {
        if (_released)
            return;
        // Set before journalling, so repeated calls add no second Release entry. The target is
        // untouched, and other handles on it keep working.
        _released = true;
        if (!_runtime.IsDisposed)
            _runtime.Journal.Add(AndroidCallKind.Release, ClassName, "", []);
        GC.SuppressFinalize(this);
    }

    public override string ToString() => ClassName + (_released ? " (released)" : "");
}

/// <summary>A handle of an Android class, opened by name: static methods and fields.</summary>
public sealed class AndroidClass : AndroidObject
{
    /// <summary>Opens the class; an unknown name raises <see cref="AndroidException"/> (ClassNotFoundException).</summary>
    public AndroidClass(string className)
        : base(Open(className, out var classObject), className, classObject)
    {
    }

    /// <summary>
    /// Runs among the base constructor's arguments, which are evaluated left to right, so
    /// classObject is set before it is passed on. An unknown name throws before FindClass is
    /// journalled.
    /// </summary>
    static AndroidRuntime Open(string className, out object classObject)
    {
        ArgumentNullException.ThrowIfNull(className);
        var runtime = AndroidRuntime.Require();
        classObject = runtime.ClassObject(className);
        runtime.Journal.Add(AndroidCallKind.FindClass, className, "", []);
        return runtime;
    }

    public void CallStatic(string method, params object?[] args) => InvokeStatic(method, args, typeof(void));

    public T CallStatic<T>(string method, params object?[] args) => Convert<T>(InvokeStatic(method, args, typeof(T)));

    public T GetStatic<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        var runtime = Runtime;
        var value = AndroidTypes.ReadField(Target, ClassName, field, typeof(T), isStatic: true);
        runtime.Journal.Add(AndroidCallKind.GetStatic, ClassName, field, []);
        return Convert<T>(value);
    }

    object? InvokeStatic(string method, object?[] args, Type result)
    {
        ArgumentNullException.ThrowIfNull(method);
        var runtime = Runtime;
        var unwrapped = Unwrap(args);
        var m = AndroidTypes.FindMethod(Target, ClassName, method, unwrapped, result, isStatic: true);
        runtime.Journal.Add(AndroidCallKind.CallStatic, ClassName, method, unwrapped);
        return AndroidTypes.Invoke(m, Target, unwrapped);
    }
}
