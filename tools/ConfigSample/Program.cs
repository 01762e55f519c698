using ConfigGen;
using ConfigSample;

// Writes the sample configuration data set: one data file per table, named as the registry asks for it.
//   dotnet run --project tools/ConfigSample -- <folder>             the 75 data files
//   dotnet run --project tools/ConfigSample -- <folder> --json      also the JSON form, as <name>.json
//   dotnet run --project tools/ConfigSample -- --json-models <file>  the JSON classes of the benchmark
//   dotnet run --project tools/ConfigSample -- --floor-models <file> the benchmark's floor (the registry over decoded values)
int rootAt = Array.IndexOf(args, "--root");
string root = rootAt >= 0 && rootAt + 1 < args.Length
    ? Path.GetFullPath(args[rootAt + 1])
    : Generator.FindRepoRoot(Directory.GetCurrentDirectory());

Schema schema;
try
{
    schema = SampleSchema.Load(root);
}
catch (SchemaError e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

foreach (var (flag, emit) in new (string, Func<Schema, string>)[] { ("--json-models", JsonModelEmitter.Emit), ("--floor-models", FloorModelEmitter.Emit) })
{
    int modelsAt = Array.IndexOf(args, flag);
    if (modelsAt < 0)
    {
        continue;
    }

    if (modelsAt + 1 >= args.Length)
    {
        Console.Error.WriteLine(flag + " needs a file name");
        return 2;
    }

    File.WriteAllText(args[modelsAt + 1], emit(schema));
    Console.WriteLine("wrote " + args[modelsAt + 1]);
    return 0;
}

var folders = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--root")).ToList();
if (folders.Count != 1)
{
    Console.Error.WriteLine("usage: ConfigSample <folder> [--json] [--root <repository>] | --json-models <file> | --floor-models <file>");
    return 2;
}

var set = SampleSet.Build(schema);
set.WriteTo(folders[0]);
if (args.Contains("--json"))
{
    foreach (var (name, bytes) in SampleJson.Build(set))
    {
        File.WriteAllBytes(Path.Combine(folders[0], name + ".json"), bytes);
    }
}

Console.WriteLine($"wrote {set.Tables.Count} tables, {set.RowCount} rows, {set.ByteCount} bytes to {folders[0]}");
return 0;
