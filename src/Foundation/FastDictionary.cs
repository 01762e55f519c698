using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace F;

/// <summary>
/// A map kept in one flat array of slots with open addressing: no chains and no allocation per entry.
/// </summary>
/// <remarks>
/// <para>The capacity is a power of two. A key's slot sequence starts at <c>hash mod capacity</c> and moves by
/// 1, 2, 3, ... slots (triangular probing), which visits every slot of a power-of-two table.</para>
/// <para>Removal leaves a deleted marker that searches pass over and insertions never reuse. The table is rebuilt
/// (deleted markers dropped) when removals leave too few unused slots, and before an insertion once live plus
/// deleted slots reach two thirds of the capacity: the rebuild doubles the capacity when the live entries alone
/// fill at least half of that threshold, and keeps it otherwise. So at least a third of the slots is always unused
/// and every probe ends.</para>
/// <para>Enumeration yields the live slots in slot order. Not synchronised.</para>
/// </remarks>
[DebuggerTypeProxy(typeof(FastDictionaryDebugView<,>))]
[DebuggerDisplay("Count = {Count}")]
public class FastDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
{
    internal struct Entry
    {
        public uint Hash;
        public TKey Key;
        public TValue Value;
    }

    public const int InvalidNodePosition = -1;
    public const uint kUnusedHash = 0xFFFFFFFF;
    public const uint kDeletedHash = 0xFFFFFFFE;

    private static readonly int tLoadFactor = 6;

    /// <summary>A search longer than this many probes is reported on the debug trace.</summary>
    private const int kProbeWarning = 100;

    private Entry[] _entries;
    private int _capacity;
    private readonly int _initialCapacity;
    private int _size;
    private int _numberOfUsed;
    private int _numberOfDeleted;
    private int _nextGrowthThreshold;
    private readonly IEqualityComparer<TKey> comparer;

    // How keys are hashed and compared; see HashMode.
    private HashMode _mode;

    public FastDictionary(int initialBucketCount = DictionaryHelper.kInitialCapacity)
        : this(initialBucketCount, (IEqualityComparer<TKey>?)null)
    {
    }

    public FastDictionary(IEqualityComparer<TKey>? comparer)
        : this(DictionaryHelper.kInitialCapacity, comparer)
    {
    }

    public FastDictionary(int initialBucketCount, IEqualityComparer<TKey>? comparer)
    {
        this.comparer = comparer ?? EqualityComparer<TKey>.Default;
        _mode = ModeFor(this.comparer);
        _capacity = DictionaryHelper.NextPowerOf2(initialBucketCount);
        _initialCapacity = _capacity;
        _entries = NewSlots(_capacity);
        _nextGrowthThreshold = ThresholdFor(_capacity);
    }

    /// <summary>A map holding the pairs of <paramref name="src"/>; a later pair with an equal key replaces the earlier value.</summary>
    public FastDictionary(int initialBucketCount, IEnumerable<KeyValuePair<TKey, TValue>> src, IEqualityComparer<TKey>? comparer)
        : this(initialBucketCount, comparer)
    {
        ArgumentNullException.ThrowIfNull(src);
        foreach (var pair in src)
            this[pair.Key] = pair.Value;
    }

    public FastDictionary(FastDictionary<TKey, TValue> src)
        : this(CapacityOf(src), src, src.comparer)
    {
    }

    public FastDictionary(FastDictionary<TKey, TValue> src, IEqualityComparer<TKey>? comparer)
        : this(CapacityOf(src), src, comparer)
    {
    }

