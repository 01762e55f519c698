namespace ConfigGen;

/// <summary>Writes the test-side row builders of one schema file: settable rows that write the encoding.</summary>
public static class RowEmitter
{
    public static string RowNamespace(TypeDecl t) => t.Module.Length == 0 ? "Rows" : "Rows." + t.Module;

    public static string RowName(RecordDecl r) => $"global::{RowNamespace(r)}.{r.Name}Row";

    private static string BuilderType(FieldType t) => t.Kind switch
    {
        Kind.Record => RowName(t.RecordOrNull!) + (t.Nullable ? "?" : string.Empty),
        Kind.List or Kind.Array => $"global::System.Collections.Generic.List<{BuilderType(t.Element!)}>",
        Kind.Text => "string",
        _ => CodeEmitter.TypeName(t),
    };

    private static string? Default(FieldType t) => t switch
    {
        { Nullable: true } => null,
        { Kind: Kind.String or Kind.Text } => "\"\"",
        { Kind: Kind.Record or Kind.List or Kind.Array } => "new()",
        _ => null,
    };

    public static string Emit(SchemaFile file)
    {
        var w = new CodeWriter();
        foreach (var group in file.Types.OfType<RecordDecl>().GroupBy(RowNamespace).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            w.Line();
            w.Open($"namespace {group.Key}");
            bool first = true;
            foreach (var r in group)
            {
                if (!first)
                {
                    w.Line();
                }

                first = false;
                EmitRow(w, r);
            }

            w.Close();
        }

        return CodeEmitter.Header(file.Path) + w;
    }

    private static void EmitRow(CodeWriter w, RecordDecl r)
    {
        w.Open($"public sealed class {r.Name}Row : global::Rows.IConfigRow");
        foreach (var f in r.Fields)
        {
            string type = BuilderType(f.Type);
            string? init = Default(f.Type);
            string suffix = init is null ? string.Empty : $" = {init};";
            if (f.Type.Kind == Kind.Text)
            {
                w.Line($"public string {Names.Escape(f.Name + "_l10n_key")} {{ get; set; }} = \"\";");
            }

            w.Line($"public {type} {Names.Escape(f.Name)} {{ get; set; }}{suffix}");
        }

        w.Line();
        w.Open("public void WriteTo(global::Rows.ConfigWriter w)");
        foreach (var f in r.Fields)
        {
            string p = Names.Escape(f.Name);
            var t = f.Type;
            if (t.Kind == Kind.Text)
            {
                w.Line($"w.String({Names.Escape(f.Name + "_l10n_key")});");
                w.Line($"w.String({p});");
            }
            else if (t.IsCollection)
            {
                w.Line($"w.Count({p}.Count);");
                w.Open($"foreach (var _e in {p})");
                w.Line(WriteCall(t.Element!, "_e"));
                w.Close();
            }
            else if (t.Nullable)
            {
                string has = t.IsReference ? $"{p} is not null" : $"{p}.HasValue";
                w.Line($"w.Bool({has});");
                w.Open($"if ({has})");
                w.Line(WriteCall(t, t.IsReference ? $"{p}!" : $"{p}.GetValueOrDefault()"));
                w.Close();
            }
            else
            {
                w.Line(WriteCall(t, p));
            }
        }

        w.Close();
        w.Close();
    }

    private static string WriteCall(FieldType t, string value) => t.Kind switch
    {
        Kind.Bool => $"w.Bool({value});",
        Kind.Int => $"w.Int({value});",
        Kind.Long => $"w.Long({value});",
        Kind.Float => $"w.Float({value});",
        Kind.Double => $"w.Double({value});",
        Kind.String => $"w.String({value});",
        Kind.Vector2 => $"w.Vector2({value});",
        Kind.Vector3 => $"w.Vector3({value});",
        Kind.Enum => $"w.Int((int){value});",
        Kind.Record => $"{value}.WriteTo(w);",
        _ => throw new InvalidOperationException(),
    };
}
