namespace Platform.Assets;

/// <summary>One file of a package's source folder and the asset it becomes.</summary>
public sealed record SourceAsset(string Name, AssetKind Kind, string Path);

/// <summary>
/// A package's source folder: every visible top-level file is one asset. "X.template.json" is the
/// template X; "X.bytes" and "X.txt" are the text asset X ("GameCode.dll.bytes" is "GameCode.dll");
/// any other file is a text asset under its full file name. The deployment builder packs exactly
/// this, and editor simulation reads it directly.
/// </summary>
public static class PackageSource
{
    public const string TemplateSuffix = ".template.json";

    public static IReadOnlyList<SourceAsset> Scan(string folder)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"package source folder {folder} does not exist");
        var result = new List<SourceAsset>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var file = System.IO.Path.GetFileName(path);
            if (file.StartsWith('.'))
                continue;
            var (name, kind) = NameOf(file);
            if (names.TryGetValue(name, out var other))
                throw new InvalidDataException($"{folder}: files {other} and {file} both make the asset \"{name}\"");
            names[name] = file;
            result.Add(new SourceAsset(name, kind, path));
        }
        return result;
    }

    public static (string Name, AssetKind Kind) NameOf(string fileName)
    {
        if (fileName.EndsWith(TemplateSuffix, StringComparison.OrdinalIgnoreCase) && fileName.Length > TemplateSuffix.Length)
            return (fileName[..^TemplateSuffix.Length], AssetKind.Template);
        foreach (var ext in (string[])[".bytes", ".txt"])
        {
            if (fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && fileName.Length > ext.Length)
                return (fileName[..^ext.Length], AssetKind.Text);
        }
        return (fileName, AssetKind.Text);
    }
}
