using System.Reflection;

namespace F;

/// <summary>Creates objects by class name from the registered code modules (the foundation module registers itself at the first use of <see cref="FileIO"/>).</summary>
/// <remarks>
/// A name is only ever compared with the full names of the types a registered module defines: it is never parsed as a type
/// expression, so it cannot reach a type of another assembly (no assembly-qualified names, no generic arguments).
/// Registration and creation belong to one thread at a time.
/// </remarks>
public static class InstanceT
{
    /// <summary>The error text for a class name that no registered module defines.</summary>
    public const string NotFoundMessage = " CreateInstance not fount className:";

    /// <summary>The registered code modules, in registration order.</summary>
    public static readonly List<Assembly> Assemblies = [];

    static readonly Dictionary<Assembly, Dictionary<string, Type>> s_typesByName = [];

    /// <summary>As after the first use of the file helpers: only this library registered, nothing looked up yet.</summary>
    internal static void Reset()
    {
        s_typesByName.Clear();
        Assemblies.Clear();
        Assemblies.Add(typeof(InstanceT).Assembly);
    }

    /// <summary>Appends <paramref name="assembly"/> to <see cref="Assemblies"/> unless it is already there.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!Assemblies.Contains(assembly))
            Assemblies.Add(assembly);
    }

    /// <summary>A new instance of the class named <paramref name="v"/>, made by the constructor that matches
    /// <paramref name="args"/> (the parameterless one when null). The first registered module that defines the class wins.</summary>
    /// <exception cref="ArgumentException">No registered module defines the class (the text is also written to the console).</exception>
    public static object CreateInstance(string v, object[]? args = null) =>
        Activator.CreateInstance(FindType(v), args)!;

    /// <summary>A new instance of the class named <paramref name="v"/> when that class is a <typeparamref name="T"/>;
    /// otherwise the default (null), and nothing is constructed.</summary>
    public static T? CreateInstance<T>(string v)
    {
        var type = FindType(v);
        return typeof(T).IsAssignableFrom(type) ? (T)Activator.CreateInstance(type)! : default;
    }

    public static T CreateInstance<T>() => Activator.CreateInstance<T>();

    /// <summary>A new instance, by its parameterless constructor, of the class that <paramref name="callBack"/> returns.</summary>
    public static object CreateInstance(Func<Type> callBack) => Activator.CreateInstance(callBack())!;

    /// <summary>The class named <paramref name="v"/> in the first registered module that defines it.</summary>
    /// <exception cref="ArgumentException">No registered module defines it; the text is also written to the console.</exception>
    internal static Type FindType(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        foreach (var assembly in Assemblies)
        {
            if (TypesOf(assembly).TryGetValue(v, out var type))
                return type;
        }
        string message = NotFoundMessage + v;
        Console.WriteLine(message);
        throw new ArgumentException(message);      // no parameter name: the message is exactly the console line
    }

    static Dictionary<string, Type> TypesOf(Assembly assembly)
    {
        if (s_typesByName.TryGetValue(assembly, out var types))
            return types;
        Type?[] defined;
        try
        {
            defined = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            defined = e.Types;
        }
        types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in defined)
        {
            if (type?.FullName is { } name)
                types.TryAdd(name, type);
        }
        s_typesByName[assembly] = types;
        return types;
    }
}
