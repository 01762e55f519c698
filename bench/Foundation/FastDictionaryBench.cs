/*
 * Compares the dictionaries in four categories: reads that hit, reads that miss, filling an empty
 * map, and removing and re-adding a key. Setup builds the key arrays and loads the same pairs into
 * all three maps, which the hit, miss and churn benchmarks then share; the insert benchmarks build
 * their own. Hit, miss and insert times cover a whole pass over N keys, while churn is divided
 * down to one remove and add.
 */
using System.Collections.Frozen;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using F;

namespace Bench.Foundation;

/// <summary>FastDictionary against Dictionary (and FrozenDictionary for reads), per operation.</summary>
[GenericTypeArguments(typeof(int))]
[GenericTypeArguments(typeof(string))]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FastDictionaryBench<TKey> where TKey : notnull
{
    /// <summary>
    /// Must not exceed the smallest N, because the churn loops index _keys up to this count.
    /// </summary>
    private const int Churn = 1000;

    [Params(1_000, 1_000_000)]
    public int N;

    private TKey[] _keys = [];
    private TKey[] _lookups = [];
    private TKey[] _missing = [];
    private Dictionary<TKey, int> _dictionary = new();
    private FastDictionary<TKey, int> _fast = new();
    private FrozenDictionary<TKey, int> _frozen = FrozenDictionary<TKey, int>.Empty;

    /// <summary>
    /// The int product wraps at 32 bits and the shift drops it into the non-negative range: 1 gives
    /// 1327217880, 2 gives 506952113. Keys must stay distinct over 0 to 2N - 1, since the insert
    /// benchmarks use Add and the missing keys must not match stored ones.
    /// </summary>
    private static TKey Key(int i) => typeof(TKey) == typeof(int)
        ? (TKey)(object)(int)((uint)i * 2654435761u >> 1) // spread, not sequential: no free ride on identity hashes
        : (TKey)(object)$"key-{i}";

    [GlobalSetup]
    public void Setup()
    {
        _keys = Enumerable.Range(0, N).Select(Key).ToArray();
        // Made from the indices N to 2N - 1, just past the stored ones, so each lookup of these
        // fails.
        _missing = Enumerable.Range(N, N).Select(Key).ToArray();
        // Lookups in a shuffled order: in insertion order Dictionary would walk its entry array front to back.
        _lookups = _keys.ToArray();
        new Random(7).Shuffle(_lookups);
        _dictionary = new Dictionary<TKey, int>();
        _fast = new FastDictionary<TKey, int>();
        for (int i = 0; i < N; i++)
        {
            _dictionary[_keys[i]] = i;
            _fast[_keys[i]] = i;
        }
        // Frozen last, as it copies what the dictionary holds at this moment; being read-only, it
        // has no part in insert or churn.
        _frozen = _dictionary.ToFrozenDictionary();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("hit")]
    public int Hit_Dictionary()
    {
        // The sum only keeps the reads alive. At a million keys it passes the int range and wraps
        // under default unchecked arithmetic, which does no harm here.
        int sum = 0;
        foreach (var k in _lookups)
            sum += _dictionary[k];
        return sum;
    }

    [Benchmark, BenchmarkCategory("hit")]
    public int Hit_FastDictionary()
    {
        int sum = 0;
        foreach (var k in _lookups)
            sum += _fast[k];
        return sum;
    }

    [Benchmark, BenchmarkCategory("hit")]
    public int Hit_FrozenDictionary()
    {
        int sum = 0;
        foreach (var k in _lookups)
            sum += _frozen[k];
        return sum;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("miss")]
    public int Miss_Dictionary()
    {
        int found = 0;
        foreach (var k in _missing)
            found += _dictionary.TryGetValue(k, out _) ? 1 : 0;
        return found;
    }

    [Benchmark, BenchmarkCategory("miss")]
    public int Miss_FastDictionary()
    {
        int found = 0;
        foreach (var k in _missing)
            found += _fast.TryGetValue(k, out _) ? 1 : 0;
        return found;
    }

    [Benchmark, BenchmarkCategory("miss")]
    public int Miss_FrozenDictionary()
    {
        int found = 0;
        foreach (var k in _missing)
            found += _frozen.TryGetValue(k, out _) ? 1 : 0;
        return found;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("insert")]
    public int Insert_Dictionary()
    {
        // No capacity is given, so the time includes growing the table.
        var map = new Dictionary<TKey, int>();
        for (int i = 0; i < _keys.Length; i++)
            map.Add(_keys[i], i);
        return map.Count;
    }

    [Benchmark, BenchmarkCategory("insert")]
    public int Insert_FastDictionary()
    {
        var map = new FastDictionary<TKey, int>();
        for (int i = 0; i < _keys.Length; i++)
            map.Add(_keys[i], i);
        return map.Count;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Churn), BenchmarkCategory("churn")]
    public int Churn_Dictionary()
    {
        // Each key goes back with the value it had, so the map ends with the same N pairs and the
        // next invocation starts from equal contents.
        for (int i = 0; i < Churn; i++)
        {
            var k = _keys[i];
            _dictionary.Remove(k);
            _dictionary.Add(k, i);
        }
        return _dictionary.Count;
    }

    [Benchmark(OperationsPerInvoke = Churn), BenchmarkCategory("churn")]
    public int Churn_FastDictionary()
    {
        for (int i = 0; i < Churn; i++)
        {
            var k = _keys[i];
            _fast.Remove(k);
            _fast.Add(k, i);
        }
        return _fast.Count;
    }
}
