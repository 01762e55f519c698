/*
 * Checks the behaviour of FastDictionary, its enumerators, views and copies, and the helpers for
 * sizing and string hashing. Much of it reads map.Slots directly, so a test can state in which
 * slot an entry lands and which slots hold the deleted or unused marker. The two comparers let a
 * test choose hashes and so steer keys into one probe sequence. SlotOrderFixture builds a small
 * map with a known slot order for the enumeration and copying tests, while PlainPlacement, Unused
 * and Place form a simple model of the table whose result is compared slot by slot with the real
 * one. Expected numbers follow from the growth threshold of two thirds and the triangular probe
 * order, so a change to either rule breaks many tests at once.
 */
using System.Collections;
using F;

namespace Foundation.Tests;

/// <summary>Hashes an int key to <c>key % 1000</c>, so keys 5, 1005, 2005, ... share one probe sequence.</summary>
internal sealed class CollidingComparer : IEqualityComparer<int>
{
    public static readonly CollidingComparer Instance = new();

    public bool Equals(int x, int y) => x == y;

    /// <summary>
    /// Keys with different remainders can still meet: in 32 slots, hashes 5 and 37 both start at
    /// slot 5. The tests pass non-negative keys, so the remainder lies between 0 and 999.
    /// </summary>
    public int GetHashCode(int obj) => obj % 1000;
}

/// <summary>Hashes an int key to itself, so a test chooses each key's first slot.</summary>
internal sealed class KeyIsHashComparer : IEqualityComparer<int>
{
    public static readonly KeyIsHashComparer Instance = new();

    public bool Equals(int x, int y) => x == y;

    /// <summary>
    /// The table masks the hash with its capacity minus one, so keys that differ by a multiple of
    /// the capacity start at the same slot yet keep different stored hashes. CollidingComparer
    /// gives equal hashes instead.
    /// </summary>
    public int GetHashCode(int obj) => obj;
}

public class FastDictionaryTests
{
    /// <summary>
    /// The capacity is the request rounded up to a power of two, with 4 as the smallest, so
    /// negative and zero requests are accepted. The threshold is capacity * 4 / 6 in whole numbers:
    /// 8 gives 32 / 6 = 5, and 32 gives 128 / 6 = 21.
    /// </summary>
    [Theory]
    [InlineData(-7, 4, 2)]
    [InlineData(0, 4, 2)]
    [InlineData(1, 4, 2)]
    [InlineData(4, 4, 2)]
    [InlineData(5, 8, 5)]
    [InlineData(16, 16, 10)]
    [InlineData(32, 32, 21)]
    [InlineData(33, 64, 42)]
    [InlineData(2047, 2048, 1365)]
    [InlineData(2049, 4096, 2730)]
    public void Capacity_and_threshold_follow_the_requested_count(int requested, int capacity, int threshold)
    {
        var map = new FastDictionary<int, int>(requested);
        Assert.Equal(capacity, map.Capacity);
        Assert.Equal(capacity, map.InitialCapacity);
        Assert.Equal(threshold, map.NextGrowthThreshold);
        Assert.True(map.IsEmpty);
        // A new slot must carry the unused marker rather than a zero, because 0 is a valid hash of
        // a live entry.
        Assert.All(map.Slots, s => Assert.Equal(FastDictionary<int, int>.kUnusedHash, s.Hash));
    }

    [Fact]
    public void Default_construction_has_32_slots_and_the_default_comparer()
    {
        Assert.Equal(32, new FastDictionary<string, int>().Capacity);
        var byComparer = new FastDictionary<string, int>(StringComparer.Ordinal);
        Assert.Equal(32, byComparer.Capacity);
        Assert.Same(StringComparer.Ordinal, byComparer.Comparer);
        // A null comparer is replaced by the default one, so the Comparer property still returns
        // an object.
        Assert.Same(EqualityComparer<string>.Default, new FastDictionary<string, int>(8, null).Comparer);
    }

    /// <summary>
    /// The lookup table has 2048 entries, so 2047 is the last request it can answer, while 2048 and
    /// 2049 take the computed path. The pair around 1 &lt;&lt; 29 and 1 &lt;&lt; 30 tests the upper
    /// end of that path.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 4)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 16)]
    [InlineData(2047, 2048)]
    [InlineData(2048, 2048)]
    [InlineData(2049, 4096)]
    [InlineData(1 << 30, 1 << 30)]
    [InlineData((1 << 29) + 1, 1 << 30)]
    public void NextPowerOf2(int v, int expected) => Assert.Equal(expected, DictionaryHelper.NextPowerOf2(v));

