using System.Reflection;
using Platform;

/// <summary>
/// Finds types of loaded code modules by name and calls public methods or reads public fields by name,
/// writing a console error (and answering none) for a missing module, type, method or field.
/// </summary>
public static class Reflecter
{
    /// <summary>
    /// The type <paramref name="typeName"/> (full name) of the loaded module whose simple name is
    /// <paramref name="assemblyName"/>. When two loaded modules share that name, the first in load
    /// order (the order the runtime lists its loaded assemblies) wins.
    /// </summary>
    public static Type? GetAssemblyLoadType(string assemblyName, string typeName)
    {
        Assembly? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.GetName().Name == assemblyName)
            {
                found = asm;
                break;
            }
        }
        if (found is null)
        {
            GameConsole.LogError(" not found Assembly : " + assemblyName);
            return null;
        }
        var type = found.GetType(typeName);
        if (type is null)
            GameConsole.LogError(" not found type : " + typeName);
        return type;
    }

    public static object? InvokePublicStaticMethod(Type type, string method, object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(type);
        var m = type.GetMethod(method, BindingFlags.Public | BindingFlags.Static);
        if (m is null)
        {
            GameConsole.LogError(type.FullName + " not found method : " + method);
            return null;
        }
        return m.Invoke(null, parameters);
    }

    public static object? InvokePublicMethod(Type type, object? instance, string method, object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(type);
        var m = type.GetMethod(method, BindingFlags.Public | BindingFlags.Instance);
        if (m is null)
        {
            GameConsole.LogError(type.FullName + " not found method : " + method);
            return null;
        }
        return m.Invoke(instance, parameters);
    }

    /// <summary>The field's value; none gives the default of <typeparamref name="T"/>, another type raises <see cref="InvalidCastException"/>.</summary>
    public static T? GetPublicFieldValue<T>(Type type, object? instance, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(type);
        var f = type.GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
        if (f is null)
        {
            GameConsole.LogError(type.FullName + " not found field : " + fieldName);
            return default;
        }
        return f.GetValue(instance) switch
        {
            null => default,
            T value => value,
            var other => throw new InvalidCastException($"Field {type.FullName}.{fieldName} holds {other.GetType().FullName}, not {typeof(T).FullName}"),
        };
    }
}
