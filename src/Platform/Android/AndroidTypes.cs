/*
 * Resolves calls and field reads made by Java name to C# members through reflection. A caller gets
 * a MethodInfo from FindMethod, FindConstructor or FindProxyMethod and can hand it to Invoke with
 * the same arguments, while ReadField looks up and reads in one step. The searches for methods
 * share one cache of candidates, and argument types are compared afresh on each call. A failed
 * lookup throws an AndroidException carrying Java error text, except in FindProxyMethod, which
 * returns null.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Platform.Android;

/// <summary>
/// Java-like member lookup over simulated classes: a member is found by name, parameter count and
/// exact argument types (an int never stands in for a long, as a JNI signature would not), and a
/// call's requested result type must match the method's, so wrong calls fail as they would on a device.
/// </summary>
static class AndroidTypes
{
    /// <summary>
    /// Keyed by type, name and whether constructors are wanted. FindProxyMethod stores its lists
    /// here too, under "proxy:" plus the name, because its filter differs from that of Candidates
    /// and the two must not read each other's entries.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> s_methods = new();

    public static string JavaName(Type t)
    {
        if (t == typeof(void)) return "void";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(double)) return "double";
        if (t == typeof(float)) return "float";
        if (t == typeof(short)) return "short";
        if (t == typeof(byte) || t == typeof(sbyte)) return "byte";
        if (t == typeof(char)) return "char";
        if (t == typeof(string)) return "java.lang.String";
        if (t == typeof(AndroidObject)) return "java.lang.Object";
        return t.Name;
    }

    /// <summary>How an argument shows in messages and the journal.</summary>
    public static string Describe(object? arg) => arg switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        AndroidProxy p => "proxy " + p.InterfaceName,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => arg.GetType().Name,
    };

    /// <summary>
    /// Works from the runtime type of each argument, so a null can only be shown as "null", and a
    /// proxy shows the Java interface it stands for.
    /// </summary>
    static string DescribeTypes(object?[] args) =>
        string.Join(", ", args.Select(a => a switch
        {
            null => "null",
            AndroidProxy p => p.InterfaceName,
            _ => JavaName(a.GetType()),
        }));

    /// <summary>
    /// Primitives and strings need the identical type: a boxed int 5 is refused for a long
    /// parameter, although reflection itself would widen it. Other types follow normal
    /// assignability, and null fits only parameters that are not value types.
    /// </summary>
    public static bool Accepts(Type param, object? arg)
    {
        if (arg is null)
            return !param.IsValueType;
        if (param.IsPrimitive || param == typeof(string))
            return arg.GetType() == param;
        return param.IsAssignableFrom(arg.GetType());
    }

    /// <summary>
    /// For constructors the name is just part of the key: any public instance method marked
    /// AndroidConstructor qualifies, whatever it is called in C#. Ordinary members need both the
    /// name and the AndroidMember mark.
    /// </summary>
    static MethodInfo[] Candidates(Type type, string name, bool constructors) =>
        s_methods.GetOrAdd((type, name, constructors), key =>
            key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => key.Item3
                    ? m.IsDefined(typeof(AndroidConstructorAttribute))
                    : m.Name == key.Item2 && m.IsDefined(typeof(AndroidMemberAttribute)))
                .ToArray());

    /// <summary>The proxy methods callable from the Android side: public instance methods of the proxy's own classes.</summary>
    public static MethodInfo? FindProxyMethod(Type type, string name, object?[] args) =>
        s_methods.GetOrAdd((type, "proxy:" + name, false), key =>
                key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                    .Where(m => m.Name == name && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(AndroidProxy))
                    .ToArray())
            .FirstOrDefault(m => Matches(m, args));

    static bool Matches(MethodInfo m, object?[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length)
            return false;
        for (int i = 0; i < ps.Length; i++)
            if (!Accepts(ps[i].ParameterType, args[i]))
                return false;
        return true;
    }

    /// <summary>
    /// Void pairs only with void, and primitives and strings must be identical, so asking for a
    /// long from an int method fails. A request for AndroidObject takes any reference type but
    /// string; any other request takes the declared type or one derived from it.
    /// </summary>
    static bool ResultMatches(Type declared, Type requested)
    {
        if (requested == typeof(void) || declared == typeof(void))
            return requested == declared;
        if (requested == typeof(AndroidObject))
            return !declared.IsValueType && declared != typeof(string);
        if (requested.IsPrimitive || requested == typeof(string) || declared.IsPrimitive || declared == typeof(string))
            return requested == declared;
        return requested.IsAssignableFrom(declared);
    }

    /// <summary>
    /// Static Java members are instance methods of a class object here, so isStatic changes only
    /// the error text and not the search.
    /// </summary>
    public static MethodInfo FindMethod(object target, string className, string name, object?[] args, Type result, bool isStatic)
    {
        var m = Candidates(target.GetType(), name, false).FirstOrDefault(c => Matches(c, args) && ResultMatches(c.ReturnType, result));
        return m ?? throw new AndroidException(
            $"java.lang.NoSuchMethodError: no {(isStatic ? "static " : "")}method {className}.{name}({DescribeTypes(args)}) returning {JavaName(result)}");
    }

    public static MethodInfo FindConstructor(object classObject, string className, object?[] args)
    {
        var m = Candidates(classObject.GetType(), "<init>", true).FirstOrDefault(c => Matches(c, args));
        return m ?? throw new AndroidException($"java.lang.NoSuchMethodError: no constructor {className}({DescribeTypes(args)})");
    }

    /// <summary>
    /// Tries a public field first, then a property of that name, which is how a get-only property
    /// such as currentActivity answers as a Java field. The mark and the type are checked on both.
    /// </summary>
    public static object? ReadField(object target, string className, string name, Type result, bool isStatic)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = target.GetType().GetField(name, flags);
        if (field is not null && field.IsDefined(typeof(AndroidMemberAttribute)) && ResultMatches(field.FieldType, result))
            return field.GetValue(target);
        var prop = target.GetType().GetProperty(name, flags);
        if (prop is not null && prop.GetMethod is not null && prop.IsDefined(typeof(AndroidMemberAttribute)) && ResultMatches(prop.PropertyType, result))
            return prop.GetValue(target);
        throw new AndroidException($"java.lang.NoSuchFieldError: no {(isStatic ? "static " : "")}field {className}.{name} of type {JavaName(result)}");
    }

    /// <summary>Invokes, letting an Android error through unchanged and wrapping any other as a Java exception.</summary>
    public static object? Invoke(MethodInfo m, object target, object?[] args)
    {
        try
        {
            // Reflection wraps whatever the method throws in TargetInvocationException, so the
            // handlers below look at the inner exception.
            return m.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is AndroidException inner)
        {
            // Rethrows with the stack trace of the original throw. The plain throw after it is not
            // reached; the compiler needs it because it does not see that Throw never returns.
            ExceptionDispatchInfo.Capture(inner).Throw();
            throw;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new AndroidException("java.lang.RuntimeException: " + e.InnerException.Message, e.InnerException);
        }
    }
}
