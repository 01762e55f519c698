/*
 * Checks the configuration generator, from schema text to emitted C#. SchemaReader.Parse reads one
 * file, SchemaReader.Link resolves names across files, and CodeEmitter.Emit writes the code, while
 * Generator.Generate works on a whole tree. One test compares fresh output with the committed code
 * and so fails when a schema was edited without regenerating. The others feed short schema texts
 * to the reader and pin the error messages and type ids.
 */
using ConfigGen;

namespace Config.Tests.Generator;

public class GeneratedCodeTests
{
    /// <summary>
    /// The tests run from a build output folder, so the repository root is searched for from there.
    /// </summary>
    private static string RepoRoot => ConfigGen.Generator.FindRepoRoot(AppContext.BaseDirectory);

    [Fact]
    public void CommittedCodeMatchesTheSchemas()
    {
        // Regenerate into a temporary copy of the schema tree and compare with what is committed.
        string root = RepoRoot;
        // The random name gives each run its own folder, and the repository is only read, so a
        // failing test leaves the committed code as it was.
        string temp = Path.Combine(Path.GetTempPath(), "configgen-" + Guid.NewGuid().ToString("N"));
        try
        {
            var schemas = new[] { ConfigGen.Generator.ConfigDir, ConfigGen.Generator.FixtureDir }
                .SelectMany(dir => Directory.EnumerateFiles(Path.Combine(root, dir), "*.schema", SearchOption.AllDirectories));
            foreach (var schema in schemas)
            {
                // The relative path is kept because Generate is given only a root and has to find
                // the schemas at the same places below it.
                string target = Path.Combine(temp, Path.GetRelativePath(root, schema));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(schema, target);
            }

            var generated = ConfigGen.Generator.Generate(temp);
            var differences = ConfigGen.Generator.Differences(root, generated);
            Assert.True(differences.Count == 0,
                "Generated configuration code is stale; run `dotnet run --project tools/ConfigGen`:\n" + string.Join("\n", differences));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void GenerationIsDeterministic()
    {
        var first = ConfigGen.Generator.Generate(RepoRoot);
        var second = ConfigGen.Generator.Generate(RepoRoot);
        Assert.Equal(first, second);
        // Without carriage returns the output does not depend on the line ending of the platform.
        Assert.All(first.Values, text => Assert.DoesNotContain('\r', text));
    }

    /// <summary>
    /// These ids are pinned numbers, so a change in the hash shows up here. Negative results are
    /// normal, and the empty name gives 0.
    /// </summary>
    [Theory]
    [InlineData("gamePlay_data", -1360846333)]
    [InlineData("minigameScoreData", -1156051309)]
    [InlineData("prop.Price", 1762851550)]
    [InlineData("skill.IntList", -1944273296)]
    [InlineData("", 0)]
    public void TypeIdHash(string fullName, int expected) => Assert.Equal(expected, Names.TypeId(fullName));

    private const string Base = "namespace cfg.m\n";

    /// <summary>
    /// Each body holds one mistake, paired with a piece of its message. Some clashes arise only
    /// from generated names: a millis field A also produces A_Millis, so declaring a field of that
    /// name uses it twice.
    /// </summary>
    [Theory]
    [InlineData("record R id 5\n  A long\n", "stated type id 5")]
    [InlineData("record R\n  A Missing\n", "unknown type 'Missing'")]
    [InlineData("record R\n  A long ref m.nothing\n", "unknown table")]
    [InlineData("table t map R key B load 1\nrecord R\n  A long\n  B long\n", "key B must be field 1")]
    [InlineData("table t map R key A load 1\nrecord R\n  A double\n", "cannot be a key")]
    [InlineData("table t map R key A load 1\nrecord R\n  A long\nrecord S\n  B int ref m.t\n", "differs from the key kind")]
    [InlineData("table t map R key A load 1\ntable u map R key A load 1\nrecord R\n  A long\n", "load position 1")]
    [InlineData("record R\n  A long millis\n  A_Millis long\n", "used twice")]
    [InlineData("record R\n  A int millis\n", "millis needs a long")]
    [InlineData("record R\n  A list<long> index\n", "index needs a list of records")]
    [InlineData("record R\n  A list<S>\nrecord S\n  B R\n", "contain each other")]
    [InlineData("record R\n  A list<text>\n", "elements cannot be")]
    [InlineData("record R\n  A list<long>?\n", "cannot be nullable")]
    [InlineData("record R\n  R long\n", "name of its record")]
    [InlineData("record R\n  A long frob\n", "unknown or repeated modifier")]
    [InlineData("enum E\n  A 1\n  A 2\n", "appears twice")]
    public void SchemaMistakesAreReportedWithTheirLine(string body, string message)
    {
        // Parse and Link are both inside the lambda because some mistakes show in a single line
        // and others, such as an unknown table, only once all names are known.
        var error = Assert.Throws<SchemaError>(() =>
            SchemaReader.Link([SchemaReader.Parse("src/Config/m/m.schema", Base + body)]));
        Assert.Contains(message, error.Message);
        Assert.StartsWith("src/Config/m/m.schema:", error.Message);
    }

    [Fact]
    public void RecordsMayBePlacedInAnotherNamespace()
    {
        // R uses the enum E before it is declared, so the order of declarations must not matter to
        // Link.
        var file = SchemaReader.Parse("src/Config/m/m.schema", Base + "record cfg.other.L\n  List list<long>\nrecord R\n  A cfg.other.L\n  B E\nenum E\n  X 1\n");
        var schema = SchemaReader.Link([file]);
        var l = schema.Records.Single(r => r.Name == "L");
        // The full name leaves out the leading cfg, as it does in the names given to TypeId.
        Assert.Equal("other.L", l.FullName);
        Assert.Equal(Kind.Enum, schema.Records.Single(r => r.Name == "R").Fields[1].Type.Kind);
        Assert.Contains("namespace cfg.other", CodeEmitter.Emit(file));
    }
}