    /// <summary>
    /// 1 &lt;&lt; 30 is the largest power of two that an int can hold. A larger request has no
    /// valid answer, so it must throw rather than wrap to a negative capacity.
    /// </summary>
    [Fact]
    public void NextPowerOf2_rejects_counts_above_2_to_the_30()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DictionaryHelper.NextPowerOf2((1 << 30) + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => DictionaryHelper.NextPowerOf2(int.MaxValue));
        Assert.Equal(2048, DictionaryHelper.nextPowerOf2Table.Length);
        Assert.All(DictionaryHelper.nextPowerOf2Table.Take(5), v => Assert.Equal(4, v));
    }

    /// <summary>
    /// Four slots have a threshold of 4 * 4 / 6 = 2. The first two insertions, one by Add and one
    /// by the indexer, fill that allowance, and the third has to grow the table before it stores
    /// its entry.
    /// </summary>
    [Fact]
    public void Third_insertion_into_four_slots_doubles_them()
    {
        var map = new FastDictionary<int, string>(1);
        map.Add(1, "a");
        map[2] = "b";
        Assert.Equal(4, map.Capacity);
        map.Add(3, "c");
        Assert.Equal(8, map.Capacity);
        Assert.Equal(5, map.NextGrowthThreshold);
        Assert.Equal(["a", "b", "c"], new[] { map[1], map[2], map[3] });
    }

    [Fact]
    public void Duplicate_add_fails_but_the_indexer_replaces()
    {
        var map = new FastDictionary<string, int> { };
        map.Add("k", 1);
        var e = Assert.Throws<ArgumentException>(() => map.Add("k", 2));
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message when it has one.
        Assert.StartsWith("Cannot add duplicated key.", e.Message);
        Assert.Equal("key", e.ParamName);

        map["k"] = 3;
        Assert.Equal(1, map.Count);
        Assert.Equal(3, map["k"]);
    }

    [Fact]
    public void Null_keys()
    {
        var map = new FastDictionary<string, int>();
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map.Add(null!, 1)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map.Remove(null!)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map.Contains(null!)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => map.ContainsKey(null!)).ParamName);

        // The indexer and TryGetValue take a null key: the default comparer hashes it to 0.
        Assert.False(map.TryGetValue(null!, out _));
        map[null!] = 7;
        Assert.Equal(7, map[null!]);
        // A stored hash below kDeletedHash marks a live slot, a test used throughout this class.
        // Single also proves that the null key occupies exactly one slot.
        Assert.Equal(0u, map.Slots.Single(s => s.Hash < FastDictionary<string, int>.kDeletedHash).Hash);
    }

    [Fact]
    public void Missing_keys()
    {
        var map = new FastDictionary<int, string> { };
        map[1] = "one";
        Assert.Throws<KeyNotFoundException>(() => map[2]);
        Assert.False(map.TryGetValue(2, out var value));
        Assert.Null(value);
        Assert.False(map.Remove(2));
        Assert.False(map.ContainsKey(2));
        Assert.Equal(1, map.Count);
    }

    /// <summary>
    /// Each probe adds one more than the last: from 5 the steps 1, 2, 3, 4, 5, 6 lead to 6, 8, 11,
    /// 15, 20, 26, then 26 + 7 = 33 wraps to 1 and 1 + 8 gives 9. Nine entries stay below the
    /// threshold of 21, so no rebuild disturbs the slots.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 5, 6, 8, 11, 15, 20, 26, 1, 9 })]
    [InlineData(30, new[] { 30, 31, 1, 4, 8, 13, 19, 26, 2 })] // wraps past the end at the third probe
    public void Colliding_keys_take_the_triangular_probe_sequence(int home, int[] expectedSlots)
    {
        var map = new FastDictionary<int, int>(32, CollidingComparer.Instance);
        int[] keys = Enumerable.Range(0, 9).Select(i => home + 1000 * i).ToArray();
        foreach (int k in keys)
            map.Add(k, k);

        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Equal(keys[i], map.Slots[expectedSlots[i]].Key);
            Assert.Equal((uint)home, map.Slots[expectedSlots[i]].Hash);
        }
        Assert.All(keys, k => Assert.Equal(k, map[k]));
        // This key has the same hash as the nine stored ones, so the search must reject each by
        // comparing keys and go on to the unused tenth slot of the sequence. Matching hashes alone
        // would report a false hit.
        Assert.False(map.ContainsKey(home + 9000));
    }

    /// <summary>
    /// Both capacities must give the same result: the small table searches its slots and the large
    /// one goes through control bytes.
    /// </summary>
    [Theory]
    [InlineData(32)]
    [InlineData(FastDictionary<int, int>.kControlCapacity)]
    public void Default_int_keys_that_differ_only_in_the_sign_bit_share_a_hash_and_a_probe_sequence(int capacity)
    {
        // The hash drops the sign bit, so 5 and 5 | int.MinValue are distinct keys with one hash.
        const int home = 5;
        const int twin = home | int.MinValue;
        var map = new FastDictionary<int, int>(capacity);
        map.Add(home, 1);
        map[twin] = 2;
        // The failed Add must recognise the twin behind another entry with the same hash, and the
        // indexer below must replace the first entry without touching the twin.
        Assert.Equal("key", Assert.Throws<ArgumentException>(() => map.Add(twin, 3)).ParamName);
        map[home] = 4;
        map.Add(home + capacity, 5); // the same first slot, another hash: it takes the third probe

        Assert.Equal(3, map.Count);
        Assert.Equal((home, 4), (map.Slots[home].Key, map.Slots[home].Value));
        Assert.Equal((twin, 2), (map.Slots[home + 1].Key, map.Slots[home + 1].Value));
        Assert.Equal((uint)home, map.Slots[home + 1].Hash);
        // The offsets from the first slot are 0, 1 and 3, and the first two are held by the pair
        // with the sign-bit difference.
        Assert.Equal(home + capacity, map.Slots[home + 3].Key);
        Assert.Equal([4, 2, 5], new[] { map[home], map[twin], map[home + capacity] });
    }

    [Fact]
    public void Large_tables_search_through_control_bytes_in_the_same_probe_order()
    {
        // Keys whose first slot is two before the end: their sequence wraps past the end within the six probes that
        // one read of the control bytes covers, and goes on beyond them.
        int capacity = FastDictionary<int, int>.kControlCapacity;
        var map = new FastDictionary<int, int>(capacity, KeyIsHashComparer.Instance);
        int[] keys = Enumerable.Range(0, 8).Select(i => capacity - 2 + capacity * i).ToArray();
        // The offsets 0, 1, 3, 6, 10 and 15 belong to the first read, so the first six keys end at
        // slot 13. The last two, at offsets 21 and 28, need the search to continue into slots 19
        // and 26.
        int[] expectedSlots = [capacity - 2, capacity - 1, 1, 4, 8, 13, 19, 26];
        Assert.True(map.HasControlBytes);
        // Inserting in two batches lets the absent-key check run while slot 8 is still unused, so
        // that search ends within the first read. The second batch stores negated values, which
        // shows later that each key returns its own entry.
        foreach (int k in keys[..4])
            map.Add(k, k);
        Assert.False(map.ContainsKey(keys[7]));
        foreach (int k in keys[4..])
            map.Add(k, -k);
        for (int i = 0; i < keys.Length; i++)
            Assert.Equal(keys[i], map.Slots[expectedSlots[i]].Key);
        // Key i is capacity - 2 + capacity * i, so those with i up to 3 lie below capacity * 4 and
        // belong to the first batch.
        Assert.Equal(keys.Select(k => k < capacity * 4 ? k : -k), keys.Select(k => map[k]));

        Assert.True(map.Remove(keys[2]));
        // The removal has to leave a deleted marker, not an unused one: slot 1 is the third of the
        // sequence, and an unused slot there would end the search before the five keys stored
        // beyond it.
        Assert.Equal(FastDictionary<int, int>.kDeletedHash, map.Slots[1].Hash);
        Assert.False(map.ContainsKey(keys[2]));
        Assert.All(keys.Where(k => k != keys[2]), k => Assert.True(map.ContainsKey(k)));
        Assert.False(map.TryGetValue(capacity * 9 - 2, out _)); // the same sequence, absent: ends at the unused slot 34
        map[keys[2]] = 1; // never into the deleted slot
        Assert.Equal(keys[2], map.Slots[34].Key);
        Assert.Equal(1, map[keys[2]]);

        map.Clear();
        Assert.False(map.ContainsKey(keys[0]));
        // Clear must reset the control bytes with the slots. If old bytes remained, this key would
        // be pushed past its first slot, or a search could follow entries that are gone.
        map.Add(keys[5], 5);
        Assert.Equal(keys[5], map.Slots[capacity - 2].Key);
        Assert.Equal(5, map[keys[5]]);
    }

    [Fact]
    public void Large_tables_keep_the_first_slots_control_bytes_for_sequences_that_wrap_past_the_end()
    {
        // The default comparer, so that each new key takes the short insertion path. Keys 0 and 1 take their first
        // slot; the key after the last slot's own then finds slots 0 and 1 taken in its wrapped read of control bytes.
        int capacity = FastDictionary<int, int>.kControlCapacity;
        var map = new FastDictionary<int, int>(capacity);
        // Both keys start at the last slot. The second finds it taken, then slot 0 (offset 1)
        // taken, and lands in slot 2 (offset 3), so the control bytes read past the end must
        // mirror those of the first slots.
        int last = capacity - 1, wrapped = capacity * 2 - 1;
        foreach (int k in new[] { 0, 1, last, wrapped })
            map.Add(k, ~k);

        Assert.True(map.HasControlBytes);
        Assert.Equal([0, 1, wrapped, last], new[] { 0, 1, 2, last }.Select(slot => map.Slots[slot].Key));
        Assert.Equal([~0, ~1, ~last, ~wrapped], new[] { 0, 1, last, wrapped }.Select(k => map[k]));
        Assert.False(map.ContainsKey(capacity * 3 - 1)); // its sequence, absent: ends at the unused slot 5
        Assert.Equal(4, map.Count);
    }

    [Fact]
    public void Growth_into_a_table_with_control_bytes_places_every_entry_as_the_plain_probe_does()
    {
        // Random keys, so probe sequences meet as they do in use; enough of them to double past the control threshold.
        // The first ones all start at the last slot, so in every table their sequences wrap past the end, and each
        // rebuild meets them at the start of its sweep but places them at the end of the new table.
        int count = FastDictionary<int, int>.kControlCapacity * 2 / 3 + 1000;
        var random = new Random(5);
        // The low bits of these keys are all ones for every capacity the map passes through, which
        // is why each of them starts at the last slot of every table.
        int[] wrapping = Enumerable.Range(1, 8).Select(k => k * FastDictionary<int, int>.kControlCapacity * 2 - 1).ToArray();
        // The set drops repeated numbers, and twice as many are drawn as needed so that enough
        // remain. Random.Next returns no negative numbers, so a key cast to uint equals the hash
        // the map stores.
        int[] keys = new HashSet<int>(wrapping.Concat(Enumerable.Range(0, count * 2).Select(_ => random.Next()))).Take(count).ToArray();
        var map = new FastDictionary<int, int>();
        foreach (int k in keys)
            map.Add(k, k);
        map[keys[^1]] = -1; // an equal key found through the control bytes

        Assert.True(map.HasControlBytes);
        Assert.Equal(FastDictionary<int, int>.kControlCapacity * 2, map.Capacity);
        // The whole array is compared, so the test also fails if a rebuild keeps the entries
        // reachable but puts them in another order.
        Assert.Equal(PlainPlacement(keys.Select(k => (uint)k)), map.Slots.Select(s => s.Hash).ToArray());
        Assert.Equal(-1, map[keys[^1]]);
        Assert.Equal(count, map.Count);
    }

    /// <summary>The slot hashes that inserting <paramref name="hashes"/> into a default map gives, from the rules alone:
    /// growth at two thirds into twice the slots, replaced in slot order, and triangular probing.</summary>
    private static uint[] PlainPlacement(IEnumerable<uint> hashes)
    {
        // This matches the default capacity of the map. The model handles insertions only: it has
        // no deleted slots, so the used count equals the live count and carries over a doubling
        // unchanged.
        var slots = Unused(32);
        int used = 0;
        foreach (uint hash in hashes)
        {
            // The check comes before the insertion, as in the map: with 32 slots the 22nd hash
            // finds 21 used and doubles the table first.
            if (used >= slots.Length * 4 / 6)
            {
                var grown = Unused(slots.Length * 2);
                // The sweep order matters where sequences meet, because the hash placed first
                // takes the earlier slot.
                foreach (uint h in slots.Where(h => h != FastDictionary<int, int>.kUnusedHash))
                    Place(grown, h);
                slots = grown;
            }
            Place(slots, hash);
            used++;
        }
        return slots;
    }

    private static uint[] Unused(int length) => Enumerable.Repeat(FastDictionary<int, int>.kUnusedHash, length).ToArray();

    /// <summary>Stores <paramref name="hash"/> in the first unused slot of its triangular sequence.</summary>
    private static void Place(uint[] slots, uint hash)
    {
        // The length must be a power of two. Then the mask is a cheap remainder and the triangular
        // steps reach every slot, so the loop ends as long as one slot is unused. Hash 30 in 32
        // slots tries 30, 31 and then 1.
        int pos = (int)hash & (slots.Length - 1);
        for (int step = 1; slots[pos] != FastDictionary<int, int>.kUnusedHash; step++)
            pos = (pos + step) & (slots.Length - 1);
        slots[pos] = hash;
    }

    [Fact]
    public void A_rebuild_in_place_of_a_table_with_control_bytes_re_places_the_live_entries_in_slot_order()
    {
        // Filled to the threshold, then emptied until deleted markers crowd out the unused slots: the removal that
        // tips it rebuilds at the same capacity, which is the initial one.
        int capacity = FastDictionary<int, int>.kControlCapacity;
        var map = new FastDictionary<int, int>(capacity);
        var random = new Random(3);
        // Filling exactly to the threshold leaves about a third of the slots unused without
        // causing growth.
        int[] keys = new HashSet<int>(Enumerable.Range(0, capacity).Select(_ => random.Next())).Take(map.NextGrowthThreshold).ToArray();
        foreach (int k in keys)
            map.Add(k, k);
        int removed = 0;
        uint[] expected = [];
        // The second condition lets the loop start while nothing is deleted yet. After that the
        // deleted count rises with each removal and falls to 0 only when a rebuild drops the
        // markers, which ends the loop.
        while (map.NumberOfDeleted > 0 || removed == 0)
        {
            // A removal turns a live slot into a deleted one, so the unused count stays fixed
            // while the deleted count climbs. The + 1 stands for the removal about to happen.
            if (map.Capacity - map.NumberOfUsed < (map.NumberOfDeleted + 1) * 3 / 2)
            {
                // The next removal rebuilds: work out where the entries left after it go.
                var before = map.Slots.Select(s => s.Hash).ToArray();
                // The model applies the coming removal first, because the map drops that entry
                // before it moves the rest. The keys are distinct and non-negative, so the hash
                // identifies one slot.
                before[Array.IndexOf(before, (uint)keys[removed])] = FastDictionary<int, int>.kDeletedHash;
                expected = Unused(capacity);
                foreach (uint hash in before.Where(h => h < FastDictionary<int, int>.kDeletedHash))
                    Place(expected, hash);
            }
            map.Remove(keys[removed++]);
        }

        Assert.True(map.HasControlBytes);
        // About four ninths of the slots are live at this point. Twice that is still below the
        // capacity, so the initial capacity decides the size.
        Assert.Equal(capacity, map.Capacity);
        Assert.Equal(expected, map.Slots.Select(s => s.Hash).ToArray());
        // A rebuild must not leave old keys or values behind in slots that it marks unused.
        Assert.All(map.Slots.Where(s => s.Hash == FastDictionary<int, int>.kUnusedHash), s => Assert.Equal((0, 0), (s.Key, s.Value)));
        Assert.All(keys[removed..], k => Assert.Equal(k, map[k]));
        Assert.All(keys[..removed], k => Assert.False(map.ContainsKey(k)));
    }

    /// <summary>
    /// The four keys fill slots 5, 6, 8 and 11. With slot 6 deleted, a search that stopped there
    /// would lose 2005 and 3005.
    /// </summary>
    [Fact]
    public void Searches_pass_over_deleted_slots()
    {
        var map = new FastDictionary<int, int>(32, CollidingComparer.Instance);
        foreach (int k in new[] { 5, 1005, 2005, 3005 })
            map.Add(k, k * 2);

        Assert.True(map.Remove(1005));
        Assert.Equal(FastDictionary<int, int>.kDeletedHash, map.Slots[6].Hash);
        Assert.True(map.ContainsKey(2005));
        Assert.Equal(6010, map[3005]);
        Assert.False(map.Remove(1005));

        // A new entry never reuses the deleted slot: it goes to the first unused one of its sequence. Hash 5 visits
        // 5, 6, 8, 11, 15, 20, ...: 5, 8 and 11 are live and 6 is deleted, so 4005 lands in slot 15 (slot 20 would
        // take a fifth key on the sequence before it).
        map.Add(4005, 1);
        Assert.Equal(4005, map.Slots[15].Key);
        Assert.Equal(FastDictionary<int, int>.kUnusedHash, map.Slots[20].Hash);
        // The marker stays counted although a new entry joined the same sequence. Only a rebuild
        // or Clear brings the number down.
        Assert.Equal(1, map.NumberOfDeleted);
    }

    /// <summary>
    /// With 21 of 32 slots used, 11 are unused. Seven removals need 7 * 3 / 2 = 10 and pass, and
    /// the eighth needs 12 and triggers the rebuild, which keeps the 13 live entries. Twice 13 is
    /// 26, so 32 slots remain the right size.
    /// </summary>
    [Fact]
    public void Removals_rebuild_when_deleted_slots_crowd_out_unused_ones()
    {
        var map = new FastDictionary<int, int>(32);
        for (int k = 0; k < 21; k++)
            map.Add(k, k);
        Assert.Equal(32, map.Capacity);

        for (int k = 0; k < 7; k++)
            map.Remove(k);
        Assert.Equal(7, map.NumberOfDeleted);
        Assert.Equal(21, map.NumberOfUsed);

        map.Remove(7); // 32 - 21 < 8 * 3 / 2
        Assert.Equal(0, map.NumberOfDeleted);
        Assert.Equal(13, map.NumberOfUsed);
        Assert.Equal(32, map.Capacity);
        Assert.Equal(Enumerable.Range(8, 13), map.Keys.Order());
    }

    [Theory]
    [InlineData(8, 256)]
    [InlineData(512, 512)]
    public void Removal_rebuilds_shrink_but_never_below_the_initial_capacity(int initial, int rebuilt)
    {
        var map = new FastDictionary<int, int>(initial);
        for (int k = 0; k < 265; k++)
            map.Add(k, k);
        // Both cases reach 512 slots: 256 slots accept only 170 entries, and 512 accept 341.
        Assert.Equal(512, map.Capacity);
        for (int k = 0; k < 165; k++)
            map.Remove(k);
        // The unused count is 512 - 265 = 247 and 165 * 3 / 2 is also 247. The comparison is
        // strict, so no rebuild has happened yet.
        Assert.Equal(165, map.NumberOfDeleted);

        map.Remove(165); // 512 - 265 < 166 * 3 / 2: rebuild into NextPowerOf2(max(initial, 99 * 2))
        Assert.Equal(rebuilt, map.Capacity);
        Assert.Equal(0, map.NumberOfDeleted);
        Assert.Equal(Enumerable.Range(166, 99), map.Keys.Order());
    }

    /// <summary>
    /// Used slots include deleted ones. After the 12 markers, nine insertions bring the used count
    /// to 21, and the tenth must rebuild although only nine entries are live.
    /// </summary>
    [Fact]
    public void Inserting_into_a_table_full_of_deleted_markers_rebuilds_instead_of_probing_forever()
    {
        // 12 insertions and 12 removals leave 12 deleted slots (too few for a removal rebuild); 20 more insertions
        // would fill all 32 slots before the live count reaches the growth threshold of 21.
        var map = new FastDictionary<int, int>(32);
        for (int k = 0; k < 12; k++)
            map.Add(k, k);
        for (int k = 0; k < 12; k++)
            map.Remove(k);
        Assert.Equal(12, map.NumberOfDeleted);

        for (int k = 100; k < 120; k++)
        {
            map.Add(k, k);
            Assert.True(map.NumberOfUsed <= map.NextGrowthThreshold);
        }
        Assert.Equal(32, map.Capacity);
        Assert.Equal(20, map.Count);
        // A search for an absent key ends at an unused slot, so these two lookups would not return
        // if the table had none left.
        Assert.False(map.ContainsKey(5));
        Assert.False(map.TryGetValue(12345, out _));
        Assert.All(Enumerable.Range(100, 20), k => Assert.Equal(k, map[k]));
    }

    /// <summary>
    /// 4 * 2^30 doesn't fit in an int and would wrap to 0, while the exact result is 4294967296 / 6
    /// = 715827882. The method is called by reflection, which avoids allocating a table of that
    /// size, but the name is a string: renaming ThresholdFor breaks this test only when it runs.
    /// </summary>
    [Fact]
    public void Threshold_does_not_overflow_at_the_largest_capacity()
    {
        var threshold = typeof(FastDictionary<int, int>)
            .GetMethod("ThresholdFor", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Assert.Equal(715827882, threshold.Invoke(null, [1 << 30]));
    }

    [Fact]
    public void Clear_keeps_the_capacity()
    {
        var map = new FastDictionary<int, int>(4);
        for (int k = 0; k < 40; k++)
            map[k] = k;
        // This leaves a deleted marker behind, so Clear has to reset the deleted and used counts
        // as well as the live one.
        map.Remove(3);
        int capacity = map.Capacity;
        map.Clear();
        Assert.Equal(capacity, map.Capacity);
        Assert.Equal(0, map.Count);
        Assert.Equal(0, map.NumberOfUsed);
        Assert.Equal(0, map.NumberOfDeleted);
        Assert.False(map.ContainsKey(5));
        map.Add(5, 1);
        Assert.Equal(1, map[5]);
    }

    [Fact]
    public void ContainsValue_compares_live_values_only()
    {
        var map = new FastDictionary<int, string?>();
        map[1] = "a";
        map[2] = null;
        Assert.True(map.ContainsValue("a"));
        Assert.True(map.ContainsValue(null));
        map.Remove(2);
        Assert.False(map.ContainsValue(null)); // deleted slots hold null too, but are not live
        Assert.False(map.ContainsValue("b"));
    }

    /// <summary>
    /// The removal between the insertions is what separates slot order from both insertion order
    /// and key order, so the calls must keep their sequence. A new map is built on each call, so a
    /// test may change its own.
    /// </summary>
    private static FastDictionary<int, string> SlotOrderFixture()
    {
        // Keys 2005, 1005 and 5 sit in slots 5, 8 and 11 (slot 6 is deleted), key 3 in slot 3: slot order is 3, 2005, 1005, 5.
        var map = new FastDictionary<int, string>(32, CollidingComparer.Instance);
        map.Add(2005, "c");
        map.Add(3, "x");
        map.Add(5, "a");
        map.Remove(5);
        map.Add(1005, "b");
        map.Add(5, "a");
        return map;
    }

    [Fact]
    public void Enumeration_yields_live_slots_in_slot_order()
    {
        var map = SlotOrderFixture();
        // The expected order is taken from the raw slots, not from an enumerator, so the check
        // doesn't rest on the code it tests.
        int[] slotOrder = map.Slots.Where(s => s.Hash < FastDictionary<int, string>.kDeletedHash).Select(s => s.Key).ToArray();

        Assert.Equal(slotOrder, map.Select(p => p.Key));
        Assert.Equal(slotOrder, map.Keys);
        Assert.Equal(slotOrder.Select(k => map[k]), map.Values);
        Assert.Equal(4, map.Keys.Count);
        Assert.Equal(4, map.Values.Count);

        var boxed = new List<object?>();
        // The cast selects the non-generic GetEnumerator, which a plain foreach over the map would
        // not use.
        foreach (object? o in (IEnumerable)map)
            boxed.Add(o);
        Assert.Equal(map.Select(p => (object)p), boxed);
    }

    /// <summary>
    /// The non-generic Current must throw both before the first MoveNext and after the last one.
    /// The messages are compared exactly, and the map's enumerator spells its own differently from
    /// those of Keys and Values.
    /// </summary>
    [Fact]
    public void Every_enumerator_guards_its_non_generic_current()
    {
        var map = SlotOrderFixture();
        AssertGuarded(map.GetEnumerator(), "Can't happen.");
        AssertGuarded(map.Keys.GetEnumerator(), "Cant happen.");
        AssertGuarded(map.Values.GetEnumerator(), "Cant happen.");

        static void AssertGuarded<T>(IEnumerator<T> e, string message)
        {
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => ((IEnumerator)e).Current).Message);
            int seen = 0;
            while (e.MoveNext())
            {
                Assert.Equal((object?)e.Current, ((IEnumerator)e).Current);
                seen++;
            }
            Assert.Equal(4, seen);
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => ((IEnumerator)e).Current).Message);
            // Reset has to leave the finished state, so that the next MoveNext finds the first
            // entry again.
            e.Reset();
            Assert.True(e.MoveNext());
        }
    }

    /// <summary>
    /// Unlike the non-generic Current, the typed Current and Key don't throw off a slot: they
    /// return defaults before the start, after the end and after Reset.
    /// </summary>
    [Fact]
    public void Enumerator_gives_the_default_pair_when_not_on_a_slot()
    {
        var map = SlotOrderFixture();
        var e = map.GetEnumerator();
        Assert.Equal(default, e.Current);
        Assert.Equal(0, e.Key);
        Assert.True(e.MoveNext());
        Assert.Equal(new KeyValuePair<int, string>(3, "x"), e.Current);
        while (e.MoveNext())
        {
        }
        Assert.Equal(default, e.Current);
        Assert.Equal(0, e.Key);
        e.Reset();
        Assert.Equal(default, e.Current);

        // A removal that shrinks the table leaves an enumerator positioned beyond the new slots.
        var large = new FastDictionary<int, string>(8);
        for (int k = 0; k < 265; k++)
            large[k] = "v";
        var last = large.GetEnumerator();
        // Keys 0 to 264 hash to themselves, so in 512 slots the last one sits in slot 264. The
        // loop stops there, and the shrink to 256 slots then puts that position outside the array.
        while (last.MoveNext() && last.Key != large.Keys.Last())
        {
        }
        for (int k = 0; k < 166; k++)
            large.Remove(k);
        Assert.Equal(256, large.Capacity);
        Assert.Equal(default, last.Current);
        Assert.Equal(0, last.Key);
    }

    [Fact]
    public void Enumerator_value_changes_the_stored_value()
    {
        var map = new FastDictionary<string, int>();
        map["a"] = 1;
        map["b"] = 2;
        var e = map.GetEnumerator();
        while (e.MoveNext())
        {
            // The compound assignment reads the slot and writes it back through the enumerator, so
            // \"a\" goes from 1 to 11 and the map sees the change without a lookup.
            e.Value += 10 * e.Key.Length;
            Assert.Equal(new KeyValuePair<string, int>(e.Key, map[e.Key]), e.Current); // Current reads the slot
            Assert.Equal(e.Current, ((System.Collections.IEnumerator)e).Current);
        }
        Assert.Equal(11, map["a"]);
        Assert.Equal(12, map["b"]);
    }

    /// <summary>
    /// Each delegate builds its own fixture of four entries, so the same length and index limits
    /// apply to the map, its keys and its values.
    /// </summary>
    public static TheoryData<string, Action<int, int>> CopyTargets => new()
    {
        { "map", (length, index) => SlotOrderFixture().CopyTo(new KeyValuePair<int, string>[length], index) },
        { "keys", (length, index) => SlotOrderFixture().Keys.CopyTo(new int[length], index) },
        { "values", (length, index) => SlotOrderFixture().Values.CopyTo(new string[length], index) },
    };

    [Theory]
    [MemberData(nameof(CopyTargets))]
    public void CopyTo_checks_its_target(string target, Action<int, int> copy)
    {
        // The name only labels the case in the test results. The discard marks it as used.
        _ = target;
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => copy(10, -1)).ParamName);
        // An index beyond the length is out of range, whereas index 7 of 10 is valid but leaves
        // three places for four entries, which is a different exception. The two calls at the end
        // fit exactly.
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => copy(10, 11)).ParamName);
        Assert.Equal("The array plus the offset is too small.", Assert.Throws<ArgumentException>(() => copy(10, 7)).Message);
        Assert.Equal("The array plus the offset is too small.", Assert.Throws<ArgumentException>(() => copy(3, 0)).Message);
        copy(10, 6);
        copy(4, 0);
    }

    [Fact]
    public void CopyTo_writes_in_slot_order_from_the_index_or_nothing()
    {
        var map = SlotOrderFixture();
        var pairs = new KeyValuePair<int, string>[6];
        map.CopyTo(pairs, 2);
        Assert.Equal(new KeyValuePair<int, string>[2], pairs[..2]);
        Assert.Equal(map.ToArray(), pairs[2..]);

        var keys = new int[6];
        map.Keys.CopyTo(keys, 1);
        Assert.Equal([0, 3, 2005, 1005, 5, 0], keys);
        var values = new string[5];
        map.Values.CopyTo(values, 1);
        Assert.Equal(new[] { null, "x", "c", "b", "a" }, values);

        // Five places from index 2 leave three for four values. The array must stay all null, so
        // the size has to be checked before the first write.
        var small = new string[5];
        Assert.Throws<ArgumentException>(() => map.Values.CopyTo(small, 2));
        Assert.All(small, Assert.Null);

        var e = Assert.Throws<ArgumentNullException>(() => map.Keys.CopyTo(null!, 0));
        Assert.Equal("array", e.ParamName);
        Assert.StartsWith("The array cannot be null", e.Message);
        Assert.Throws<ArgumentNullException>(() => map.CopyTo(null!, 0));
    }

    [Fact]
    public void Copy_with_the_same_comparer_keeps_the_slots_exactly()
    {
        var src = SlotOrderFixture();
        // With this removal the source holds two deleted slots, 3 and 6. An exact copy must carry
        // both markers, along with the counts that include them.
        src.Remove(3);
        var copy = new FastDictionary<int, string>(src);
        Assert.Equal(src.Capacity, copy.Capacity);
        Assert.Same(src.Comparer, copy.Comparer);
        Assert.Equal(src.Slots, copy.Slots);
        Assert.Equal(src.NumberOfDeleted, copy.NumberOfDeleted);
        Assert.Equal(src.NumberOfUsed, copy.NumberOfUsed);

        copy[7] = "new";
        Assert.False(src.ContainsKey(7)); // the slots are copied, not shared
    }

    /// <summary>
    /// With four slots, 5 and 9 both start at slot 1, but with 64 they start at slots 5 and 9. The
    /// entries must be placed anew, because a slot-by-slot copy would leave them where a search
    /// doesn't begin.
    /// </summary>
    [Fact]
    public void Copy_into_a_larger_capacity_replaces_the_entries_by_their_hashes()
    {
        var src = new FastDictionary<int, int>(4);
        src.Add(1, 10);
        src.Add(5, 50);
        src.Remove(1);
        src.Add(9, 90);
        var copy = new FastDictionary<int, int>(64, src, src.Comparer);
        Assert.Equal(64, copy.Capacity);
        Assert.Equal(2, copy.Count);
        Assert.Equal(0, copy.NumberOfDeleted);
        Assert.Equal(50, copy[5]);
        Assert.Equal(90, copy[9]);
        Assert.True(copy.Remove(5));
        Assert.Equal(1, copy.Count);
    }

    [Fact]
    public void Copy_with_another_comparer_merges_keys_it_finds_equal()
    {
        var src = new FastDictionary<string, int>(StringComparer.Ordinal);
        src.Add("a", 1);
        src.Add("A", 2);
        src.Add("b", 3);
        // The source's slot order decides which of the two spellings is copied last, so the test
        // reads it from the source instead of assuming it. The later one must win with both its
        // value and its key.
        string laterOfPair = src.Keys.Last(k => k is "a" or "A");

        var copy = new FastDictionary<string, int>(src, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(2, copy.Count);
        Assert.Equal(src[laterOfPair], copy["a"]);
        Assert.Equal(laterOfPair, copy.Keys.Single(k => k is "a" or "A"));
        Assert.True(copy.Remove("A"));
        Assert.False(copy.ContainsKey("a"));
        Assert.Equal(1, copy.Count);

        // An absent comparer means the default one, applied afresh.
        var byDefault = new FastDictionary<string, int>(4, src, null);
        Assert.Same(EqualityComparer<string>.Default, byDefault.Comparer);
        Assert.Equal(3, byDefault.Count);
    }

    [Fact]
    public void Construction_from_pairs_lets_later_pairs_win()
    {
        KeyValuePair<string, int>[] pairs = [new("x", 1), new("y", 2), new("X", 3)];
        var map = new FastDictionary<string, int>(0, pairs, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(2, map.Count);
        Assert.Equal(3, map["x"]);
        // The stored key is replaced along with the value, so the later spelling \"X\" remains.
        Assert.Equal("X", map.Keys.First(k => k.Equals("x", StringComparison.OrdinalIgnoreCase)));
        Assert.Equal(8, map.Capacity);
    }

    [Fact]
    public void Debug_view_lists_the_pairs_in_enumeration_order()
    {
        Assert.Equal("dictionary", Assert.Throws<ArgumentNullException>(() => new FastDictionaryDebugView<int, int>(null!)).ParamName);
        var map = SlotOrderFixture();
        Assert.Equal(map.ToArray(), new FastDictionaryDebugView<int, string>(map).Items);
    }

    /// <summary>
    /// About one candidate in 256 passes the filter, and the lazy query stops after 120. The zero
    /// low bits also agree at each smaller capacity, so the keys collide all the way through the
    /// growth.
    /// </summary>
    [Fact]
    public void String_keys_made_to_collide_switch_the_map_to_the_randomised_hash()
    {
        // 120 keys whose fast hashes agree in the low 8 bits share one probe sequence at 256 slots.
        var keys = Enumerable.Range(0, int.MaxValue).Select(i => $"k{i}").Where(k => (FastStringHash.Of(k) & 0xFF) == 0).Take(120).ToArray();
        var map = new FastDictionary<string, int>();
        Assert.True(map.UsesFastStringHash);
        for (int i = 0; i < keys.Length; i++)
            map.Add(keys[i], i);

        Assert.False(map.UsesFastStringHash);
        Assert.Equal(keys.Length, map.Count);
        Assert.All(keys.Select((k, i) => (k, i)), p => Assert.Equal(p.i, map[p.k]));
        // After the switch each stored hash must come from the comparer, with the sign bit
        // cleared. An entry left with its old hash could no longer be found.
        Assert.All(map.Slots.Where(s => s.Hash < FastDictionary<string, int>.kDeletedHash),
            s => Assert.Equal((uint)EqualityComparer<string>.Default.GetHashCode(s.Key) & 0x7FFFFFFF, s.Hash));

        // A copy with the same comparer keeps the hashing it found.
        Assert.False(new FastDictionary<string, int>(map).UsesFastStringHash);
        // Keys that the comparer finds equal must share a hash. Here \"a\" equals \"A\", so a hash
        // fixed on the exact characters can't be used.
        Assert.False(new FastDictionary<string, int>(StringComparer.OrdinalIgnoreCase).UsesFastStringHash);
    }

    [Fact]
    public void Fixed_string_hash_is_the_same_in_every_process_and_spreads_keys()
    {
        // Pinned values: the string-keyed map's slot order must not change from run to run, as it would with the
        // randomised hash of the runtime's comparer.
        Assert.Equal(0u, FastStringHash.Of(null));
        Assert.Equal(GoldenEmpty, FastStringHash.Of(""));
        Assert.Equal(GoldenShort, FastStringHash.Of("key-1"));
        Assert.Equal(GoldenLong, FastStringHash.Of("a key of more than sixteen bytes"));

        // Families of keys that differ little (in one place, or only in length): the low bits that choose a slot
        // still spread them as evenly as random numbers would (4096 random values in 4096 buckets fill about 2590).
        string[][] families =
        [
            [.. Enumerable.Range(0, 4096).Select(i => $"key-{i}")],
            [.. Enumerable.Range(0, 4096).Select(i => $"{i}")],
            [.. Enumerable.Range(0, 4096).Select(i => $"key-{i:D6}")],
            [.. Enumerable.Range(0, 4096).Select(i => $"a common prefix longer than the first block {i}")],
            [.. Enumerable.Range(0, 4096).Select(i => $"{i} and a common suffix longer than the last block")],
            [.. Enumerable.Range(0, 4096).Select(i => new string('x', i % 64) + (char)('a' + i / 64 % 26) + (char)('A' + i / 1664))],
        ];
        // In the last family i = 1700 gives 36 times x, then a, then B, so strings of the same
        // length differ only in their final letters.
        foreach (var keys in families)
        {
            // The mask picks the first slot in a table of 4096. The limit of 2450 lies about five
            // percent under the random expectation, so ordinary variation passes but clustering
            // fails.
            int buckets = keys.Select(k => FastStringHash.Of(k) & 4095).Distinct().Count();
            Assert.True(buckets > 2450, $"{keys[1]}...: {buckets} of 4096 buckets");
        }
    }

    /// <summary>
    /// These are the expected results for the three pinned strings. A deliberate change to the hash
    /// function must replace them together, and it also changes the slot order of string-keyed
    /// maps.
    /// </summary>
    private const uint GoldenEmpty = 0x9E01949F;
    private const uint GoldenShort = 0x38616CFE;
    private const uint GoldenLong = 0xA94FAC3E;
}
