using System.Text;
using ConfigGen;

namespace ConfigSample;

/// <summary>
/// Writes plain C# classes for the JSON form of every record, a source-generated serializer context for them and
/// <c>JsonTables</c>, which loads every table's JSON document into a list and a map by key, as the binary
/// registry does. The benchmark compares the two.
/// </summary>
public static class JsonModelEmitter
{
    public const string Namespace = "ConfigJson";

    public static string Emit(Schema schema)
    {
        var sb = new StringBuilder();
        sb.Append(CodeEmitter.GeneratedHeader("tools/ConfigSample --json-models from the schema files. Do not edit: regenerate."));
        sb.AppendLine();
        sb.AppendLine($"namespace {Namespace};");
        sb.AppendLine();
        sb.AppendLine("public sealed class V2 { public float X { get; set; } public float Y { get; set; } }");
        sb.AppendLine();
        sb.AppendLine("public sealed class V3 { public float X { get; set; } public float Y { get; set; } public float Z { get; set; } }");

        foreach (var r in schema.Records.OrderBy(r => ClassName(r), StringComparer.Ordinal))
        {
            sb.AppendLine();
            sb.AppendLine($"public sealed class {ClassName(r)}");
            sb.AppendLine("{");
            foreach (var f in r.Fields)
            {
                if (f.Type.Kind == Kind.Text)
                {
                    sb.AppendLine($"    public string {f.Name}_l10n_key {{ get; set; }} = \"\";");
                    sb.AppendLine($"    public string {Names.Escape(f.Name)} {{ get; set; }} = \"\";");
                    continue;
                }

                string type = TypeOf(f.Type);
                string init = f.Type.Nullable || f.Type.Kind is Kind.Bool or Kind.Int or Kind.Long or Kind.Float or Kind.Double or Kind.Enum
                    ? string.Empty
                    : f.Type.Kind == Kind.String ? " = \"\";" : " = null!;";
                sb.AppendLine($"    public {type} {Names.Escape(f.Name)} {{ get; set; }}{init}");
            }

            sb.AppendLine("}");
        }

        var tables = schema.Tables.OrderBy(t => t.Load).ToList();
        sb.AppendLine();
        foreach (var t in tables)
        {
            sb.AppendLine($"[global::System.Text.Json.Serialization.JsonSerializable(typeof(global::System.Collections.Generic.List<{ClassName(t.Row)}>), TypeInfoPropertyName = \"{InfoName(t)}\")]");
        }

        sb.AppendLine("public sealed partial class ConfigJsonContext : global::System.Text.Json.Serialization.JsonSerializerContext");
        sb.AppendLine("{");
        sb.AppendLine("}");
        sb.AppendLine();
        sb.AppendLine("/// <summary>Every table's rows from its JSON document, as a list in file order and a map by key.</summary>");
        sb.AppendLine("public sealed class JsonTables");
        sb.AppendLine("{");
        sb.AppendLine("    public JsonTables(global::System.Func<string, byte[]> loader)");
        sb.AppendLine("    {");
        foreach (var t in tables)
        {
            string read = $"global::System.Text.Json.JsonSerializer.Deserialize(loader(\"{t.DataFileName}\"), ConfigJsonContext.Default.{InfoName(t)})!";
            switch (t.Mode)
            {
                case TableMode.One:
                    sb.AppendLine($"        {t.DataFileName} = Single({read});");
                    break;
                case TableMode.Pair:
                    sb.AppendLine($"        {t.DataFileName} = Pairs({read}, r => (r.{t.Keys[0]}, r.{t.Keys[1]}));");
                    break;
                default:
                    sb.AppendLine($"        {t.DataFileName} = Map({read}, r => r.{t.Keys[0]});");
                    break;
            }
        }

        sb.AppendLine("    }");
        foreach (var t in tables)
        {
            sb.AppendLine();
            string row = ClassName(t.Row);
            string type = t.Mode switch
            {
                TableMode.One => row,
                TableMode.Pair => $"Table<(long, long), {row}>",
                _ => $"Table<{TypeOf(t.KeyType)}, {row}>",
            };
            sb.AppendLine($"    public {type} {t.DataFileName} {{ get; }}");
        }

        sb.AppendLine();
        sb.AppendLine("    public int RowCount =>");
        sb.AppendLine("        " + string.Join("\n        + ", tables.Select(t => t.Mode == TableMode.One ? "1" : $"{t.DataFileName}.List.Count")) + ";");
        sb.AppendLine();
        sb.AppendLine("    private static T Single<T>(global::System.Collections.Generic.List<T> rows) =>");
        sb.AppendLine("        rows.Count == 1 ? rows[0] : throw new global::System.IO.InvalidDataException(\"table mode=one, but size != 1\");");
        sb.AppendLine();
        sb.AppendLine("    private static Table<K, T> Map<K, T>(global::System.Collections.Generic.List<T> rows, global::System.Func<T, K> key)");
        sb.AppendLine("        where K : notnull");
        sb.AppendLine("    {");
        sb.AppendLine("        var map = new global::System.Collections.Generic.Dictionary<K, T>(rows.Count);");
        sb.AppendLine("        foreach (var r in rows)");
        sb.AppendLine("        {");
        sb.AppendLine("            map.Add(key(r), r);");
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        return new Table<K, T>(rows, map);");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine("    private static Table<(long, long), T> Pairs<T>(global::System.Collections.Generic.List<T> rows, global::System.Func<T, (long, long)> key) => Map(rows, key);");
        sb.AppendLine("}");
        sb.AppendLine();
        sb.AppendLine("public sealed record Table<K, T>(global::System.Collections.Generic.List<T> List, global::System.Collections.Generic.Dictionary<K, T> Map)");
        sb.AppendLine("    where K : notnull;");
        return sb.ToString();
    }

    private static string ClassName(RecordDecl r) => (r.Module.Length == 0 ? "root" : r.Module) + "_" + r.Name;

    private static string InfoName(TableDecl t) => "T_" + t.DataFileName;

    private static string TypeOf(FieldType t)
    {
        string core = t.Kind switch
        {
            Kind.Bool => "bool",
            Kind.Int or Kind.Enum => "int",
            Kind.Long => "long",
            Kind.Float => "float",
            Kind.Double => "double",
            Kind.String or Kind.Text => "string",
            Kind.Vector2 => "V2",
            Kind.Vector3 => "V3",
            Kind.Record => ClassName(t.RecordOrNull!),
            Kind.List => $"global::System.Collections.Generic.List<{TypeOf(t.Element!)}>",
            Kind.Array => $"{TypeOf(t.Element!)}[]",
            _ => throw new InvalidOperationException("unknown kind " + t.Kind),
        };
        return t.Nullable ? core + "?" : core;
    }
}
