namespace ConfigGen;

/// <summary>
/// What emitted code is built on: the root namespace that stands for <c>cfg</c>, the reader that record and table
/// constructors take, and whether records get their text form. <see cref="Runtime"/> is the configuration library
/// itself; another target gives the same classes over another source of values (the benchmark's floor).
/// </summary>
public sealed record CodeTarget(string Root, string Reader, bool TextForm)
{
    public static CodeTarget Runtime { get; } = new("cfg", "global::cfg.ConfigBuffer", TextForm: true);

    /// <summary>"cfg.prop" becomes "{Root}.prop".</summary>
    public string Namespace(string schemaNamespace) => Root + schemaNamespace["cfg".Length..];

    public string Name(TypeDecl t) => "global::" + Namespace(t.Namespace) + "." + Names.Escape(t.Name);

    public string Name(TableDecl t) => "global::" + Namespace(t.Namespace) + "." + Names.Escape(t.ClassName);
}
