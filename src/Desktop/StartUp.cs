using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Desktop;

/// <summary>Work the program starts on another thread while the main thread opens the window, and collects after.</summary>
sealed class BackgroundStart<T>
{
    readonly Thread _thread;
    T? _result;
    ExceptionDispatchInfo? _error;

    public BackgroundStart(string name, Func<T> work)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _result = work();
            }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
            }
        }) { Name = name, IsBackground = true };
        _thread.Start();
    }

    /// <summary>The work's result once it has finished (before the main loop runs); its error is raised here.</summary>
    public T Collect()
    {
        _thread.Join();
        _error?.Throw();
        return _result!;
    }
}

/// <summary>
/// Compiles the code the boot runs first (the desktop's window and renderer, the launcher's steps, the
/// engine stand-in's loop, scene, web and asset code, the graphics and text libraries' wrappers) while the
/// window opens, so the first frames do not stop to compile it; and the libraries the game code uses as
/// soon as it takes over (the configuration tables, which it builds its registry with, and the device
/// bridges), on a second thread, for which the boot's waits leave time. Best effort: a method that cannot
/// be compiled ahead is skipped.
/// </summary>
static class CodeWarmUp
{
    public static void Start()
    {
        // The desktop's first: its window code runs as soon as the window is open.
        Start([typeof(Program).Assembly, typeof(global::Launcher.DeployLayout).Assembly, typeof(Platform.MainLoop).Assembly,
            typeof(Raylib_cs.Raylib).Assembly, typeof(Icu.Wrapper).Assembly]);
        Start([typeof(cfg.Tables).Assembly, typeof(HealthConnect).Assembly]);
    }

    static void Start(Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            foreach (var assembly in assemblies)
                Compile(assembly);
        }) { Name = "code warm-up", IsBackground = true, Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.OfType<Type>().ToArray();
        }
        catch (Exception)
        {
            return;
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters)
                continue;
            MethodBase[] methods;
            try
            {
                methods = [.. type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic),
                    .. type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)];
            }
            catch (Exception)
            {
                continue;
            }
            foreach (var method in methods)
            {
                if (method.IsAbstract || method.ContainsGenericParameters)
                    continue;
                try
                {
                    Compile(method);
                }
                catch (Exception)
                {
                    // Not compiled ahead (whatever the reason): it compiles at its first call as usual.
                }
            }
        }
    }

    /// <summary>Compiles one method ahead of its first call; a native function's call stub is still made at its first call.</summary>
    internal static void Compile(MethodBase method)
    {
        if (method.GetMethodBody() is null)
            return;
        // The runtime compiles a virtual method ahead (an async method's state machine step, an interface's
        // implementation) only once it has an entry point, which asking for its address gives it; otherwise
        // it is passed over and compiled at its first call.
        if (method.IsVirtual)
            method.MethodHandle.GetFunctionPointer();
        RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
