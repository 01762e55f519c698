using System.Globalization;
using System.Numerics;
using cfg;
using ConfigGen;
using Rows;

namespace ConfigSample;

/// <summary>A localised text of the sample set: its key and its default text.</summary>
public sealed record TextValue(string Key, string Text);

/// <summary>One record of the sample set: its declaration and one value per field, in wire order.</summary>
/// <remarks>
/// Values are boxed <c>bool</c>, <c>int</c> (also enumerations), <c>long</c>, <c>float</c>, <c>double</c>,
/// <c>string</c>, <see cref="TextValue"/>, <see cref="Vector2"/>, <see cref="Vector3"/>, <see cref="RecordValue"/>,
/// <c>List&lt;object&gt;</c> for lists and arrays, and null for an absent nullable value.
/// </remarks>
public sealed class RecordValue(RecordDecl decl, object?[] fields)
{
    public RecordDecl Decl { get; } = decl;

    public object?[] Fields { get; } = fields;
}

/// <summary>The rows of one table and its data file.</summary>
public sealed class SampleTable(TableDecl decl, List<RecordValue> rows, byte[] bytes)
{
    public TableDecl Decl { get; } = decl;

    public List<RecordValue> Rows { get; } = rows;

    public byte[] Bytes { get; } = bytes;
}

/// <summary>
/// A complete, consistent data set for every table of the schema: keys are unique, every reference names a
/// row of its target table, every localised text has a key of its own with a row in the localisation table.
/// The same schema always gives the same bytes.
/// </summary>
public sealed class SampleSet
{
    /// <summary>Registry name of the table that holds the texts of every localisation key.</summary>
    public const string LocalisationTable = "cfg_l18n.all_i18ns";

    private readonly Dictionary<string, SampleTable> _byFile;

    private SampleSet(List<SampleTable> tables)
    {
        Tables = tables;
        _byFile = tables.ToDictionary(t => t.Decl.DataFileName, StringComparer.Ordinal);
    }

    /// <summary>The tables in load order.</summary>
    public IReadOnlyList<SampleTable> Tables { get; }

    public int RowCount => Tables.Sum(t => t.Rows.Count);

    public long ByteCount => Tables.Sum(t => (long)t.Bytes.Length);

    /// <summary>The bytes of a data file by its name ("prop_cfg_props").</summary>
    public byte[] File(string dataFileName) =>
        _byFile.TryGetValue(dataFileName, out var t) ? t.Bytes : throw new FileNotFoundException("no sample data file " + dataFileName);

    /// <summary>A registry loader over the sample files in memory.</summary>
    public ConfigBuffer Load(string dataFileName) => new(File(dataFileName));

    public SampleTable Table(string registryName) => Tables.Single(t => t.Decl.RegistryName == registryName);

    /// <summary>Every localised text of every table, in load order, rows in file order, fields in wire order.</summary>
    public IEnumerable<TextValue> Texts() =>
        Tables.SelectMany(t => t.Rows).SelectMany(r => TextsOf(r));

    public static IEnumerable<TextValue> TextsOf(object? value)
    {
        switch (value)
        {
            case TextValue text:
                yield return text;
                break;
            case RecordValue record:
                foreach (var f in record.Fields)
                {
                    foreach (var t in TextsOf(f))
                    {
                        yield return t;
                    }
                }

                break;
            case List<object> list:
                foreach (var e in list)
                {
                    foreach (var t in TextsOf(e))
                    {
                        yield return t;
                    }
                }

                break;
        }
    }

