/*
 * Generates random score rows once and encodes them twice, as a config table file and as UTF-8
 * JSON, so that both benchmarks load equal data. ConfigBufferTable leaves reading and keying to
 * the table's constructor, while SystemTextJson deserialises a list and then builds the dictionary
 * itself. The fixed seed gives the same rows on each run.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using cfg;
using Rows;

namespace Bench.Config;

/// <summary>
/// Loads a large cfg_minigameScore-shaped table from its data file, beside the same rows
/// read from JSON by System.Text.Json with a source-generated context and keyed the same way.
/// </summary>
[MemoryDiagnoser]
public class ConfigLoadBenchmarks
{
    [Params(100_000)]
    public int Rows { get; set; }

    private byte[] _file = [];
    private byte[] _json = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        var rows = new minigameScoreDataRow[Rows];
        var json = new List<MinigameScoreJson>(Rows);
        for (int i = 0; i < Rows; i++)
        {
            // Ids run 1, 8, 15 and so on, so they are unique, which the Add calls in
            // SystemTextJson need.
            var row = new minigameScoreDataRow
            {
                Id = i * 7L + 1,
                Award = random.Next(0, 100_000),
                WorkCaleRate = random.Next(1, 100),
                WorkShowNum = random.Next(1, 20),
            };
            int pays = random.Next(1, 6);
            for (int k = 0; k < pays; k++)
            {
                row.WorkPay.Add(random.NextInt64(0, 5_000_000));
            }

            rows[i] = row;
            // The spread copies WorkPay into a new list, so the JSON row shares none with the
            // config row.
            json.Add(new MinigameScoreJson(row.Id, row.Award, row.WorkCaleRate, row.WorkShowNum, [.. row.WorkPay]));
        }

        _file = ConfigWriter.Table(rows);
        _json = JsonSerializer.SerializeToUtf8Bytes(json, MinigameScoreJsonContext.Default.ListMinigameScoreJson);
    }

    [Benchmark(Baseline = true)]
    public int ConfigBufferTable() => new cfg_minigameScore(new ConfigBuffer(_file)).DataList.Count;

    [Benchmark]
    public int SystemTextJson()
    {
        var list = JsonSerializer.Deserialize(_json, MinigameScoreJsonContext.Default.ListMinigameScoreJson)!;
        // Sized up front to avoid rehashing while it fills; Add throws on a repeated id.
        var map = new Dictionary<long, MinigameScoreJson>(list.Count);
        foreach (var row in list)
        {
            map.Add(row.Id, row);
        }

        return map.Count;
    }

    /// <summary>
    /// Carries no Benchmark attribute, so it is not timed; it is 0 until Setup has run.
    /// </summary>
    public int FileBytes => _file.Length;

    public int JsonBytes => _json.Length;
}

/// <summary>
/// The property names become the JSON keys, so renaming one also changes the size of the document.
/// </summary>
public sealed record MinigameScoreJson(long Id, long Award, long WorkCaleRate, long WorkShowNum, List<long> WorkPay);

[JsonSerializable(typeof(List<MinigameScoreJson>))]
internal sealed partial class MinigameScoreJsonContext : JsonSerializerContext;
