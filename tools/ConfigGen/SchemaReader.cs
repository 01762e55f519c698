using System.Globalization;

namespace ConfigGen;

/// <summary>Parses schema files (format in SCHEMA.md) and links them into one checked model.</summary>
public static class SchemaReader
{
    public static SchemaFile Parse(string path, string text, bool fixture = false)
    {
        var file = new SchemaFile { Path = path, IsFixture = fixture };
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        TypeDecl? block = null;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i];
            int hash = raw.IndexOf('#');
            if (hash >= 0)
            {
                raw = raw[..hash];
            }

            if (raw.Trim().Length == 0)
            {
                continue;
            }

            bool indented = char.IsWhiteSpace(raw[0]);
            string[] t = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            SchemaError Error(string message) => new(path, lineNo, message);

            if (indented)
            {
                switch (block)
                {
                    case RecordDecl record:
                        record.Fields.Add(ParseField(t, Error, lineNo));
                        break;
                    case EnumDecl en:
                        if (t.Length != 2 || !Names.IsIdentifier(t[0])
                            || !int.TryParse(t[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                        {
                            throw Error("an enumeration member is written as: <Name> <value>");
                        }

                        en.Members.Add((t[0], value, lineNo));
                        break;
                    default:
                        throw Error("an indented line must follow a record or enum line");
                }

                continue;
            }

            block = null;
            if (file.Namespace.Length == 0 && t[0] != "namespace")
            {
                throw Error("the file must start with: namespace cfg.<module>");
            }

            switch (t[0])
            {
                case "namespace":
                    if (file.Namespace.Length != 0 || t.Length != 2 || !(t[1] == "cfg" || t[1].StartsWith("cfg.", StringComparison.Ordinal))
                        || t[1].Count(c => c == '.') > 1)
                    {
                        throw Error("expected one line: namespace cfg or namespace cfg.<module>");
                    }

                    file.Namespace = t[1];
                    break;
                case "record":
                {
                    if (t.Length != 2 && !(t.Length == 4 && t[2] == "id"))
                    {
                        throw Error("expected: record <Name> [id <type id>]");
                    }

                    var (ns, name) = SplitName(file.Namespace, t[1], Error);
                    int? id = null;
                    if (t.Length == 4)
                    {
                        if (!int.TryParse(t[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stated))
                        {
                            throw Error($"bad type id '{t[3]}'");
                        }

                        id = stated;
                    }

                    var record = new RecordDecl { Namespace = ns, Name = name, File = file, Line = lineNo, StatedId = id };
                    file.Types.Add(record);
                    block = record;
                    break;
                }

                case "enum":
                {
                    if (t.Length != 2 && !(t.Length == 3 && t[2] == "flags"))
                    {
                        throw Error("expected: enum <Name> [flags]");
                    }

                    var (ns, name) = SplitName(file.Namespace, t[1], Error);
                    var en = new EnumDecl { Namespace = ns, Name = name, File = file, Line = lineNo, Flags = t.Length == 3 };
                    file.Types.Add(en);
                    block = en;
                    break;
                }

                case "table":
                    file.Tables.Add(ParseTable(file, t, Error, lineNo));
                    break;
                default:
                    throw Error($"unknown declaration '{t[0]}'");
            }
        }

        if (file.Namespace.Length == 0)
        {
            throw new SchemaError(path, 1, "the file must start with: namespace cfg.<module>");
        }

        return file;
    }

    private static (string Namespace, string Name) SplitName(string fileNamespace, string text, Func<string, SchemaError> error)
    {
        int dot = text.LastIndexOf('.');
        string ns = dot < 0 ? fileNamespace : text[..dot];
        string name = dot < 0 ? text : text[(dot + 1)..];
        if (!Names.IsIdentifier(name) || !(ns == "cfg" || (ns.StartsWith("cfg.", StringComparison.Ordinal) && ns.Count(c => c == '.') == 1 && Names.IsIdentifier(ns[4..]))))
        {
            throw error($"bad type name '{text}' (write Name, or cfg.<module>.Name, or cfg.Name for the root namespace)");
        }

        return (ns, name);
    }

    private static TableDecl ParseTable(SchemaFile file, string[] t, Func<string, SchemaError> error, int lineNo)
    {
        // table <class> map <Row> key <Field> load <n>
        // table <class> pair <Row> key <F1> <F2> load <n>
        // table <class> one <Row> load <n>
        const string usage = "expected: table <class> map <Row> key <Field> load <n> | pair <Row> key <F1> <F2> load <n> | one <Row> load <n>";
        if (t.Length < 6 || !Names.IsIdentifier(t[1]))
        {
            throw error(usage);
        }

        TableMode mode = t[2] switch
        {
            "map" => TableMode.Map,
            "pair" => TableMode.Pair,
            "one" => TableMode.One,
            _ => throw error(usage),
        };
        int keyCount = mode switch { TableMode.Map => 1, TableMode.Pair => 2, _ => 0 };
        int expected = 4 + (keyCount > 0 ? 1 + keyCount : 0) + 2;
        if (t.Length != expected || (keyCount > 0 && t[4] != "key") || t[^2] != "load")
        {
            throw error(usage);
        }

        if (!int.TryParse(t[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int load) || load < 1)
        {
            throw error($"bad load position '{t[^1]}'");
        }

        return new TableDecl
        {
            ClassName = t[1],
            Mode = mode,
            RowText = t[3],
            Keys = keyCount > 0 ? t[5..(5 + keyCount)].ToList() : [],
            Load = load,
            Namespace = file.Namespace,
            File = file,
            Line = lineNo,
        };
    }

    private static FieldDecl ParseField(string[] t, Func<string, SchemaError> error, int lineNo)
    {
        if (t.Length < 2 || !Names.IsIdentifier(t[0]))
        {
            throw error("a field is written as: <Name> <kind> [ref <table>] [millis] [index]");
        }

        FieldType type = ParseKind(t[1], error, allowNullable: true);
        string? refTable = null;
        bool millis = false, index = false;
        for (int k = 2; k < t.Length; k++)
        {
            switch (t[k])
            {
                case "ref" when k + 1 < t.Length && refTable is null:
                    refTable = t[++k];
                    break;
                case "millis" when !millis:
                    millis = true;
                    break;
                case "index" when !index:
                    index = true;
                    break;
                default:
                    throw error($"unknown or repeated modifier '{t[k]}'");
            }
        }

        return new FieldDecl { Name = t[0], Type = type, Line = lineNo, RefTable = refTable, Millis = millis, Index = index };
    }

    private static FieldType ParseKind(string text, Func<string, SchemaError> error, bool allowNullable)
    {
        if (text.EndsWith('?'))
        {
            if (!allowNullable)
            {
                throw error($"'{text}': a nullable kind is not allowed here");
            }

            FieldType inner = ParseKind(text[..^1], error, allowNullable: false);
            if (inner.IsCollection || inner.Kind == Kind.Text)
            {
                throw error($"'{text}': lists, arrays and texts cannot be nullable");
            }

            return new FieldType { Kind = inner.Kind, NamedText = inner.NamedText, Nullable = true };
        }

        foreach (var (prefix, kind) in new[] { ("list<", Kind.List), ("array<", Kind.Array) })
        {
            if (text.StartsWith(prefix, StringComparison.Ordinal))
            {
                if (!text.EndsWith('>'))
                {
                    throw error($"'{text}': missing '>'");
                }

                FieldType element = ParseKind(text[prefix.Length..^1], error, allowNullable: false);
                if (element.IsCollection || element.Kind == Kind.Text)
                {
                    throw error($"'{text}': elements cannot be lists, arrays or texts (use a record)");
                }

                return new FieldType { Kind = kind, Element = element };
            }
        }

        Kind? simple = text switch
        {
            "bool" => Kind.Bool,
            "int" => Kind.Int,
            "long" => Kind.Long,
            "float" => Kind.Float,
            "double" => Kind.Double,
            "string" => Kind.String,
            "text" => Kind.Text,
            "vector2" => Kind.Vector2,
            "vector3" => Kind.Vector3,
            _ => null,
        };
        if (simple is { } s)
        {
            return new FieldType { Kind = s };
        }

        if (text.Contains('<') || text.Contains('>') || text.Length == 0)
        {
            throw error($"unknown kind '{text}'");
        }

        // Enum or record; which one is settled when linking.
        return new FieldType { Kind = Kind.Record, NamedText = text };
    }

    /// <summary>Resolves type names and references and checks the rules of SCHEMA.md across all files.</summary>
    public static Schema Link(IReadOnlyList<SchemaFile> files)
    {
        var types = new Dictionary<string, TypeDecl>(StringComparer.Ordinal);
        var tables = new Dictionary<string, TableDecl>(StringComparer.Ordinal);
        var loads = new Dictionary<int, TableDecl>();
        foreach (var file in files)
        {
            foreach (var type in file.Types)
            {
                string key = type.Namespace + "." + type.Name;
                if (!types.TryAdd(key, type))
                {
                    throw new SchemaError(file.Path, type.Line, $"type {key} is already declared in {types[key].File.Path}");
                }
            }

            foreach (var table in file.Tables)
            {
                if (!tables.TryAdd(table.RegistryName, table))
                {
                    throw new SchemaError(file.Path, table.Line, $"table {table.RegistryName} is declared twice");
                }

                if (!loads.TryAdd(table.Load, table))
                {
                    throw new SchemaError(file.Path, table.Line, $"load position {table.Load} is already taken by {loads[table.Load].RegistryName}");
                }
            }
        }

        TypeDecl Find(SchemaFile file, string scopeNamespace, string text, int line)
        {
            int dot = text.LastIndexOf('.');
            string key = dot < 0 ? scopeNamespace + "." + text : text;
            return types.TryGetValue(key, out var found)
                ? found
                : throw new SchemaError(file.Path, line, $"unknown type '{text}' (looked for {key})");
        }

        void LinkType(FieldType type, SchemaFile file, string scope, int line)
        {
            if (type.Element is not null)
            {
                LinkType(type.Element, file, scope, line);
            }

            if (type.NamedText is not null)
            {
                type.Named = Find(file, scope, type.NamedText, line);
                type.Kind = type.Named is EnumDecl ? Kind.Enum : Kind.Record;
            }
        }

        var records = types.Values.OfType<RecordDecl>().ToList();
        foreach (var record in records)
        {
            if (record.Fields.Count == 0)
            {
                throw new SchemaError(record.File.Path, record.Line, $"record {record.Name} has no fields");
            }

            if (record.StatedId is { } stated && stated != record.TypeId)
            {
                throw new SchemaError(record.File.Path, record.Line,
                    $"record {record.FullName}: stated type id {stated}, but its name hashes to {record.TypeId}");
            }

            // The declaring file's namespace scopes bare names, also for a record placed in another namespace.
            foreach (var field in record.Fields)
            {
                LinkType(field.Type, record.File, record.File.Namespace, field.Line);
            }
        }

        foreach (var en in types.Values.OfType<EnumDecl>())
        {
            if (en.Members.Count == 0)
            {
                throw new SchemaError(en.File.Path, en.Line, $"enumeration {en.Name} has no members");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in en.Members)
            {
                if (!seen.Add(m.Name))
                {
                    throw new SchemaError(en.File.Path, m.Line, $"member {m.Name} appears twice");
                }
            }
        }

        var ids = new Dictionary<int, RecordDecl>();
        foreach (var record in records)
        {
            if (!ids.TryAdd(record.TypeId, record))
            {
                throw new SchemaError(record.File.Path, record.Line, $"type id {record.TypeId} of {record.FullName} equals that of {ids[record.TypeId].FullName}");
            }
        }

        foreach (var table in tables.Values)
        {
            var error = (string m) => new SchemaError(table.File.Path, table.Line, m);
            var rowType = Find(table.File, table.Namespace, table.RowText, table.Line);
            table.Row = rowType as RecordDecl ?? throw error($"row type {table.RowText} is not a record");
            for (int k = 0; k < table.Keys.Count; k++)
            {
                if (k >= table.Row.Fields.Count || table.Row.Fields[k].Name != table.Keys[k])
                {
                    throw error($"key {table.Keys[k]} must be field {k + 1} of {table.Row.Name}");
                }

                var keyType = table.Row.Fields[k].Type;
                bool ok = table.Mode == TableMode.Pair
                    ? keyType.Kind == Kind.Long && !keyType.Nullable
                    : !keyType.Nullable && (keyType.Kind is Kind.Long or Kind.Int or Kind.String || keyType.Named is EnumDecl);
                if (!ok)
                {
                    throw error($"key {table.Keys[k]} has a kind that cannot be a key of a {table.Mode} table");
                }
            }
        }

        foreach (var record in records)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var field in record.Fields)
            {
                var error = (string m) => new SchemaError(record.File.Path, field.Line, $"{record.Name}.{field.Name}: {m}");
                var companions = new List<string> { field.Name };
                if (field.Type.Kind == Kind.Text)
                {
                    companions.Add(field.Name + "_l10n_key");
                }

                if (field.RefTable is not null)
                {
                    if (field.Type.Nullable || field.Type.IsCollection)
                    {
                        throw error("a reference must be a single, non-nullable value");
                    }

                    if (!tables.TryGetValue(field.RefTable, out var target))
                    {
                        throw error($"reference to unknown table '{field.RefTable}'");
                    }

                    if (target.Mode != TableMode.Map)
                    {
                        throw error($"reference target {field.RefTable} is not a keyed map");
                    }

                    if (!target.KeyType.SameKindAs(field.Type))
                    {
                        throw error($"the field's kind differs from the key kind of {field.RefTable}");
                    }

                    field.RefTarget = target;
                    companions.Add(field.Name + "_Ref");
                }

                if (field.Millis)
                {
                    if (field.Type.Kind != Kind.Long || field.Type.Nullable)
                    {
                        throw error("millis needs a long field");
                    }

                    companions.Add(field.Name + "_Millis");
                }

                if (field.Index)
                {
                    if (field.Type.Kind != Kind.List || field.Type.Element!.RecordOrNull is not { } element)
                    {
                        throw error("index needs a list of records");
                    }

                    var first = element.Fields[0].Type;
                    if (first.Nullable || !(first.Kind is Kind.Long or Kind.Int or Kind.String || first.Named is EnumDecl))
                    {
                        throw error($"the first field of {element.Name} cannot be an index key");
                    }

                    companions.Add(field.Name + "_Index");
                }

                foreach (var name in companions)
                {
                    if (!names.Add(name))
                    {
                        throw error($"the name {name} is used twice");
                    }

                    if (name == record.Name)
                    {
                        throw error("a property cannot bear the name of its record");
                    }
                }
            }
        }

        CheckNoCycles(records);
        foreach (var record in records)
        {
            record.NeedsResolve = Needs(record, f => f.RefTable is not null, []);
            record.NeedsTranslate = Needs(record, f => f.Type.Kind == Kind.Text, []);
        }

        return new Schema(files, records, tables.Values.OrderBy(t => t.Load).ToList());
    }

    private static bool Needs(RecordDecl record, Func<FieldDecl, bool> own, HashSet<RecordDecl> visiting)
    {
        if (!visiting.Add(record))
        {
            return false;
        }

        foreach (var field in record.Fields)
        {
            if (own(field))
            {
                return true;
            }

            var nested = (field.Type.Element ?? field.Type).Named as RecordDecl;
            if (nested is not null && Needs(nested, own, visiting))
            {
                return true;
            }
        }

        return false;
    }

    private static void CheckNoCycles(List<RecordDecl> records)
    {
        var state = new Dictionary<RecordDecl, int>();
        void Visit(RecordDecl r, Stack<string> path)
        {
            if (state.TryGetValue(r, out int s))
            {
                if (s == 1)
                {
                    throw new SchemaError(r.File.Path, r.Line, $"records contain each other: {string.Join(" -> ", path.Reverse())} -> {r.Name}");
                }

                return;
            }

            state[r] = 1;
            path.Push(r.Name);
            foreach (var f in r.Fields)
            {
                if ((f.Type.Element ?? f.Type).Named is RecordDecl nested)
                {
                    Visit(nested, path);
                }
            }

            path.Pop();
            state[r] = 2;
        }

        foreach (var r in records)
        {
            Visit(r, new Stack<string>());
        }
    }
}

public sealed record Schema(IReadOnlyList<SchemaFile> Files, IReadOnlyList<RecordDecl> Records, IReadOnlyList<TableDecl> Tables);
