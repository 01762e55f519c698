using ConfigGen;

namespace ConfigSample;

/// <summary>Reads and links every schema file of a repository, as the table generator does.</summary>
public static class SampleSchema
{
    public static Schema Load(string repoRoot)
    {
        string configRoot = Path.Combine(repoRoot, Generator.ConfigDir);
        var files = Directory.EnumerateFiles(configRoot, "*.schema", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(repoRoot, p).Replace('\\', '/'))
            .Where(p => !p.Contains("/bin/", StringComparison.Ordinal) && !p.Contains("/obj/", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => SchemaReader.Parse(p, File.ReadAllText(Path.Combine(repoRoot, p))))
            .ToList();
        return SchemaReader.Link(files);
    }

    /// <summary>The schema of the repository that holds the running program.</summary>
    public static Schema LoadFromHere() => Load(Generator.FindRepoRoot(AppContext.BaseDirectory));
}
