using BenchmarkDotNet.Attributes;
using cfg;
using ConfigJson;
using ConfigSample;

namespace Bench.Config;

/// <summary>
/// Builds the whole registry (all 75 tables: load, key, link) from the sample data set in memory, beside the
/// same rows read from their JSON documents by System.Text.Json with a source-generated context and keyed the
/// same way (JSON has no link pass).
/// </summary>
[MemoryDiagnoser]
public class RegistryBenchmarks
{
    private SampleSet _sample = null!;
    private Dictionary<string, byte[]> _json = [];

    [GlobalSetup]
    public void Setup()
    {
        _sample = SampleSet.Build(SampleSchema.LoadFromHere());
        _json = SampleJson.Build(_sample);
        if (SystemTextJson().RowCount != _sample.RowCount)
        {
            throw new InvalidOperationException("the JSON documents do not hold the rows of the data files");
        }
    }

    [Benchmark(Baseline = true)]
    public Tables ConfigTables() => new(_sample.Load);

    [Benchmark]
    public JsonTables SystemTextJson() => new(name => _json[name]);

    public int Rows => _sample.RowCount;

    public long FileBytes => _sample.ByteCount;

    public long JsonBytes => _json.Values.Sum(j => (long)j.Length);
}
