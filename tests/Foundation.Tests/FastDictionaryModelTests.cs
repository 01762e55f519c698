using System.Diagnostics;
using F;

namespace Foundation.Tests;

/// <summary>Runs random operation sequences on a <see cref="FastDictionary{TKey,TValue}"/> and on a <see cref="Dictionary{TKey,TValue}"/> side by side.</summary>
public class FastDictionaryModelTests
{
    public static TheoryData<int, int, int, bool> Runs => new()
    {
        // seed, initial bucket count, key space, colliding hashes
        { 1, 0, 8, false },
        { 2, 32, 40, false },
        { 3, 32, 24, false },   // churn near the growth threshold: insertions meet many deleted markers
        { 4, 4, 2000, false },
        { 5, 32, 60, true },    // long shared probe sequences
        { 6, 64, 5000, true },
        { 7, 1024, 300, false },
        { 8, FastDictionary<int, int>.kControlCapacity, 3000, false }, // searches read control bytes
        { 9, FastDictionary<int, int>.kControlCapacity, 3000, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Random_operations_match_the_reference(int seed, int initial, int keySpace, bool colliding)
    {
        var random = new Random(seed);
        var map = colliding ? new FastDictionary<int, int>(initial, CollidingComparer.Instance) : new FastDictionary<int, int>(initial);
        var model = new Dictionary<int, int>();

        for (int step = 0; step < 20_000; step++)
        {
            int key = colliding ? 1000 * random.Next(keySpace / 10) + random.Next(10) : random.Next(keySpace);
            int value = random.Next();
            switch (random.Next(100))
            {
                case < 30:
                    map[key] = value;
                    model[key] = value;
                    break;
                case < 45:
                    if (model.TryAdd(key, value))
                        map.Add(key, value);
                    else
                        Assert.Throws<ArgumentException>(() => map.Add(key, value));
                    break;
                case < 80:
                    Assert.Equal(model.Remove(key), map.Remove(key));
                    break;
                case < 99:
                    Assert.Equal(model.TryGetValue(key, out int expected), map.TryGetValue(key, out int actual));
                    Assert.Equal(expected, actual);
                    break;
                default:
                    if (random.Next(10) == 0)
                    {
                        map.Clear();
                        model.Clear();
                    }
                    break;
            }

            Assert.Equal(model.Count, map.Count);
            Assert.Equal(map.Count + map.NumberOfDeleted, map.NumberOfUsed);
            Assert.True(map.NumberOfUsed <= map.NextGrowthThreshold, "a third of the slots always stays unused");
            Assert.True(map.Capacity >= map.InitialCapacity);
        }

        Assert.Equal(model.OrderBy(p => p.Key), map.OrderBy(p => p.Key));
        Assert.All(model, p => Assert.Equal(p.Value, map[p.Key]));
        Assert.Equal(map.Count, map.Slots.Count(s => s.Hash < FastDictionary<int, int>.kDeletedHash));
    }

    /// <summary>Ordinal equality with a hash of the length and the last character only: about 20 keys share each hash,
    /// few enough that no search reaches the probe count that the debug trace reports.</summary>
    private sealed class CoarseHashComparer : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => string.Equals(x, y);

        public int GetHashCode(string s) => s.Length * 100 + s[^1];
    }

    [Theory]
    [InlineData("ignore case", 32)]
    [InlineData("ordinal", 32)]
    [InlineData("ordinal", FastDictionary<string, string>.kControlCapacity)]
    [InlineData("coarse hash", 32)]
    public void String_keys_match_the_reference(string equality, int initial)
    {
        var random = new Random(11);
        IEqualityComparer<string>? comparer = equality switch
        {
            "ignore case" => StringComparer.OrdinalIgnoreCase,
            "coarse hash" => new CoarseHashComparer(),
            _ => null,
        };
        var map = new FastDictionary<string, string>(initial, comparer);
        var model = new Dictionary<string, string>(comparer);
        for (int step = 0; step < 10_000; step++)
        {
            string key = random.Next(2) == 0 ? $"k{random.Next(300)}" : $"K{random.Next(300)}";
            if (random.Next(3) == 0)
            {
                Assert.Equal(model.Remove(key), map.Remove(key));
            }
            else
            {
                map[key] = key;
                model[key] = key;
            }
        }
        Assert.Equal(model.Count, map.Count);
        Assert.All(model, p => Assert.Equal(p.Value, map[p.Key]));
    }
}

#if DEBUG
[Collection(TraceListeners.Name)]
public class FastDictionaryProbeTraceTests
{
    private sealed class Recorder : TraceListener
    {
        public readonly List<string> Lines = [];

        public override void Write(string? message)
        {
        }

        public override void WriteLine(string? message) => Lines.Add(message ?? "");
    }

    [Fact]
    public void Long_probe_sequences_are_reported_on_the_debug_trace()
    {
        var recorder = new Recorder();
        Trace.Listeners.Add(recorder);
        try
        {
            var map = new FastDictionary<int, int>(CollidingComparer.Instance);
            for (int i = 0; i < 99; i++)
                map.Add(1000 * i, i);
            Assert.Empty(recorder.Lines);

            map.Add(99_000, 99); // the 100th key with hash 0 takes 100 probes
            Assert.Equal(99, map[99_000]);
            Assert.Contains(recorder.Lines, l => l.Contains("100 probes", StringComparison.Ordinal));
        }
        finally
        {
            Trace.Listeners.Remove(recorder);
        }
    }
}
#endif

/// <summary>Tests that attach process-wide trace listeners run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TraceListeners
{
    public const string Name = "trace listeners";
}