    /// <summary>
    /// A copy of <paramref name="src"/> with at least its capacity. With the source's own comparer object the slots are
    /// copied as they are (or re-placed by their stored hashes into a larger table); with any other comparer every
    /// entry is stored afresh, and keys that the new comparer finds equal collapse into one (the later in slot order wins).
    /// </summary>
    public FastDictionary(int initialBucketCount, FastDictionary<TKey, TValue> src, IEqualityComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(src);
        this.comparer = comparer ?? EqualityComparer<TKey>.Default;
        _mode = ModeFor(this.comparer);
        _initialCapacity = DictionaryHelper.NextPowerOf2(initialBucketCount);
        _capacity = Math.Max(src._capacity, _initialCapacity);
        _nextGrowthThreshold = ThresholdFor(_capacity);

        if (ReferenceEquals(comparer, src.comparer))
        {
            _mode = src._mode; // the stored hashes are reused
            if (_capacity == src._capacity)
            {
                _entries = (Entry[])src._entries.Clone();
                _size = src._size;
                _numberOfUsed = src._numberOfUsed;
                _numberOfDeleted = src._numberOfDeleted;
            }
            else
            {
                _entries = NewSlots(_capacity);
                _size = _numberOfUsed = PlaceByStoredHash(src._entries, _entries);
            }
            return;
        }

        _entries = NewSlots(_capacity);
        var source = src._entries;
        for (int i = 0; i < source.Length; i++)
        {
            if (source[i].Hash < kDeletedHash)
                Insert(source[i].Key, source[i].Value, add: false);
        }
    }

    private static int CapacityOf(FastDictionary<TKey, TValue> src)
    {
        ArgumentNullException.ThrowIfNull(src);
        return src._capacity;
    }

    public IEqualityComparer<TKey> Comparer => comparer;

    public int Capacity => _capacity;

    public int Count => _size;

    public bool IsEmpty => _size == 0;

    public KeyCollection Keys => new(this);

    public ValueCollection Values => new(this);

    public TValue this[TKey key]
    {
        get
        {
            ref Entry slot = ref FindEntry(key);
            if (Unsafe.IsNullRef(ref slot))
                ThrowKeyNotFound(key);
            return slot.Value;
        }
        set => Insert(key, value, add: false);
    }

    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    /// <exception cref="ArgumentException">An equal key is already stored.</exception>
    public void Add(TKey key, TValue value)
    {
        if (key is null)
            throw new ArgumentNullException(nameof(key));
        Insert(key, value, add: true);
    }

    public bool TryGetValue(TKey key, out TValue value)
    {
        ref Entry slot = ref FindEntry(key);
        if (Unsafe.IsNullRef(ref slot))
        {
            value = default!;
            return false;
        }
        value = slot.Value;
        return true;
    }

    public bool Remove(TKey key)
    {
        if (key is null)
            throw new ArgumentNullException(nameof(key));
        ref Entry slot = ref FindEntry(key);
        if (Unsafe.IsNullRef(ref slot))
            return false;
        SetDeleted(ref slot);
        return true;
    }

    public bool Contains(TKey key)
    {
        if (key is null)
            throw new ArgumentNullException(nameof(key));
        return !Unsafe.IsNullRef(ref FindEntry(key));
    }

    public bool ContainsKey(TKey key)
    {
        if (key is null)
            throw new ArgumentNullException(nameof(key));
        return !Unsafe.IsNullRef(ref FindEntry(key));
    }

