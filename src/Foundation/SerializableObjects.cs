using System.Collections.Concurrent;
using System.Reflection;

namespace F;

// Writing and reading objects by their runtime type.
public partial class Serializable
{
    /// <summary>How deep <see cref="PushObj"/> follows objects inside objects before it takes the graph for a cycle.</summary>
    public const int MaxObjectDepth = 64;

    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_publicFields = new();

    int _objectDepth;

    /// <summary>
    /// Writes one object by its runtime type: primitives and strings in their fixed-width or string form, enumerations by
    /// their underlying type, <see cref="IFSerializable"/> objects by their own serialization, arrays by
    /// <see cref="PushAarray"/>, and any other object as its public instance fields (base type first, in declaration
    /// order), skipping null fields.
    /// </summary>
    /// <exception cref="NullReferenceException"><paramref name="obj"/> is null.</exception>
    /// <exception cref="OverflowException">A negative value of a signed 8-, 32- or 64-bit enumeration.</exception>
    /// <exception cref="InvalidOperationException">Objects nest deeper than <see cref="MaxObjectDepth"/> (a cycle).</exception>
    public void PushObj(object obj)
    {
        var type = obj.GetType();
        switch (obj)
        {
            case bool v: ByteBuff.Push(v); return;
            case int v: ByteBuff.Push(v); return;
            case uint v: ByteBuff.Push(v); return;
            case float v: ByteBuff.Push(v); return;
            case Enum: PushEnum(obj, type); return;
            case string v: ByteBuff.Push(v); return;
            case ulong v: ByteBuff.Push(v); return;
            case double v: ByteBuff.Push(v); return;
            case byte v: ByteBuff.Push(v); return;
            case short v: ByteBuff.Push(v); return;
            case ushort v: ByteBuff.Push(v); return;
            case long v: ByteBuff.Push(v); return;
            case char v: ByteBuff.Push(v); return;
        }

        if (++_objectDepth > MaxObjectDepth)
        {
            _objectDepth = 0;
            throw new InvalidOperationException(
                $"Objects nest deeper than {MaxObjectDepth} levels at {type.FullName}; the graph probably has a cycle.");
        }
        try
        {
            if (obj is IFSerializable serializable)
                serializable.Serialization(this);
            else if (obj is Array array)
                PushAarray(array);
            else
            {
                foreach (var field in PublicFields(type))
                {
                    var value = field.GetValue(obj);
                    if (value is not null)
                        PushObj(value);
                }
            }
        }
        finally
        {
            if (_objectDepth > 0)
                _objectDepth--;
        }
    }

    /// <summary>
    /// Writes one array by its element type: arrays of numbers as counted fixed-width arrays, strings as a string array,
    /// <see cref="IFSerializable"/> objects as a counted array of objects, arrays of arrays as a count (left out when the
    /// stream's flag is set) and each row in turn. Arrays of other element types (bool, char, plain objects) write nothing.
    /// </summary>
    public void PushAarray(object obj) => PushArrayOf(obj.GetType(), (Array)obj);

    void PushArrayOf(Type arrayType, Array? array)
    {
        if (arrayType == typeof(int[])) ByteBuff.Push((int[]?)array);
        else if (arrayType == typeof(uint[])) ByteBuff.Push((uint[]?)array);
        else if (arrayType == typeof(double[])) ByteBuff.Push((double[]?)array);
        else if (arrayType == typeof(float[])) ByteBuff.Push((float[]?)array);
        else if (arrayType == typeof(string[])) ByteBuff.Push((string[]?)array);
        else if (arrayType == typeof(byte[])) ByteBuff.Push((byte[]?)array);
        else if (arrayType == typeof(sbyte[])) ByteBuff.Push((sbyte[]?)array);
        else if (arrayType == typeof(short[])) ByteBuff.Push((short[]?)array);
        else if (arrayType == typeof(ushort[])) ByteBuff.Push((ushort[]?)array);
        else if (arrayType == typeof(ulong[])) ByteBuff.Push((ulong[]?)array);
        else if (arrayType == typeof(long[])) ByteBuff.Push((long[]?)array);
        else if (!arrayType.IsSZArray) return;
        else if (typeof(IFSerializable).IsAssignableFrom(arrayType.GetElementType()))
        {
            CheckNoNullElements(array?.Cast<object?>(), nameof(array));
            ByteBuff.PushLength(array?.Length ?? 0);
            if (array is null)
                return;
            foreach (IFSerializable item in array)
                item.Serialization(this);
        }
        else if (arrayType.GetElementType()!.IsArray)
        {
            // A null row is written as the empty array of its type, so that the rows still read back in step.
            var rowType = arrayType.GetElementType()!;
            ByteBuff.PushLength(array?.Length ?? 0);
            if (array is null)
                return;
            foreach (var row in array)
                PushArrayOf(row?.GetType() ?? rowType, (Array?)row);
        }
    }

    void PushEnum(object value, Type type)
    {
        switch (Type.GetTypeCode(Enum.GetUnderlyingType(type)))
        {
            case TypeCode.SByte: ByteBuff.Push(checked((byte)(sbyte)value)); break;
            case TypeCode.Byte: ByteBuff.Push((byte)value); break;
            case TypeCode.Int16: ByteBuff.Push((int)(short)value); break;
            case TypeCode.UInt16: ByteBuff.Push((int)(ushort)value); break;
            case TypeCode.Int32: ByteBuff.Push(checked((uint)(int)value)); break;
            case TypeCode.UInt32: ByteBuff.Push((uint)value); break;
            case TypeCode.Int64: ByteBuff.Push(checked((ulong)(long)value)); break;
            case TypeCode.UInt64: ByteBuff.Push((ulong)value); break;
        }
    }

