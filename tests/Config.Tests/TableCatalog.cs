/*
 * Finds the generated table classes by reflection and builds random valid files for them, so that
 * tests can cover tables without naming them. Find pairs each table with its row record and the
 * row builder of the matching name, and keeps the result in All. RandomFile creates rows through
 * RandomRow, which fills each property by type through RandomValue and recurses into nested rows
 * and lists. MakeKeysDistinct then adjusts the keys before ConfigWriter turns the rows into bytes.
 * Entry.Load goes the other way, from bytes to a table.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using cfg;
using Rows;

namespace Config.Tests;

/// <summary>Every generated table class with its row record and row builder, found by reflection.</summary>
internal static class TableCatalog
{
    public sealed record Entry(Type Table, Type Row, Type Builder)
    {
        public object Load(ConfigBuffer buf)
        {
            try
            {
                return Activator.CreateInstance(Table, buf)!;
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps constructor errors. Rethrowing the inner one with its stack
                // trace lets tests catch ConfigFormatError or ArgumentException directly. The call
                // does not return, so the bare throw below just satisfies the compiler.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }

        public override string ToString() => Table.FullName!;
    }

    /// <summary>
    /// Filled once, in ordinal name order, so a fixed random seed meets the tables in the same
    /// order. If a row builder is missing, this initialiser fails and the catalog cannot be used at
    /// all.
    /// </summary>
    public static IReadOnlyList<Entry> All { get; } = Find();

    private static List<Entry> Find()
    {
        var entries = new List<Entry>();
        foreach (var type in typeof(ConfigBuffer).Assembly.GetTypes().Where(t => t.IsPublic && t.GetConstructor([typeof(ConfigBuffer)]) is not null))
        {
            if (typeof(ConfigRecord).IsAssignableFrom(type))
            {
                continue;
            }

            // The row type comes from DataList or, for a one-row table, from the private _data
            // field. Classes with neither are not treated as tables.
            var rowType = type.GetProperty("DataList")?.PropertyType.GetGenericArguments()[0]
                ?? type.GetField("_data", BindingFlags.NonPublic | BindingFlags.Instance)?.FieldType;
            if (rowType is null)
            {
                continue;
            }

            entries.Add(new Entry(type, rowType, BuilderFor(rowType)));
        }

        return entries.OrderBy(e => e.Table.FullName, StringComparer.Ordinal).ToList();
    }

    public static Type BuilderFor(Type record)
    {
        // For example, cfg.shop.goods_info_list maps to Rows.shop.goods_info_listRow, and
        // cfg.minigameScoreData to Rows.minigameScoreDataRow.
        string ns = record.Namespace == "cfg" ? "Rows" : "Rows." + record.Namespace!["cfg.".Length..];
        return typeof(IConfigRow).Assembly.GetType($"{ns}.{record.Name}Row")
            ?? throw new InvalidOperationException("no row builder for " + record.FullName);
    }

    /// <summary>A builder with random values in every field, lists of up to three elements, present or absent nullables.</summary>
    public static IConfigRow RandomRow(Type builder, Random random, long key)
    {
        var row = (IConfigRow)Activator.CreateInstance(builder)!;
        bool first = true;
        foreach (var p in builder.GetProperties())
        {
            // The key goes into the first property if that is a long. With another type there the
            // key is ignored and the field is random.
            object? value = first && p.PropertyType == typeof(long) ? key : RandomValue(p.PropertyType, random, p.Name);
            first = false;
            p.SetValue(row, value);
        }

        return row;
    }

    private static object? RandomValue(Type type, Random random, string name)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return random.Next(2) == 0 ? null : RandomValue(nullable, random, name);
        }

        if (type == typeof(long))
        {
            // Mixes small, huge, negative and medium values, since numbers take more or fewer
            // bytes by size: 5 is one byte, 300 is two.
            return random.Next(4) switch { 0 => (long)random.Next(0, 128), 1 => random.NextInt64(), 2 => -random.NextInt64(1000), _ => random.NextInt64(0, 1L << 40) };
        }

        if (type == typeof(int))
        {
            return random.Next(3) == 0 ? random.Next(int.MinValue, int.MaxValue) : random.Next(0, 300);
        }

        if (type == typeof(bool))
        {
            return random.Next(2) == 1;
        }

        if (type == typeof(float))
        {
            return (float)(random.NextDouble() * 100);
        }

        if (type == typeof(double))
        {
            return random.NextDouble() * 1e6;
        }

        if (type == typeof(string))
        {
            // The dot is not ASCII, so these texts also test characters that take more than one
            // byte in UTF-8.
            return random.Next(3) == 0 ? "" : name + "·" + random.Next(1000);
        }

        if (type == typeof(Vector2))
        {
            return new Vector2(random.Next(100), random.Next(100));
        }

        if (type == typeof(Vector3))
        {
            return new Vector3(random.Next(100), random.Next(100), random.Next(100));
        }

        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            // One time in five the number is drawn from -5 to 999 and may match no declared
            // member, so tables must load unknown enum values too.
            return random.Next(5) == 0 ? Enum.ToObject(type, random.Next(-5, 1000)) : values.GetValue(random.Next(values.Length));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var element = type.GetGenericArguments()[0];
            int count = random.Next(4);
            for (int i = 0; i < count; i++)
            {
                // Elements of an indexed list need distinct first fields, so number them.
                list.Add(typeof(IConfigRow).IsAssignableFrom(element) ? RandomRow(element, random, i + 1) : RandomValue(element, random, name));
            }

            return list;
        }

        if (typeof(IConfigRow).IsAssignableFrom(type))
        {
            return RandomRow(type, random, random.Next(1, 1000));
        }

        throw new NotSupportedException(type.FullName);
    }

    /// <summary>A valid data file for the table: one row for a one-row table, else a few rows with distinct keys.</summary>
    public static byte[] RandomFile(Entry entry, Random random)
    {
        bool oneRow = entry.Table.GetProperty("DataList") is null;
        int rows = oneRow ? 1 : random.Next(0, 5);
        var built = new IConfigRow[rows];
        for (int i = 0; i < rows; i++)
        {
            // Gives keys 1, 14, 27 and 40: distinct, but with gaps, so they cannot pass for row
            // positions.
            built[i] = RandomRow(entry.Builder, random, (i * 13) + 1);
            MakeKeysDistinct(built[i], i);
        }

        return ConfigWriter.Table(built);
    }

    private static void MakeKeysDistinct(IConfigRow row, int i)
    {
        // The key is the first field (pair tables: the first two); give it a value of its own per row.
        var first = row.GetType().GetProperties()[0];
        // Long keys are already distinct from RandomRow and need no branch. For a pair key, a
        // distinct first field is enough, whatever the second holds.
        if (first.PropertyType == typeof(string))
        {
            first.SetValue(row, "key" + i);
        }
        else if (first.PropertyType == typeof(int))
        {
            first.SetValue(row, i + 1);
        }
        else if (first.PropertyType.IsEnum)
        {
            first.SetValue(row, Enum.ToObject(first.PropertyType, i + 1000));
        }
    }
}
