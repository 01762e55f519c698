using BenchmarkDotNet.Attributes;
using ConfigSample;
using GameCode;

namespace Bench.Config;

/// <summary>
/// The sample game's build of the registry (all 75 tables, linked, then translated into English) from the data
/// files in memory, as its loading screen runs it: with collections as they come, and inside a region without
/// collections (the game's choice), whose start, with the collection that makes room, is part of the time.
/// </summary>
[MemoryDiagnoser]
public class SampleGameBuildBenchmarks
{
    private Dictionary<string, byte[]> _files = [];

    [GlobalSetup]
    public void Setup() =>
        _files = SampleSet.Build(SampleSchema.LoadFromHere()).Tables.ToDictionary(t => t.Decl.DataFileName, t => t.Bytes, StringComparer.Ordinal);

    [Benchmark(Baseline = true)]
    public ConfigLoading.BuiltTables WithCollections() => ConfigLoading.Build(_files, withoutCollections: false);

    [Benchmark]
    public ConfigLoading.BuiltTables WithoutCollections() => ConfigLoading.Build(_files);
}