    /// <summary>
    /// Reads back into <paramref name="v"/>'s public instance fields, in <see cref="PushObj"/>'s order and forms, what
    /// <see cref="PushObj"/> wrote for an object of the same type. Reference fields that are null are filled with new
    /// objects (by their parameterless constructor). <see cref="PushObj"/> leaves no mark for a null field, so an object
    /// written with null fields does not read back.
    /// </summary>
    public void ReadObjs(object v)
    {
        ArgumentNullException.ThrowIfNull(v);
        if (v is IFSerializable serializable)
        {
            serializable.Deserialization(this);
            return;
        }
        if (++_objectDepth > MaxObjectDepth)
        {
            _objectDepth = 0;
            throw new InvalidOperationException($"Objects nest deeper than {MaxObjectDepth} levels at {v.GetType().FullName}.");
        }
        try
        {
            foreach (var field in PublicFields(v.GetType()))
                field.SetValue(v, ReadValue(field.FieldType, field.GetValue(v)));
        }
        finally
        {
            if (_objectDepth > 0)
                _objectDepth--;
        }
    }

    object? ReadValue(Type type, object? current)
    {
        // a field declared as object, an interface or an abstract class was written by its value's runtime type
        if ((type == typeof(object) || type.IsInterface || type.IsAbstract) && current is not null)
            type = current.GetType();
        if (type == typeof(bool)) return ByteBuff.Read<bool>();
        if (type == typeof(int)) return ByteBuff.Read<int>();
        if (type == typeof(uint)) return ByteBuff.Read<uint>();
        if (type == typeof(float)) return ByteBuff.Read<float>();
        if (type.IsEnum) return ReadEnum(type);
        if (type == typeof(string)) return ByteBuff.Read();
        if (type == typeof(ulong)) return ByteBuff.Read<ulong>();
        if (type == typeof(double)) return ByteBuff.Read<double>();
        if (type == typeof(byte)) return ByteBuff.Read<byte>();
        if (type == typeof(short)) return ByteBuff.Read<short>();
        if (type == typeof(ushort)) return ByteBuff.Read<ushort>();
        if (type == typeof(long)) return ByteBuff.Read<long>();
        if (type == typeof(char)) return ByteBuff.Read<char>();
        if (type.IsArray)
            return ReadArrayOf(type, current);
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return ReadValue(underlying, current);
        if (type.IsPrimitive || type == typeof(object) || type.IsInterface || type.IsAbstract)
            return current;
        var target = current ?? Activator.CreateInstance(type)!;
        ReadObjs(target);
        return target;
    }

    object? ReadArrayOf(Type arrayType, object? current)
    {
        if (arrayType == typeof(int[])) return ByteBuff.ReadArray<int>();
        if (arrayType == typeof(uint[])) return ByteBuff.ReadArray<uint>();
        if (arrayType == typeof(double[])) return ByteBuff.ReadArray<double>();
        if (arrayType == typeof(float[])) return ByteBuff.ReadArray<float>();
        if (arrayType == typeof(string[])) return ByteBuff.ReadArray();
        if (arrayType == typeof(byte[])) return ByteBuff.ReadArray<byte>();
        if (arrayType == typeof(sbyte[])) return ByteBuff.ReadArray<sbyte>();
        if (arrayType == typeof(short[])) return ByteBuff.ReadArray<short>();
        if (arrayType == typeof(ushort[])) return ByteBuff.ReadArray<ushort>();
        if (arrayType == typeof(ulong[])) return ByteBuff.ReadArray<ulong>();
        if (arrayType == typeof(long[])) return ByteBuff.ReadArray<long>();
        var elementType = arrayType.GetElementType()!;
        bool objects = typeof(IFSerializable).IsAssignableFrom(elementType);
        if (!arrayType.IsSZArray || !(objects || elementType.IsArray))
            return current;
        int count = ByteBuff.ReadLength();
        ByteStreamCodec.CheckCount(count, Remaining, 1);
        var array = Array.CreateInstance(elementType, count);
        for (int i = 0; i < count; i++)
        {
            if (objects)
            {
                var item = (IFSerializable)Activator.CreateInstance(elementType)!;
                item.Deserialization(this);
                array.SetValue(item, i);
            }
            else
                array.SetValue(ReadArrayOf(elementType, null), i);
        }
        return array;
    }

    object ReadEnum(Type type)
    {
        object raw = Type.GetTypeCode(Enum.GetUnderlyingType(type)) switch
        {
            TypeCode.SByte => unchecked((sbyte)ByteBuff.Read<byte>()),
            TypeCode.Byte => ByteBuff.Read<byte>(),
            TypeCode.Int16 => unchecked((short)ByteBuff.Read<int>()),
            TypeCode.UInt16 => unchecked((ushort)ByteBuff.Read<int>()),
            TypeCode.Int32 => unchecked((int)ByteBuff.Read<uint>()),
            TypeCode.UInt32 => ByteBuff.Read<uint>(),
            TypeCode.Int64 => unchecked((long)ByteBuff.Read<ulong>()),
            _ => ByteBuff.Read<ulong>(),
        };
        return Enum.ToObject(type, raw);
    }

    /// <summary>Public instance fields, base type first, each type's in declaration order.</summary>
    static FieldInfo[] PublicFields(Type type) => s_publicFields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var current = t; current is not null; current = current.BaseType)
            chain.Add(current);
        chain.Reverse();
        return [.. chain.SelectMany(level => level
            .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken))];
    });
}
