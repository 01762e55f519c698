namespace ConfigGen;

public enum Kind
{
    Bool,
    Int,
    Long,
    Float,
    Double,
    String,
    Text,
    Vector2,
    Vector3,
    Enum,
    Record,
    List,
    Array,
}

/// <summary>The kind of one field or list element; <see cref="Named"/> is set for enumerations and records.</summary>
public sealed class FieldType
{
    public required Kind Kind { get; set; }

    public TypeDecl? Named { get; set; }

    /// <summary>The type name as written, until linked.</summary>
    public string? NamedText { get; init; }

    public FieldType? Element { get; init; }

    public bool Nullable { get; init; }

    public bool IsCollection => Kind is Kind.List or Kind.Array;

    /// <summary>Held by reference in C#: a nullable one is tested against null, not with HasValue.</summary>
    public bool IsReference => Kind is Kind.Record or Kind.String or Kind.List or Kind.Array;

    public RecordDecl? RecordOrNull => Named as RecordDecl;

    public bool SameKindAs(FieldType other) =>
        Kind == other.Kind && Named == other.Named && Nullable == other.Nullable
        && (Element is null ? other.Element is null : other.Element is not null && Element.SameKindAs(other.Element));
}

public abstract class TypeDecl
{
    public required string Namespace { get; init; }

    public required string Name { get; init; }

    public required SchemaFile File { get; init; }

    public required int Line { get; init; }

    /// <summary>The namespace below <c>cfg</c> ("prop"), empty for the root namespace.</summary>
    public string Module => Namespace == "cfg" ? string.Empty : Namespace["cfg.".Length..];

    /// <summary>Module, a point and the name; the name alone in the root namespace.</summary>
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
}

public sealed class EnumDecl : TypeDecl
{
    public bool Flags { get; init; }

    public List<(string Name, int Value, int Line)> Members { get; } = [];
}

public sealed class RecordDecl : TypeDecl
{
    public int? StatedId { get; init; }

    public List<FieldDecl> Fields { get; } = [];

    public int TypeId => Names.TypeId(FullName);

    public bool NeedsResolve { get; set; }

    public bool NeedsTranslate { get; set; }
}

public sealed class FieldDecl
{
    public required string Name { get; init; }

    public required FieldType Type { get; init; }

    public required int Line { get; init; }

    /// <summary>Registry name of the table that <c>X_Ref</c> links into.</summary>
    public string? RefTable { get; init; }

    public TableDecl? RefTarget { get; set; }

    public bool Millis { get; init; }

    public bool Index { get; init; }
}

public enum TableMode
{
    Map,
    Pair,
    One,
}

public sealed class TableDecl
{
    public required string ClassName { get; init; }

    public required TableMode Mode { get; init; }

    public required string RowText { get; init; }

    public RecordDecl Row { get; set; } = null!;

    public required List<string> Keys { get; init; }

    public required int Load { get; init; }

    public required string Namespace { get; init; }

    public required SchemaFile File { get; init; }

    public required int Line { get; init; }

    public string Module => Namespace == "cfg" ? string.Empty : Namespace["cfg.".Length..];

    public string RegistryName => Module.Length == 0 ? ClassName : Module + "." + ClassName;

    public string DataFileName => RegistryName.ToLowerInvariant().Replace('.', '_');

    public FieldType KeyType => Row.Fields[0].Type;
}

public sealed class SchemaFile
{
    /// <summary>Path relative to the repository root, with forward slashes.</summary>
    public required string Path { get; init; }

    public string Namespace { get; set; } = string.Empty;

    /// <summary>A test fixture: compiled into the tests, never part of the registry.</summary>
    public bool IsFixture { get; init; }

    public List<TypeDecl> Types { get; } = [];

    public List<TableDecl> Tables { get; } = [];

    public string Stem => System.IO.Path.GetFileNameWithoutExtension(Path);

    public string Directory => Path.Contains('/') ? Path[..Path.LastIndexOf('/')] : string.Empty;

    public string Module => Namespace == "cfg" ? string.Empty : Namespace["cfg.".Length..];
}

public sealed class SchemaError(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string File { get; } = file;

    public int Line { get; } = line;
}
