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
/// Compiles the code the boot runs first (the launcher's steps, the engine stand-in's loop, scene,
/// web and asset code, the renderer) on a background thread while the window opens, so the first
/// frames do not stop to compile it; then the libraries the game code uses as soon as it takes over (the
/// configuration tables, which it builds its registry with, and the device bridges), for which the boot's
/// waits leave time. Best effort: a method that cannot be compiled ahead is skipped.
/// </summary>
static class CodeWarmUp
{
    public static void Start()
    {
        var thread = new Thread(Run) { Name = "code warm-up", IsBackground = true, Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Run()
    {
        Assembly[] assemblies = [typeof(global::Launcher.DeployLayout).Assembly, typeof(Platform.MainLoop).Assembly, typeof(Program).Assembly, typeof(cfg.Tables).Assembly, typeof(HealthConnect).Assembly];
        foreach (var assembly in assemblies)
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
                continue;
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
                        if (method.GetMethodBody() is not null)
                            RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    }
                    catch (Exception)
                    {
                        // Not compiled ahead (whatever the reason): it compiles at its first call as usual.
                    }
                }
            }
        }
    }
}
