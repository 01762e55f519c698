using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Finds the process-wide state of a library that its one reset does not reach: every static field
/// that can change (one that is not read-only, or a read-only collection) must be assigned, or for a
/// collection loaded, by code the reset runs, following its calls into the same library. A field
/// that stays on purpose is named in the caller's list with its reason.
/// </summary>
public static class StaticStateAudit
{
    const BindingFlags AllStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags AllMembers = AllStatic | BindingFlags.Instance;

    static readonly Dictionary<short, OpCode> s_opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The state fields ("Type.field") of <paramref name="reset"/>'s assembly that its methods do not reach, less <paramref name="staying"/>.</summary>
    public static IReadOnlyList<string> Unreached(Type reset, IEnumerable<string> staying)
    {
        var assembly = reset.Assembly;
        var reached = Reached(reset);
        var allowed = staying.ToHashSet(StringComparer.Ordinal);
        return assembly.GetTypes()
            .Where(t => !IsGenerated(t))
            .SelectMany(t => t.GetFields(AllStatic).Select(f => (Type: t, Field: f)))
            .Where(x => IsState(x.Field) && !reached.Contains(x.Field))
            .Select(x => Name(x.Type) + "." + x.Field.Name)
            .Where(n => !allowed.Contains(n))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    static string Name(Type t) => t.FullName?.Replace('+', '.') ?? t.Name;

    static bool IsGenerated(Type t)
    {
        for (var x = t; x is not null; x = x.DeclaringType)
        {
            if (x.Name.StartsWith('<') || x.IsDefined(typeof(CompilerGeneratedAttribute), false))
                return true;
        }
        return false;
    }

    /// <summary>A field whose value can change: writable, or a read-only collection (its content can).</summary>
    static bool IsState(FieldInfo f)
    {
        if (f.IsLiteral)
            return false;
        if (!f.IsInitOnly)
            return true;
        var type = f.FieldType;
        return !type.IsArray && typeof(System.Collections.ICollection).IsAssignableFrom(type);
    }

    /// <summary>The fields assigned (or, for read-only ones, loaded) by the methods of <paramref name="reset"/> and what they call in the same assembly.</summary>
    static HashSet<FieldInfo> Reached(Type reset)
    {
        var assembly = reset.Assembly;
        var fields = new HashSet<FieldInfo>();
        var seen = new HashSet<MethodBase>();
        var work = new Stack<MethodBase>(reset.GetMethods(AllMembers).Cast<MethodBase>().Concat(reset.GetConstructors(AllMembers)));
        while (work.Count > 0)
        {
            var method = work.Pop();
            if (!seen.Add(method))
                continue;
            foreach (var (op, token) in Tokens(method))
            {
                if (op == OpCodes.Stsfld || op == OpCodes.Ldsfld || op == OpCodes.Ldsflda)
                {
                    var field = Resolve(() => method.Module.ResolveField(token, GenericArgs(method.DeclaringType), GenericArgs(method)));
                    if (field is not null && (op == OpCodes.Stsfld || op == OpCodes.Ldsflda || field.IsInitOnly))
                        fields.Add(Definition(field));
                }
                else if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj || op == OpCodes.Ldftn)
                {
                    var callee = Resolve(() => method.Module.ResolveMethod(token, GenericArgs(method.DeclaringType), GenericArgs(method)));
                    if (callee is not null && callee.DeclaringType?.Assembly == assembly)
                        work.Push(callee);
                }
            }
        }
        return fields;
    }

    static FieldInfo Definition(FieldInfo f) =>
        f.DeclaringType is { IsGenericType: true, IsGenericTypeDefinition: false } t
            ? t.GetGenericTypeDefinition().GetField(f.Name, AllStatic)!
            : f;

    static Type[]? GenericArgs(Type? t) => t is { IsGenericType: true } ? t.GetGenericArguments() : null;

    static Type[]? GenericArgs(MethodBase m) => m is MethodInfo { IsGenericMethod: true } mi ? mi.GetGenericArguments() : null;

    static T? Resolve<T>(Func<T?> resolve)
        where T : class
    {
        try
        {
            return resolve();
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException)
        {
            return null;
        }
    }

    /// <summary>The instructions of a method body that carry a metadata token.</summary>
    static IEnumerable<(OpCode Op, int Token)> Tokens(MethodBase method)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            il = null;
        }
        if (il is null)
            yield break;
        int i = 0;
        while (i < il.Length)
        {
            short code = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += code > 0xFF || code < 0 ? 2 : 1;
            if (!s_opcodes.TryGetValue(code, out var op))
                yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineString or OperandType.InlineSig:
                    yield return (op, BitConverter.ToInt32(il, i));
                    i += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                default:
                    i += 4;
                    break;
            }
        }
    }
}
