/*
 * Turns the schema files under the config and fixture folders into generated C# text, and compares
 * that text with what is on disk. Generate parses each file, links them all together, then emits;
 * it returns the texts by path and writes nothing. Differences takes such a result and looks for
 * mismatches in both directions. Paths are relative to the repository root with forward slashes,
 * which lets them serve as keys in both steps.
 */
namespace ConfigGen;

/// <summary>Finds the schema files of a repository and produces every generated file from them.</summary>
public static class Generator
{
    public const string ConfigDir = "src/Config";
    public const string RowsDir = "tools/ConfigKit/Rows";
    public const string FixtureDir = "tests/Config.Tests/Fixtures";

    /// <summary>Generated files by path relative to <paramref name="repoRoot"/>, in a fixed order.</summary>
    public static SortedDictionary<string, string> Generate(string repoRoot)
    {
        var files = new List<SchemaFile>();
        foreach (var path in SchemaPaths(repoRoot, ConfigDir))
        {
            var file = SchemaReader.Parse(path, File.ReadAllText(Path.Combine(repoRoot, path)));
            // Namespace "cfg.prop" has module "prop", so its schema must be
            // src/Config/prop/prop.schema; the root namespace has an empty module and belongs in
            // src/Config/cfg.schema. Fixtures skip this check.
            string expected = file.Module.Length == 0 ? $"{ConfigDir}/cfg.schema" : $"{ConfigDir}/{file.Module}/{file.Module}.schema";
            if (path != expected)
            {
                throw new SchemaError(path, 1, $"the schema of {file.Namespace} belongs in {expected}");
            }

            files.Add(file);
        }

        foreach (var path in SchemaPaths(repoRoot, FixtureDir))
        {
            files.Add(SchemaReader.Parse(path, File.ReadAllText(Path.Combine(repoRoot, path)), fixture: true));
        }

        // Linking needs the whole list, because type names stay plain text until then; emitting
        // waits for it.
        var schema = SchemaReader.Link(files);
        var output = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // For src/Config/prop/prop.schema this gives src/Config/prop/prop.g.cs, and below it
            // tools/ConfigKit/Rows/prop.rows.g.cs.
            output[$"{file.Directory}/{file.Stem}.g.cs"] = CodeEmitter.Emit(file);
            // Fixture builders stay beside their fixture, so Rows/ holds only the real modules' builders.
            output[$"{(file.IsFixture ? file.Directory : RowsDir)}/{file.Stem}.rows.g.cs"] = RowEmitter.Emit(file);
        }

        output[$"{ConfigDir}/Tables.g.cs"] = RegistryEmitter.Emit(schema);
        return output;
    }

    private static List<string> SchemaPaths(string repoRoot, string dir)
    {
        string full = Path.Combine(repoRoot, dir);
        if (!Directory.Exists(full))
        {
            return [];
        }

        // Backslashes are replaced before filtering and sorting, so the "/bin/" and "/obj/" tests
        // match and the order is the same on every host.
        return Directory.EnumerateFiles(full, "*.schema", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(repoRoot, p).Replace('\\', '/'))
            .Where(p => !p.Contains("/bin/", StringComparison.Ordinal) && !p.Contains("/obj/", StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Paths whose committed content differs from the generated one, and generated files no schema produces.</summary>
    public static List<string> Differences(string repoRoot, IReadOnlyDictionary<string, string> generated)
    {
        var differences = new List<string>();
        // The comparison is exact, so a difference in line ends alone counts as "differs".
        foreach (var (path, content) in generated)
        {
            string full = Path.Combine(repoRoot, path);
            if (!File.Exists(full))
            {
                differences.Add(path + " (missing)");
            }
            else if (File.ReadAllText(full) != content)
            {
                differences.Add(path + " (differs)");
            }
        }

        // The reverse check: a .g.cs file left behind by a removed or renamed schema has no key in
        // the generated set.
        foreach (var dir in new[] { ConfigDir, RowsDir, FixtureDir })
        {
            string full = Path.Combine(repoRoot, dir);
            if (!Directory.Exists(full))
            {
                continue;
            }

            foreach (var p in Directory.EnumerateFiles(full, "*.g.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(repoRoot, p).Replace('\\', '/');
                if (!rel.Contains("/obj/", StringComparison.Ordinal) && !rel.Contains("/bin/", StringComparison.Ordinal) && !generated.ContainsKey(rel))
                {
                    differences.Add(rel + " (no schema produces it)");
                }
            }
        }

        return differences;
    }

    public static string FindRepoRoot(string start)
    {
        // Starts with the given folder itself and climbs to the drive root, so the nearest
        // Game.slnx wins.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"no Game.slnx above {start}");
    }
}