    public bool ContainsValue(TValue value)
    {
        var entries = _entries;
        var valueComparer = EqualityComparer<TValue>.Default;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Hash < kDeletedHash && valueComparer.Equals(entries[i].Value, value))
                return true;
        }
        return false;
    }

    /// <summary>Drops every entry; the capacity reached so far stays.</summary>
    public void Clear()
    {
        BlockCopyMemoryHelper.Memset(_entries, UnusedEntry);
        _size = 0;
        _numberOfUsed = 0;
        _numberOfDeleted = 0;
    }

    /// <summary>Writes the pairs in slot order from <paramref name="index"/> on.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        CheckCopyTarget(array, index, _size);
        var entries = _entries;
        for (int i = 0; i < entries.Length; i++)
        {
            if (entries[i].Hash < kDeletedHash)
                array[index++] = new KeyValuePair<TKey, TValue>(entries[i].Key, entries[i].Value);
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    // ---- slot machinery ----

    internal Entry[] Slots => _entries;

    internal int NumberOfDeleted => _numberOfDeleted;

    internal int NumberOfUsed => _numberOfUsed;

    internal int InitialCapacity => _initialCapacity;

    internal int NextGrowthThreshold => _nextGrowthThreshold;

    internal bool UsesFastStringHash => _mode == HashMode.FastString;

    private static Entry UnusedEntry => new() { Hash = kUnusedHash };

    private static Entry[] NewSlots(int capacity)
    {
        var slots = new Entry[capacity];
        BlockCopyMemoryHelper.Memset(slots, UnusedEntry);
        return slots;
    }

    private static int ThresholdFor(int capacity) => (int)((long)capacity * 4 / tLoadFactor);

    /// <summary>
    /// How the map hashes and compares keys. The default comparer of a value type is called directly so the JIT can
    /// inline it. Strings under ordinal equality start with a fast hash that is not randomised per process; should an
    /// insertion ever probe <see cref="kProbeWarning"/> slots (keys chosen to collide), the map rehashes everything
    /// with the comparer's own randomised hash and stays with it.
    /// </summary>
    private enum HashMode : byte
    {
        Comparer,
        DefaultValueType,
        FastString,
    }

    private static HashMode ModeFor(IEqualityComparer<TKey> comparer)
    {
        if (typeof(TKey).IsValueType && ReferenceEquals(comparer, EqualityComparer<TKey>.Default))
            return HashMode.DefaultValueType;
        if (typeof(TKey) == typeof(string)
            && (ReferenceEquals(comparer, EqualityComparer<string>.Default) || ReferenceEquals(comparer, StringComparer.Ordinal)))
            return HashMode.FastString;
        return HashMode.Comparer;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Hash(TKey key)
    {
        if (typeof(TKey).IsValueType && _mode == HashMode.DefaultValueType)
            return (uint)EqualityComparer<TKey>.Default.GetHashCode(key!) & 0x7FFFFFFF;
        if (typeof(TKey) == typeof(string) && _mode == HashMode.FastString)
            return FastStringHash.Of((string?)(object?)key) & 0x7FFFFFFF;
        return (uint)comparer.GetHashCode(key!) & 0x7FFFFFFF;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool KeysEqual(TKey stored, TKey key)
    {
        if (typeof(TKey).IsValueType && _mode == HashMode.DefaultValueType)
            return EqualityComparer<TKey>.Default.Equals(stored, key);
        if (typeof(TKey) == typeof(string) && _mode == HashMode.FastString)
            return string.Equals((string?)(object?)stored, (string?)(object?)key);
        return comparer.Equals(stored, key);
    }

    /// <summary>The slot holding a key equal to <paramref name="key"/>, or a null reference.</summary>
    /// <remarks>One probe loop per hashing mode keeps each loop free of calls it does not need.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Entry FindEntry(TKey key)
    {
        if (typeof(TKey).IsValueType && _mode == HashMode.DefaultValueType)
            return ref FindDefaultValueType(key);
        if (typeof(TKey) == typeof(string) && _mode == HashMode.FastString)
            return ref FindFastString((string?)(object?)key);
        return ref FindWithComparer(key);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Entry FindDefaultValueType(TKey key)
    {
        uint hash = (uint)EqualityComparer<TKey>.Default.GetHashCode(key!) & 0x7FFFFFFF;
        var entries = _entries;
        int mask = entries.Length - 1;
        int pos = (int)hash & mask;
        int probes = 1;
        while (true)
        {
            ref Entry slot = ref entries[pos];
            if (slot.Hash == hash && EqualityComparer<TKey>.Default.Equals(slot.Key, key))
                return ref Found(ref slot, probes);
            if (slot.Hash == kUnusedHash)
                return ref NotFound(probes);
            pos = (pos + probes) & mask;
            probes++;
        }
    }

    private ref Entry FindFastString(string? key)
    {
        uint hash = FastStringHash.Of(key) & 0x7FFFFFFF;
        var entries = _entries;
        int mask = entries.Length - 1;
        int pos = (int)hash & mask;
        int probes = 1;
        while (true)
        {
            ref Entry slot = ref entries[pos];
            if (slot.Hash == hash && string.Equals((string?)(object?)slot.Key, key))
                return ref Found(ref slot, probes);
            if (slot.Hash == kUnusedHash)
                return ref NotFound(probes);
            pos = (pos + probes) & mask;
            probes++;
        }
    }

    private ref Entry FindWithComparer(TKey key)
    {
        uint hash = (uint)comparer.GetHashCode(key!) & 0x7FFFFFFF;
        var entries = _entries;
        int mask = entries.Length - 1;
        int pos = (int)hash & mask;
        int probes = 1;
        while (true)
        {
            ref Entry slot = ref entries[pos];
            if (slot.Hash == hash && comparer.Equals(slot.Key, key))
                return ref Found(ref slot, probes);
            if (slot.Hash == kUnusedHash)
                return ref NotFound(probes);
            pos = (pos + probes) & mask;
            probes++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Entry Found(ref Entry slot, int probes)
    {
        ReportLongProbe(probes);
        return ref slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Entry NotFound(int probes)
    {
        ReportLongProbe(probes);
        return ref Unsafe.NullRef<Entry>();
    }

    private void Insert(TKey key, TValue value, bool add)
    {
        if (_numberOfUsed >= _nextGrowthThreshold)
            MakeRoom();

        uint hash = Hash(key);
        var entries = _entries;
        int mask = entries.Length - 1;
        int pos = (int)hash & mask;
        int probes = 1;
        while (true)
        {
            ref Entry slot = ref entries[pos];
            if (slot.Hash == kUnusedHash)
            {
                slot.Hash = hash;
                slot.Key = key;
                slot.Value = value;
                _size++;
                _numberOfUsed++;
                break;
            }
            if (slot.Hash == hash && KeysEqual(slot.Key, key))
            {
                if (add)
                    throw new ArgumentException("Cannot add duplicated key.", nameof(key));
                slot.Key = key;
                slot.Value = value;
                break;
            }
            pos = (pos + probes) & mask;
            probes++;
        }
        ReportLongProbe(probes);
        if (probes >= kProbeWarning && typeof(TKey) == typeof(string) && _mode == HashMode.FastString)
            SwitchToComparerHash();
    }

    /// <summary>Leaves the fast string hash for the comparer's randomised one and re-places every entry by its new hash.</summary>
    private void SwitchToComparerHash()
    {
        _mode = HashMode.Comparer;
        var old = _entries;
        for (int i = 0; i < old.Length; i++)
        {
            if (old[i].Hash < kDeletedHash)
                old[i].Hash = Hash(old[i].Key);
        }
        Rebuild(_capacity);
    }

    /// <summary>Called before an insertion once live plus deleted slots reach the growth threshold.</summary>
    private void MakeRoom()
    {
        // Doubling when the live entries alone reach the threshold is the ordinary growth. When deleted markers make up
        // most of the used slots, a rebuild at the same capacity clears them; it only pays off while it frees at least
        // half the threshold, otherwise remove-then-insert churn would rebuild the table every few operations.
        if (_size * 2L < _nextGrowthThreshold)
        {
            Rebuild(_capacity);
            return;
        }
        if (_capacity >= DictionaryHelper.kMaxCapacity)
            throw new InvalidOperationException($"The map cannot grow beyond {DictionaryHelper.kMaxCapacity} slots.");
        Rebuild(_capacity * 2);
    }

    private void SetDeleted(ref Entry slot)
    {
        if (slot.Hash >= kDeletedHash)
            return;
        slot.Hash = kDeletedHash;
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TKey>())
            slot.Key = default!;
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TValue>())
            slot.Value = default!;
        _numberOfDeleted++;
        _size--;

        if (_capacity - _numberOfUsed < _numberOfDeleted * 3 / 2)
        {
            int wanted = Math.Max(_initialCapacity, _size * 2);
            Rebuild(Math.Max(_initialCapacity, DictionaryHelper.NextPowerOf2(wanted)));
        }
    }

    private void Rebuild(int newCapacity)
    {
        var slots = NewSlots(newCapacity);
        int moved = PlaceByStoredHash(_entries, slots);
        _entries = slots;
        _capacity = newCapacity;
        _size = moved;
        _numberOfUsed = moved;
        _numberOfDeleted = 0;
        _nextGrowthThreshold = ThresholdFor(newCapacity);
    }

    /// <summary>Places every live slot of <paramref name="from"/>, in slot order, into the first unused slot of its sequence in <paramref name="to"/>.</summary>
    private static int PlaceByStoredHash(Entry[] from, Entry[] to)
    {
        int mask = to.Length - 1;
        int moved = 0;
        for (int i = 0; i < from.Length; i++)
        {
            uint hash = from[i].Hash;
            if (hash >= kDeletedHash)
                continue;
            int pos = (int)hash & mask;
            int step = 1;
            while (to[pos].Hash != kUnusedHash)
            {
                pos = (pos + step) & mask;
                step++;
            }
            to[pos] = from[i];
            moved++;
        }
        return moved;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowKeyNotFound(TKey key) =>
        throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");

    [Conditional("DEBUG")]
    private static void ReportLongProbe(int probes)
    {
        if (probes >= kProbeWarning)
            Debug.WriteLine($"FastDictionary<{typeof(TKey).Name},{typeof(TValue).Name}>: a search took {probes} probes; the key's hash codes collide badly.");
    }

    private static void CheckCopyTarget<T>(T[] array, int index, int count)
    {
        if (array is null)
            throw new ArgumentNullException(nameof(array), "The array cannot be null");
        if (index < 0 || index > array.Length)
            throw new ArgumentOutOfRangeException(nameof(index));
        if (array.Length - index < count)
            throw new ArgumentException("The array plus the offset is too small.");
    }

    /// <summary>The next live slot at or after <paramref name="from"/>, or -1.</summary>
    private int NextLive(int from)
    {
        var entries = _entries;
        for (int i = from; i < entries.Length; i++)
        {
            if (entries[i].Hash < kDeletedHash)
                return i;
        }
        return -1;
    }

    /// <summary>Enumerates the live pairs in slot order; <see cref="Value"/> gives the stored value by reference.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly FastDictionary<TKey, TValue> _map;
        private int _position;

        internal Enumerator(FastDictionary<TKey, TValue> map)
        {
            _map = map;
            _position = 0;
        }

        public bool MoveNext()
        {
            int next = _map.NextLive(_position);
            if (next < 0)
            {
                _position = _map._capacity + 1;
                return false;
            }
            _position = next + 1;
            return true;
        }

        /// <summary>The pair held by the current slot now, so a value written through <see cref="Value"/> shows here.</summary>
        public readonly KeyValuePair<TKey, TValue> Current
        {
            get
            {
                ref Entry slot = ref _map._entries[_position - 1];
                return new KeyValuePair<TKey, TValue>(slot.Key, slot.Value);
            }
        }

        public readonly TKey Key => _map._entries[_position - 1].Key;

        /// <summary>The stored value of the current slot; writing through it changes the map.</summary>
        public readonly ref TValue Value => ref _map._entries[_position - 1].Value;

        readonly object IEnumerator.Current
        {
            get
            {
                if (_position == 0 || _position == _map._capacity + 1)
                    throw new InvalidOperationException("Can't happen.");
                return Current;
            }
        }

        public void Reset() => _position = 0;

        public readonly void Dispose()
        {
        }
    }

    /// <summary>A live view of the map's keys, in slot order.</summary>
    public sealed class KeyCollection : IReadOnlyCollection<TKey>
    {
        private readonly FastDictionary<TKey, TValue> _map;

        public KeyCollection(FastDictionary<TKey, TValue> map)
        {
            ArgumentNullException.ThrowIfNull(map);
            _map = map;
        }

        public int Count => _map._size;

        public void CopyTo(TKey[] array, int index)
        {
            CheckCopyTarget(array, index, _map._size);
            var entries = _map._entries;
            for (int i = 0; i < entries.Length; i++)
            {
                if (entries[i].Hash < kDeletedHash)
                    array[index++] = entries[i].Key;
            }
        }

        public Enumerator GetEnumerator() => new(_map);

        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => new Enumerator(_map);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(_map);

        public struct Enumerator : IEnumerator<TKey>
        {
            private readonly FastDictionary<TKey, TValue> _map;
            private int _position;
            private TKey _current;

            internal Enumerator(FastDictionary<TKey, TValue> map)
            {
                _map = map;
                _position = 0;
                _current = default!;
            }

            public bool MoveNext()
            {
                int next = _map.NextLive(_position);
                if (next < 0)
                {
                    _position = _map._capacity + 1;
                    _current = default!;
                    return false;
                }
                _current = _map._entries[next].Key;
                _position = next + 1;
                return true;
            }

            public readonly TKey Current => _current;

            readonly object? IEnumerator.Current
            {
                get
                {
                    if (_position == 0 || _position == _map._capacity + 1)
                        throw new InvalidOperationException("Cant happen.");
                    return _current;
                }
            }

            public void Reset()
            {
                _position = 0;
                _current = default!;
            }

            public readonly void Dispose()
            {
            }
        }
    }

    /// <summary>A live view of the map's values, in slot order.</summary>
    public sealed class ValueCollection : IReadOnlyCollection<TValue>
    {
        private readonly FastDictionary<TKey, TValue> _map;

        public ValueCollection(FastDictionary<TKey, TValue> map)
        {
            ArgumentNullException.ThrowIfNull(map);
            _map = map;
        }

        public int Count => _map._size;

        public void CopyTo(TValue[] array, int index)
        {
            CheckCopyTarget(array, index, _map._size);
            var entries = _map._entries;
            for (int i = 0; i < entries.Length; i++)
            {
                if (entries[i].Hash < kDeletedHash)
                    array[index++] = entries[i].Value;
            }
        }

        public Enumerator GetEnumerator() => new(_map);

        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => new Enumerator(_map);

        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(_map);

        public struct Enumerator : IEnumerator<TValue>
        {
            private readonly FastDictionary<TKey, TValue> _map;
            private int _position;
            private TValue _current;

            internal Enumerator(FastDictionary<TKey, TValue> map)
            {
                _map = map;
                _position = 0;
                _current = default!;
            }

            public bool MoveNext()
            {
                int next = _map.NextLive(_position);
                if (next < 0)
                {
                    _position = _map._capacity + 1;
                    _current = default!;
                    return false;
                }
                _current = _map._entries[next].Value;
                _position = next + 1;
                return true;
            }

            public readonly TValue Current => _current;

            readonly object? IEnumerator.Current
            {
                get
                {
                    if (_position == 0 || _position == _map._capacity + 1)
                        throw new InvalidOperationException("Cant happen.");
                    return _current;
                }
            }

            public void Reset()
            {
                _position = 0;
                _current = default!;
            }

            public readonly void Dispose()
            {
            }
        }
    }
}

/// <summary>What a debugger shows for a <see cref="FastDictionary{TKey,TValue}"/>: its pairs in enumeration order.</summary>
public sealed class FastDictionaryDebugView<K, V>
{
    private readonly FastDictionary<K, V> _dictionary;

    public FastDictionaryDebugView(FastDictionary<K, V> dictionary)
    {
        _dictionary = dictionary ?? throw new ArgumentNullException(nameof(dictionary));
    }

    [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
    public KeyValuePair<K, V>[] Items
    {
        get
        {
            var items = new KeyValuePair<K, V>[_dictionary.Count];
            _dictionary.CopyTo(items, 0);
            return items;
        }
    }
}

/// <summary>Fills arrays by doubling block copies.</summary>
internal static class BlockCopyMemoryHelper
{
    private const int kSeed = 64;

    /// <summary>Sets every element of <paramref name="array"/> to <paramref name="value"/>.</summary>
    public static void Memset<T>(T[] array, T value)
    {
        int seed = Math.Min(kSeed, array.Length);
        for (int i = 0; i < seed; i++)
            array[i] = value;
        for (int filled = seed; filled < array.Length; filled *= 2)
            Array.Copy(array, 0, array, filled, Math.Min(filled, array.Length - filled));
    }
}
