namespace ConfigGen;

/// <summary>Writes the registry <c>cfg.Tables</c>: every table in load order, then the resolve pass.</summary>
public static class RegistryEmitter
{
    public static string Emit(Schema schema) => CodeEmitter.Header("the load positions of all schema files") + Body(schema, CodeTarget.Runtime);

    /// <summary>The registry without the file header, for <paramref name="target"/>.</summary>
    public static string Body(Schema schema, CodeTarget target)
    {
        var tables = schema.Tables.Where(t => !t.File.IsFixture).ToList();
        var w = new CodeWriter();
        w.Line();
        w.Open($"namespace {target.Root}");
        w.Open("public sealed partial class Tables");
        w.Open($"public Tables(global::System.Func<string, {target.Reader}> loader)");
        w.Line("global::System.ArgumentNullException.ThrowIfNull(loader);");
        w.Line($"var _tables = new global::System.Collections.Generic.Dictionary<string, object>({tables.Count});");
        foreach (var t in tables)
        {
            string p = Names.Escape(t.ClassName);
            w.Line($"{p} = new {target.Name(t)}(loader(\"{t.DataFileName}\"));");
            w.Line($"_tables.Add(\"{t.RegistryName}\", {p});");
        }

        // Only the tables whose rows hold a reference have anything to resolve, or a text to translate below.
        foreach (var t in tables.Where(t => t.Row.NeedsResolve))
        {
            w.Line($"{Names.Escape(t.ClassName)}.Resolve(_tables);");
        }

        w.Close();
        foreach (var t in tables)
        {
            w.Line();
            w.Line($"public {target.Name(t)} {Names.Escape(t.ClassName)} {{ get; }}");
        }

        w.Line();
        w.Open("public void TranslateText(global::System.Func<string, string, string> translator)");
        foreach (var t in tables.Where(t => t.Row.NeedsTranslate))
        {
            w.Line($"{Names.Escape(t.ClassName)}.TranslateText(translator);");
        }

        w.Close();
        w.Close();
        w.Close();
        return w.ToString();
    }
}
