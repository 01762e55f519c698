using ConfigGen;

bool check = args.Contains("--check");
int rootAt = Array.IndexOf(args, "--root");
string root = rootAt >= 0 && rootAt + 1 < args.Length ? Path.GetFullPath(args[rootAt + 1]) : Generator.FindRepoRoot(Directory.GetCurrentDirectory());

SortedDictionary<string, string> generated;
try
{
    generated = Generator.Generate(root);
}
catch (SchemaError e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

var differences = Generator.Differences(root, generated);
if (check)
{
    foreach (var d in differences)
    {
        Console.Error.WriteLine("stale: " + d);
    }

    return differences.Count == 0 ? 0 : 1;
}

foreach (var (path, content) in generated)
{
    string full = Path.Combine(root, path);
    if (!File.Exists(full) || File.ReadAllText(full) != content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        Console.WriteLine("wrote " + path);
    }
}

foreach (var d in differences.Where(d => d.EndsWith("(no schema produces it)", StringComparison.Ordinal)))
{
    Console.WriteLine("left alone, delete by hand if unwanted: " + d);
}

return 0;
