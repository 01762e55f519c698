using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Platform.Android;

/// <summary>
/// Our implementation of an Android-side interface. The Android side calls it through
/// <see cref="Invoke"/> by method name; the call reaches the public method of that name and those
/// argument types on the derived class. A method the class lacks raises <see cref="AndroidException"/>.
/// </summary>
public abstract class AndroidProxy
{
    protected AndroidProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface this object implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Called by the Android side, on its own thread. Returns the method's result (none for void).</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= [null];
        AndroidRuntime.Current?.Journal.Add(AndroidCallKind.Proxy, InterfaceName, methodName, args);
        var m = AndroidTypes.FindProxyMethod(GetType(), methodName, args)
            ?? throw new AndroidException(
                $"java.lang.AbstractMethodError: {GetType().Name} does not implement {InterfaceName}.{methodName}({string.Join(", ", args.Select(AndroidTypes.Describe))})");
        try
        {
            return m.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>The Android side's type check when a proxy is handed over for an interface.</summary>
    public static void Expect(AndroidProxy? proxy, string interfaceName)
    {
        if (proxy is not null && proxy.InterfaceName != interfaceName)
            throw new AndroidException($"java.lang.ClassCastException: proxy of {proxy.InterfaceName} cannot be cast to {interfaceName}");
    }
}