    /// <summary>Writes the data files into <paramref name="folder"/>, one per table, named as the registry asks for them.</summary>
    public void WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var t in Tables)
        {
            System.IO.File.WriteAllBytes(Path.Combine(folder, t.Decl.DataFileName), t.Bytes);
        }
    }

    public static SampleSet Build(Schema schema, SampleSizes? sizes = null) => new Builder(schema, sizes ?? SampleSizes.Default).Build();

    /// <summary>Writes one value of the given kind in the data-file encoding.</summary>
    public static void Write(ConfigWriter w, FieldType type, object? value)
    {
        if (type.Nullable)
        {
            w.Bool(value is not null);
            if (value is null)
            {
                return;
            }
        }

        switch (type.Kind)
        {
            case Kind.Bool: w.Bool((bool)value!); break;
            case Kind.Int: w.Int((int)value!); break;
            case Kind.Enum: w.Int((int)value!); break;
            case Kind.Long: w.Long((long)value!); break;
            case Kind.Float: w.Float((float)value!); break;
            case Kind.Double: w.Double((double)value!); break;
            case Kind.String: w.String((string)value!); break;
            case Kind.Text:
                var text = (TextValue)value!;
                w.Text(text.Key, text.Text);
                break;
            case Kind.Vector2: w.Vector2((Vector2)value!); break;
            case Kind.Vector3: w.Vector3((Vector3)value!); break;
            case Kind.Record:
                var record = (RecordValue)value!;
                for (int i = 0; i < record.Fields.Length; i++)
                {
                    Write(w, record.Decl.Fields[i].Type, record.Fields[i]);
                }

                break;
            case Kind.List:
            case Kind.Array:
                var list = (List<object>)value!;
                w.Count(list.Count);
                foreach (var e in list)
                {
                    Write(w, type.Element!, e);
                }

                break;
            default:
                throw new InvalidOperationException("unknown kind " + type.Kind);
        }
    }

    private sealed class Builder(Schema schema, SampleSizes sizes)
    {
        private readonly Dictionary<string, TableDecl> _tables = schema.Tables.ToDictionary(t => t.RegistryName, StringComparer.Ordinal);
        private readonly Dictionary<string, List<object>> _keys = new(StringComparer.Ordinal);

        public SampleSet Build()
        {
            var ordered = schema.Tables.OrderBy(t => t.Load).ToList();
            foreach (var t in ordered)
            {
                if (t.RegistryName != LocalisationTable)
                {
                    KeysOf(t);
                }
            }

            var rows = new Dictionary<string, List<RecordValue>>(StringComparer.Ordinal);
            foreach (var t in ordered.Where(t => t.RegistryName != LocalisationTable))
            {
                rows[t.RegistryName] = MakeRows(t);
            }

            if (_tables.TryGetValue(LocalisationTable, out var l10n))
            {
                rows[l10n.RegistryName] = MakeLocalisation(l10n, rows.Values.SelectMany(r => r).SelectMany(r => TextsOf(r)));
            }

            return new SampleSet([.. ordered.Select(t => new SampleTable(t, rows[t.RegistryName], Encode(t, rows[t.RegistryName])))]);
        }

        private static byte[] Encode(TableDecl table, List<RecordValue> rows)
        {
            var w = new ConfigWriter();
            w.Count(rows.Count);
            var type = new FieldType { Kind = Kind.Record, Named = table.Row };
            foreach (var row in rows)
            {
                Write(w, type, row);
            }

            return w.ToArray();
        }

        private List<object> KeysOf(TableDecl t)
        {
            if (!_keys.TryGetValue(t.RegistryName, out var keys))
            {
                _keys[t.RegistryName] = []; // a table whose key refers to itself finds no keys yet
                keys = _keys[t.RegistryName] = MakeKeys(t);
            }

            return keys;
        }

        private List<object> MakeKeys(TableDecl t)
        {
            var keyType = t.KeyType;
            if (t.Mode == TableMode.One)
            {
                return [];
            }

            if (t.Mode == TableMode.Map && t.Row.Fields[0].RefTarget is { } keyTarget)
            {
                // A key that is also a reference (a vehicle is an item): the rows take distinct keys of the target.
                var targetKeys = KeysOf(keyTarget);
                return [.. targetKeys.Take(Math.Min(sizes.RowsOf(t.RegistryName), targetKeys.Count))];
            }

            if (keyType.Kind == Kind.Enum)
            {
                return [.. ((EnumDecl)keyType.Named!).Members.Select(m => (object)m.Value).Distinct()];
            }

            int n = sizes.RowsOf(t.RegistryName);
            var keys = new List<object>(n);
            for (int i = 0; i < n; i++)
            {
                keys.Add(t.Mode == TableMode.Pair ? i : KeyValue(t, keyType, i));
            }

            return keys;
        }

        /// <summary>Keys of different tables never coincide, so a link into the wrong table would find nothing.</summary>
        private static object KeyValue(TableDecl t, FieldType keyType, int i)
        {
            long id = (t.Load * 100_000L) + i + 1;
            return keyType.Kind switch
            {
                Kind.Long => id,
                Kind.Int => (int)id,
                Kind.String => $"{t.ClassName}_{i + 1}",
                _ => throw new InvalidOperationException($"{t.RegistryName}: no sample keys of kind {keyType.Kind}"),
            };
        }

        private List<RecordValue> MakeRows(TableDecl t)
        {
            var rows = new List<RecordValue>();
            if (t.Mode == TableMode.One)
            {
                rows.Add(MakeRecord(t.Row, 0, t.RegistryName + ".0", null));
                return rows;
            }

            var keys = _keys[t.RegistryName];
            for (int i = 0; i < keys.Count; i++)
            {
                object?[] prefix;
                string rowName;
                if (t.Mode == TableMode.Pair)
                {
                    // A few grids per first key; the first key follows its reference when it has one.
                    const int perFirst = 4;
                    var first = t.Row.Fields[0];
                    long k1 = first.RefTarget is { } target ? (long)Pick(target, i / perFirst) : (i / perFirst) + 1;
                    long k2 = (i % perFirst) + 1;
                    prefix = [k1, k2];
                    rowName = $"{k1}_{k2}";
                }
                else
                {
                    prefix = [keys[i]];
                    rowName = Convert.ToString(keys[i], CultureInfo.InvariantCulture)!;
                }

                rows.Add(MakeRecord(t.Row, i, $"{t.RegistryName}.{rowName}", prefix));
            }

            return rows;
        }

        private object Pick(TableDecl target, int seed)
        {
            var keys = KeysOf(target);
            if (keys.Count == 0)
            {
                throw new InvalidOperationException($"a reference into {target.RegistryName}, which has no keys");
            }

            return keys[(int)((uint)seed % (uint)keys.Count)];
        }

        private RecordValue MakeRecord(RecordDecl r, int i, string path, object?[]? prefix)
        {
            var values = new object?[r.Fields.Count];
            for (int f = 0; f < r.Fields.Count; f++)
            {
                var field = r.Fields[f];
                values[f] = prefix is not null && f < prefix.Length
                    ? prefix[f]
                    : MakeValue(field.Type, field, i, f, path + "." + field.Name);
            }

            return new RecordValue(r, values);
        }

        private object? MakeValue(FieldType t, FieldDecl field, int i, int f, string path)
        {
            if (t.Nullable && (i + f) % 3 == 0)
            {
                return null;
            }

            if (field.RefTarget is { } target)
            {
                return Pick(target, (i * 7) + (f * 3));
            }

            switch (t.Kind)
            {
                case Kind.Bool: return (i + f) % 2 == 0;
                case Kind.Int: return (int)(((i * 13L) + (f * 7)) % 1000);
                case Kind.Long:
                    return field.Millis ? 1_700_000_000L + (i * 3600L) : ((i * 131L) + (f * 17L)) % 100_000;
                case Kind.Float: return (float)(((i % 100) * 0.25) + f);
                case Kind.Double: return ((i % 100) * 0.125) + f;
                case Kind.String: return $"{field.Name}_{i}";
                case Kind.Text: return new TextValue(path, $"{field.Name} {i}");
                case Kind.Vector2: return new Vector2(i % 50, f);
                case Kind.Vector3: return new Vector3(i % 50, f, 0.5f);
                case Kind.Enum:
                    var members = ((EnumDecl)t.Named!).Members;
                    return members[(i + f) % members.Count].Value;
                case Kind.Record:
                    return MakeRecord(t.RecordOrNull!, i, path, null);
                case Kind.List:
                case Kind.Array:
                    int n = (i + f) % 4;
                    var list = new List<object>(n);
                    for (int j = 0; j < n; j++)
                    {
                        var element = t.Element!;
                        string elementPath = $"{path}.{j}";
                        if (field.Index)
                        {
                            // An indexed list needs distinct first fields within the list.
                            var r = element.RecordOrNull!;
                            list.Add(MakeRecord(r, (i * 4) + j, elementPath, [UniqueId(r.Fields[0].Type, j)]));
                        }
                        else
                        {
                            list.Add(MakeValue(element, field, (i * 4) + j, f, elementPath)!);
                        }
                    }

                    return list;
                default:
                    throw new InvalidOperationException("unknown kind " + t.Kind);
            }
        }

        private static object UniqueId(FieldType t, int j) => t.Kind switch
        {
            Kind.Long => (long)(j + 1),
            Kind.Int => j + 1,
            Kind.String => $"id{j + 1}",
            Kind.Enum => ((EnumDecl)t.Named!).Members[j % ((EnumDecl)t.Named!).Members.Count].Value,
            _ => throw new InvalidOperationException("an indexed list whose first field is a " + t.Kind),
        };

        /// <summary>One row per localisation key; the locale columns hold the default text marked with the column.</summary>
        private static List<RecordValue> MakeLocalisation(TableDecl t, IEnumerable<TextValue> texts)
        {
            var rows = new List<RecordValue>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var text in texts)
            {
                if (!seen.Add(text.Key))
                {
                    continue;
                }

                var values = new object?[t.Row.Fields.Count];
                values[0] = text.Key;
                for (int f = 1; f < values.Length; f++)
                {
                    var field = t.Row.Fields[f];
                    values[f] = field.Type.Kind == Kind.String && !field.Type.Nullable
                        ? $"[{field.Name}] {text.Text}"
                        : throw new InvalidOperationException($"{t.RegistryName}.{field.Name}: the localisation columns must be strings");
                }

                rows.Add(new RecordValue(t.Row, values));
            }

            return rows;
        }
    }
}

/// <summary>How many rows each table of the sample set gets (tables keyed by an enumeration get one row per member).</summary>
public sealed class SampleSizes
{
    public static SampleSizes Default { get; } = new(
        50,
        new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["prop.cfg_props"] = 3000,
            ["building.cfg_building"] = 2000,
            ["shop.cfg_goods"] = 2000,
            ["shop.cfg_shops"] = 2000,
            ["Task.cfg_task"] = 2000,
            ["sensitive.cfg_senstive_dict1"] = 3000,
            ["sensitive.cfg_senstive_dict2"] = 3000,
            ["city.cfg_city_names"] = 1000,
            ["guide.cfg_guide_progress"] = 500,
            ["activity.cfg_activity"] = 300,
        });

    private readonly int _rows;
    private readonly IReadOnlyDictionary<string, int> _byTable;

    public SampleSizes(int rows, IReadOnlyDictionary<string, int>? byTable = null)
    {
        _rows = rows;
        _byTable = byTable ?? new Dictionary<string, int>();
    }

    /// <summary>A small set for tests: a few rows in every table.</summary>
    public static SampleSizes Small(int rows) => new(rows);

    public int RowsOf(string registryName) => _byTable.TryGetValue(registryName, out int n) ? n : _rows;
}
