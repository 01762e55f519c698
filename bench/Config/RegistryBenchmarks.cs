using BenchmarkDotNet.Attributes;
using cfg;
using ConfigJson;
using ConfigSample;

namespace Bench.Config;

/// <summary>
/// Builds the whole registry (all 75 tables: load, key, link) from the sample data set in memory, beside
/// <list type="bullet">
/// <item>the floor: the same classes, rows, strings, lists and maps built from values decoded beforehand, so
/// what the registry spends above it is decoding;</item>
/// <item>the same rows read from their JSON documents by System.Text.Json with a source-generated context and
/// keyed the same way (JSON has no link pass).</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class RegistryBenchmarks
{
    private SampleSet _sample = null!;
    private Dictionary<string, DecodedFile> _decoded = [];
    private Dictionary<string, byte[]> _json = [];

    [GlobalSetup]
    public void Setup()
    {
        _sample = SampleSet.Build(SampleSchema.LoadFromHere());
        _decoded = _sample.Tables.ToDictionary(t => t.Decl.DataFileName, DecodedFile.From);
        _json = SampleJson.Build(_sample);
        if (SystemTextJson().RowCount != _sample.RowCount)
        {
            throw new InvalidOperationException("the JSON documents do not hold the rows of the data files");
        }

        var floor = Floor();
        var tables = ConfigTables();
        if (floor.all_i18ns.DataList.Count != tables.all_i18ns.DataList.Count
            || floor.cfg_props.DataList.Count != tables.cfg_props.DataList.Count)
        {
            throw new InvalidOperationException("the floor does not hold the rows of the data files");
        }
    }

    [Benchmark(Baseline = true)]
    public Tables ConfigTables() => new(_sample.Load);

    [Benchmark]
    public floor.Tables Floor() => new(name => new DecodedValues(_decoded[name]));

    [Benchmark]
    public JsonTables SystemTextJson() => new(name => _json[name]);

    public int Rows => _sample.RowCount;

    public long FileBytes => _sample.ByteCount;

    public long JsonBytes => _json.Values.Sum(j => (long)j.Length);
}
