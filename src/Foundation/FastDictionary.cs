using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace F;

/// <summary>
/// A map kept in one flat array of slots with open addressing: no chains and no allocation per entry.
/// </summary>
/// <remarks>
/// <para>The capacity is a power of two. A key's slot sequence starts at <c>hash mod capacity</c> and moves by
/// 1, 2, 3, ... slots (triangular probing), which visits every slot of a power-of-two table. Each slot keeps the
/// key's hash beside key and value, so a probe compares hashes before it calls the comparer.</para>
/// <para>A table too large for the processor's caches also keeps one control byte per slot (unused, deleted, or
/// live with 7 bits of the key's hash). A search or insertion reads the control bytes of its first six probes (which
/// lie within 16 bytes) at once and touches a slot only when its 7 bits match, or to store a new entry. So a key that
/// is absent costs one read of an array of one byte per slot, and an insertion only writes its slot,
/// which the processor does without waiting for the slot's memory.</para>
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

    /// <summary>
    /// The smallest capacity that gets control bytes. Below it the slots (at most a few megabytes) mostly stay in the
    /// cache, where reading a slot's stored hash directly is quicker than reading a control byte first.
    /// </summary>
    internal const int kControlCapacity = 1 << 20;

    /// <summary>Slot arrays of at least this many bytes ask for 2 MB pages (see <see cref="LargePages"/>): at least one
    /// whole such page then lies inside the array, and it is written as a whole soon after.</summary>
    private const long kLargePagesBytes = 4 << 20;

    // Control bytes: unused, deleted, or a live slot's byte with the top bit set.
    private const byte kUnusedControl = 0;
    private const byte kDeletedControl = 1;

    /// <summary>Control bytes read at once; the first <c>kGroupWidth - 1</c> are repeated after the last slot, so a
    /// read that starts near the end wraps around.</summary>
    private const int kGroupWidth = 16;

    /// <summary>The offsets 0, 1, 3, 6, 10 and 15 of a sequence's first six probes: all within one group.</summary>
    private const uint kFirstProbes = 1u << 0 | 1u << 1 | 1u << 3 | 1u << 6 | 1u << 10 | 1u << 15;

    /// <summary>How many probes the group covers, and the offset of the probe after them.</summary>
    private const int kGroupProbes = 6;
    private const int kAfterGroupOffset = 21;

    private Entry[] _entries;
    private int _capacity;
    private readonly int _initialCapacity;
    private int _size;
    private int _numberOfUsed;
    private int _numberOfDeleted;
    private int _nextGrowthThreshold;
    private readonly IEqualityComparer<TKey> comparer;

    // The control bytes of a table of at least kControlCapacity slots (where vector instructions run); null otherwise.
    private byte[]? _control;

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
        _control = NewControl(_capacity);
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
                _control = (byte[]?)src._control?.Clone();
                _size = src._size;
                _numberOfUsed = src._numberOfUsed;
                _numberOfDeleted = src._numberOfDeleted;
            }
            else
            {
                _entries = NewSlots(_capacity);
                _control = NewControl(_capacity);
                _size = _numberOfUsed = PlaceByStoredHash(src._entries, _entries, _control);
            }
            return;
        }

        _entries = NewSlots(_capacity);
        _control = NewControl(_capacity);
        var source = src._entries;
        for (int i = 0; i < source.Length; i++)
        {
            if (source[i].Hash < kDeletedHash)
                Insert(source[i].Key, source[i].Value, add: false, kUnusedHash);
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
        set
        {
            Store(key, value, add: false);
        }
    }

    /// <exception cref="ArgumentNullException"><paramref name="key"/> is null.</exception>
    /// <exception cref="ArgumentException">An equal key is already stored.</exception>
    public void Add(TKey key, TValue value)
    {
        if (key is null)
            throw new ArgumentNullException(nameof(key));
        Store(key, value, add: true);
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
        for (int i = NextLive(0); i >= 0; i = NextLive(i + 1))
        {
            if (valueComparer.Equals(entries[i].Value, value))
                return true;
        }
        return false;
    }

    /// <summary>Drops every entry; the capacity reached so far stays.</summary>
    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<Entry>())
        {
            Array.Clear(_entries);
            MarkHashesUnused(_entries);
        }
        else
        {
            BlockCopyMemoryHelper.Memset(_entries, UnusedEntry);
        }
        if (_control is not null)
            Array.Clear(_control); // all unused, which is right again
        _size = 0;
        _numberOfUsed = 0;
        _numberOfDeleted = 0;
    }

    /// <summary>Writes the pairs in slot order from <paramref name="index"/> on.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        CheckCopyTarget(array, index, _size);
        var entries = _entries;
        for (int i = NextLive(0); i >= 0; i = NextLive(i + 1))
            array[index++] = new KeyValuePair<TKey, TValue>(entries[i].Key, entries[i].Value);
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

    internal bool HasControlBytes => _control is not null;

    private static bool UsesControl(int capacity) => Vector128.IsHardwareAccelerated && capacity >= kControlCapacity;

    /// <summary>All unused control bytes for a table of <paramref name="capacity"/> slots, or null when it keeps none.</summary>
    private static byte[]? NewControl(int capacity) => UsesControl(capacity) ? new byte[capacity + kGroupWidth - 1] : null;

    private static int ThresholdFor(int capacity) => (int)((long)capacity * 4 / tLoadFactor);

    private static Entry UnusedEntry => new() { Hash = kUnusedHash };

    /// <summary>
    /// A slot array with every slot unused. Writing the whole array in order also brings its memory in page by page,
    /// which costs far less than the page faults of a large table filled in hash order.
    /// </summary>
    /// <remarks>Slots without references are not zeroed first, since every byte is written here. Slots that hold
    /// references start zeroed and get their hash field written alone: a block copy of them would mark the whole array
    /// for the collector's next scan (a copy of references is taken to bring young objects), although every key is
    /// null.</remarks>
    private static Entry[] NewSlots(int capacity)
    {
        var slots = AllocateSlots(capacity);
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<Entry>())
            BlockCopyMemoryHelper.Memset(slots, UnusedEntry);
        else
            MarkHashesUnused(slots);
        return slots;
    }

    /// <summary>A slot array as the allocator gives it (zeroed only when the slots hold references), with large pages
    /// asked for before anything writes it.</summary>
    private static Entry[] AllocateSlots(int capacity)
    {
        var slots = GC.AllocateUninitializedArray<Entry>(capacity);
        if ((long)capacity * Unsafe.SizeOf<Entry>() >= kLargePagesBytes)
            LargePages.Advise(slots);
        return slots;
    }

    private static void MarkHashesUnused(Entry[] slots)
    {
        for (int i = 0; i < slots.Length; i++)
            slots[i].Hash = kUnusedHash;
    }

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

    /// <summary>How value-type keys are hashed and compared: one probe loop is compiled for each kind.</summary>
    private interface IValueKeys
    {
        uint Hash(IEqualityComparer<TKey> comparer, TKey key);

        bool Equal(IEqualityComparer<TKey> comparer, TKey stored, TKey key);
    }

    /// <summary>The default comparer of a value type, called directly so that the JIT inlines it.</summary>
    private readonly struct DefaultValueTypeKeys : IValueKeys
    {
        public uint Hash(IEqualityComparer<TKey> comparer, TKey key) => (uint)EqualityComparer<TKey>.Default.GetHashCode(key!) & 0x7FFFFFFF;

        public bool Equal(IEqualityComparer<TKey> comparer, TKey stored, TKey key) => EqualityComparer<TKey>.Default.Equals(stored, key);
    }

    private readonly struct ComparerKeys : IValueKeys
    {
        public uint Hash(IEqualityComparer<TKey> comparer, TKey key) => (uint)comparer.GetHashCode(key!) & 0x7FFFFFFF;

        public bool Equal(IEqualityComparer<TKey> comparer, TKey stored, TKey key) => comparer.Equals(stored, key);
    }

    /// <summary>Marks the loops compiled for reference-type keys, which hash and compare through the map's mode
    /// (see <see cref="ReferenceHash"/>); never called.</summary>
    private readonly struct ReferenceKeys : IValueKeys
    {
        public uint Hash(IEqualityComparer<TKey> comparer, TKey key) => throw new UnreachableException();

        public bool Equal(IEqualityComparer<TKey> comparer, TKey stored, TKey key) => throw new UnreachableException();
    }

    // Reference-type keys share one compiled body across all reference types, in which a call through a type
    // parameter is not inlined; so their search tests the mode instead.
    private uint ReferenceHash(TKey key) => _mode == HashMode.FastString
        ? FastStringHash.Of(Unsafe.As<string>((object?)key)) & 0x7FFFFFFF
        : (uint)comparer.GetHashCode(key!) & 0x7FFFFFFF;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool ReferenceKeysEqual(TKey stored, TKey key) => _mode == HashMode.FastString
        ? string.Equals(Unsafe.As<string>((object?)stored), Unsafe.As<string>((object?)key))
        : comparer.Equals(stored, key);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Hash(TKey key)
    {
        if (!typeof(TKey).IsValueType)
            return ReferenceHash(key);
        return _mode == HashMode.DefaultValueType
            ? default(DefaultValueTypeKeys).Hash(comparer, key)
            : default(ComparerKeys).Hash(comparer, key);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool KeysEqual(TKey stored, TKey key)
    {
        if (!typeof(TKey).IsValueType)
            return ReferenceKeysEqual(stored, key);
        return _mode == HashMode.DefaultValueType
            ? default(DefaultValueTypeKeys).Equal(comparer, stored, key)
            : default(ComparerKeys).Equal(comparer, stored, key);
    }

    // ---- search ----

    /// <summary>The slot holding a key equal to <paramref name="key"/>, or a null reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Entry FindEntry(TKey key)
    {
        if (!typeof(TKey).IsValueType)
        {
            uint hash = ReferenceHash(key);
            if (_control is not null)
                return ref FindReferenceEntryInLargeTable(key, hash);
            return ref FindReferenceEntry(key, hash, (int)hash & (_capacity - 1), 1);
        }
        if (_mode == HashMode.DefaultValueType)
        {
            uint hash = default(DefaultValueTypeKeys).Hash(comparer, key);
            if (_control is not null)
                return ref FindValueEntryInLargeTable<DefaultValueTypeKeys>(key, hash);
            return ref FindValueEntry<DefaultValueTypeKeys>(key, hash, (int)hash & (_capacity - 1), 1);
        }
        return ref FindValueEntryWithComparer(key);
    }

    // Out of line, so that the inlined search above keeps few registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref Entry FindValueEntryWithComparer(TKey key)
    {
        uint hash = default(ComparerKeys).Hash(comparer, key);
        if (_control is not null)
            return ref FindValueEntryInLargeTable<ComparerKeys>(key, hash);
        return ref FindValueEntry<ComparerKeys>(key, hash, (int)hash & (_capacity - 1), 1);
    }

    /// <summary>
    /// Walks the probe sequence of <paramref name="hash"/> from its <paramref name="probes"/>-th slot,
    /// <paramref name="pos"/>, to the slot holding an equal key, passing over deleted slots; a null reference when
    /// an unused slot comes first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Entry FindValueEntry<TKeys>(TKey key, uint hash, int pos, int probes)
        where TKeys : struct, IValueKeys
    {
        ref Entry entry0 = ref MemoryMarshal.GetArrayDataReference(_entries);
        int mask = _capacity - 1;
        for (; ; probes++)
        {
            ref Entry slot = ref Unsafe.Add(ref entry0, pos);
            uint stored = slot.Hash;
            // The unused test first: most misses end at the first slot, and a hit pays one well-predicted branch.
            if (stored == kUnusedHash)
                return ref NotFound(probes);
            if (stored == hash && default(TKeys).Equal(comparer, slot.Key, key))
                return ref Found(ref slot, probes);
            pos = (pos + probes) & mask;
        }
    }

    /// <summary>The same search, which tests the first six probes on the control bytes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref Entry FindValueEntryInLargeTable<TKeys>(TKey key, uint hash)
        where TKeys : struct, IValueKeys
    {
        var control = _control!;
        ref Entry entry0 = ref MemoryMarshal.GetArrayDataReference(_entries);
        int mask = _capacity - 1;
        int pos = (int)hash & mask;
        uint matches = FirstGroupMatches(control, pos, hash, out uint unused);
        for (; matches != 0; matches &= matches - 1)
        {
            ref Entry candidate = ref Unsafe.Add(ref entry0, (pos + BitOperations.TrailingZeroCount(matches)) & mask);
            if (candidate.Hash == hash && default(TKeys).Equal(comparer, candidate.Key, key))
                return ref candidate;
        }
        if (unused != 0)
            return ref Unsafe.NullRef<Entry>();
        return ref FindValueEntry<TKeys>(key, hash, (pos + kAfterGroupOffset) & mask, kGroupProbes + 1);
    }

    /// <summary>The search of <see cref="FindValueEntry"/>, for reference-type keys.</summary>
    /// <remarks>Inlined, it calls nothing but the rest of the search: with no call to come back to, the loop's variables
    /// stay in registers. Equal string keys are mostly the same object, which is tested here; the other keys that have
    /// the same hash go on in <see cref="FindReferenceEntryFrom"/>.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Entry FindReferenceEntry(TKey key, uint hash, int pos, int probes)
    {
        ref Entry entry0 = ref MemoryMarshal.GetArrayDataReference(_entries);
        int mask = _capacity - 1;
        uint stored;
        while ((stored = Unsafe.Add(ref entry0, pos).Hash) != hash && stored != kUnusedHash)
            pos = (pos + probes++) & mask;
        if (stored == kUnusedHash)
            return ref NotFound(probes);
        ref Entry slot = ref Unsafe.Add(ref entry0, pos);
        if (_mode == HashMode.FastString && ReferenceEquals(slot.Key, key))
            return ref Found(ref slot, probes);
        return ref FindReferenceEntryFrom(key, hash, pos, probes);
    }

    /// <summary>The search of <see cref="FindReferenceEntry"/> from the slot at <paramref name="pos"/>, whose stored hash
    /// is <paramref name="hash"/>: its key is compared in full.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref Entry FindReferenceEntryFrom(TKey key, uint hash, int pos, int probes)
    {
        ref Entry entry0 = ref MemoryMarshal.GetArrayDataReference(_entries);
        int mask = _capacity - 1;
        while (true)
        {
            // The comparer is called outside the inner loop, which so keeps its variables in registers.
            ref Entry slot = ref Unsafe.Add(ref entry0, pos);
            if (ReferenceKeysEqual(slot.Key, key))
                return ref Found(ref slot, probes);
            pos = (pos + probes++) & mask;
            uint stored;
            while ((stored = Unsafe.Add(ref entry0, pos).Hash) != hash && stored != kUnusedHash)
                pos = (pos + probes++) & mask;
            if (stored == kUnusedHash)
                return ref NotFound(probes);
        }
    }

    /// <summary>The search of <see cref="FindValueEntryInLargeTable"/>, for reference-type keys.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref Entry FindReferenceEntryInLargeTable(TKey key, uint hash)
    {
        var control = _control!;
        ref Entry entry0 = ref MemoryMarshal.GetArrayDataReference(_entries);
        int mask = _capacity - 1;
        int pos = (int)hash & mask;
        // The slot at home holds most keys: fetch it while the control bytes say whether to read it.
        Prefetch(ref Unsafe.Add(ref entry0, pos));
        uint matches = FirstGroupMatches(control, pos, hash, out uint unused);
        for (; matches != 0; matches &= matches - 1)
        {
            ref Entry candidate = ref Unsafe.Add(ref entry0, (pos + BitOperations.TrailingZeroCount(matches)) & mask);
            if (candidate.Hash == hash && ReferenceKeysEqual(candidate.Key, key))
                return ref candidate;
        }
        if (unused != 0)
            return ref Unsafe.NullRef<Entry>();
        return ref FindReferenceEntry(key, hash, (pos + kAfterGroupOffset) & mask, kGroupProbes + 1);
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

    // ---- control bytes ----

    /// <summary>The control byte of a live slot: the top bit and 7 bits mixed from the whole hash (not from the low
    /// bits, which chose the slot).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte LiveControl(uint hash) => (byte)(0x80 | (hash * 0x9E3779B1u) >> 25);

    /// <summary>
    /// The candidates among the first six probes from <paramref name="pos"/>: a bit at each probe's offset whose control
    /// byte is that of <paramref name="hash"/>, up to the first unused slot, whose bit <paramref name="unused"/> holds
    /// (with those of the later unused slots).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint FirstGroupMatches(byte[] control, int pos, uint hash, out uint unused)
    {
        var group = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(control), (nuint)pos);
        unused = Vector128.Equals(group, Vector128<byte>.Zero).ExtractMostSignificantBits() & kFirstProbes;
        uint matches = Vector128.Equals(group, Vector128.Create(LiveControl(hash))).ExtractMostSignificantBits() & kFirstProbes;
        return unused == 0 ? matches : matches & ((unused & (0u - unused)) - 1);
    }

    /// <summary>Sets a slot's control byte, and its copy after the last slot for the first slots.</summary>
    /// <remarks>Unchecked: <paramref name="slot"/> is always a slot of the table.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetControl(byte[] control, int slot, byte value)
    {
        Debug.Assert((uint)slot < (uint)(control.Length - (kGroupWidth - 1)));
        ref byte control0 = ref MemoryMarshal.GetArrayDataReference(control);
        Unsafe.Add(ref control0, slot) = value;
        if (slot < kGroupWidth - 1)
            Unsafe.Add(ref control0, control.Length - (kGroupWidth - 1) + slot) = value;
    }

    // ---- changes ----

    /// <summary>Stores the pair in the slot of an equal key, or else in the first unused slot of the key's sequence;
    /// deleted slots are passed over. <paramref name="knownHash"/> is the key's hash when
    /// <see cref="TryStoreNew"/> worked it out, else <see cref="kUnusedHash"/>.</summary>
    private void Insert(TKey key, TValue value, bool add, uint knownHash)
    {
        if (_numberOfUsed >= _nextGrowthThreshold)
            MakeRoom();

        uint hash = knownHash != kUnusedHash ? knownHash : Hash(key);
        int probes = _control is null ? InsertBySlots(key, value, add, hash) : InsertByControl(key, value, add, hash);
        ReportLongProbe(probes);
        if (probes >= kProbeWarning && _mode == HashMode.FastString)
            SwitchToComparerHash();
    }

    /// <summary>The insertion of <see cref="Add"/> and the indexer: the short path when it applies, else the full one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Store(TKey key, TValue value, bool add)
    {
        // Reference-type keys in a small table go straight to the full insertion: the short path gains them nothing.
        uint hash = kUnusedHash;
        if ((typeof(TKey).IsValueType || _control is not null) && TryStoreNew(key, value, out hash))
            return;
        Insert(key, value, add, hash);
    }

    /// <summary>
    /// The common insertion: a new key, with room in the table and a hash of the default comparer or the fast string
    /// hash, which takes the first unused slot of its sequence while no slot before it holds the same hash. In a
    /// table with control bytes, only the first six probes are looked at; a small table takes this path for value-type
    /// keys only. Returns true when it stored the pair; for every other case, which <see cref="Insert"/>
    /// handles, it changes nothing, returns false and gives the key's hash, or <see cref="kUnusedHash"/> when it did
    /// not work it out.
    /// </summary>
    /// <remarks>It calls nothing and is inlined, so few instructions and stores stand between one insertion and the next,
    /// and in a large table the processor fetches the slots of several insertions at once. As a method of its own it
    /// saved and restored registers on the stack at every insertion: those stores queue behind the writes of slots that
    /// are still on their way from memory, and fewer insertions overlapped.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryStoreNew(TKey key, TValue value, out uint hash)
    {
        hash = kUnusedHash;
        if (_numberOfUsed >= _nextGrowthThreshold || _mode == HashMode.Comparer)
            return false;
        // Hash(key) for the two modes left, written out so that the comparer's call is not part of this method.
        hash = typeof(TKey).IsValueType
            ? default(DefaultValueTypeKeys).Hash(comparer, key)
            : FastStringHash.Of(Unsafe.As<string>((object?)key)) & 0x7FFFFFFF;
        int mask = _capacity - 1;
        int pos = (int)hash & mask;
        ref Entry entry0 = ref MemoryMarshal.GetArrayDataReference(_entries);
        if (_control is not { } control)
        {
            // Store does not come here for reference-type keys; the test leaves the loop out of their compiled code.
            if (!typeof(TKey).IsValueType)
                return false;
            // Stops short of the probe count that Insert reports.
            for (int probes = 1; probes < kProbeWarning; probes++)
            {
                ref Entry slot = ref Unsafe.Add(ref entry0, pos);
                uint stored = slot.Hash;
                if (stored == kUnusedHash)
                {
                    StoreNew(ref slot, hash, key, value);
                    return true;
                }
                if (stored == hash)
                    return false;
                pos = (pos + probes) & mask;
            }
            return false;
        }
        // Most new keys take the slot at home: fetch it while the control bytes are read. An unused first slot ends
        // the sequence, so its control byte alone settles the insertion, with fewer instructions between one
        // insertion's memory reads and the next one's.
        ref Entry home = ref Unsafe.Add(ref entry0, pos);
        Prefetch(ref home);
        if (Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(control), pos) == kUnusedControl)
        {
            StoreNew(ref home, hash, key, value);
            SetControl(control, pos, LiveControl(hash));
            return true;
        }
        uint matches = FirstGroupMatches(control, pos, hash, out uint unused);
        if (matches != 0 || unused == 0)
            return false;
        pos = (pos + BitOperations.TrailingZeroCount(unused)) & mask;
        StoreNew(ref Unsafe.Add(ref entry0, pos), hash, key, value);
        SetControl(control, pos, LiveControl(hash));
        return true;
    }

    /// <summary>
    /// Asks the processor to start bringing <paramref name="target"/>'s cache line in, for a slot or control byte that
    /// is read or written a little later. Only a hint: it never faults, so an address gone stale (the collector may
    /// move the array before the instruction runs) costs nothing but the fetch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch<T>(ref T target)
    {
        if (Sse.IsSupported)
            Sse.Prefetch0(Unsafe.AsPointer(ref target));
    }

    /// <summary>The insertion's probe loop on the slots' stored hashes; returns the number of probes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int InsertBySlots(TKey key, TValue value, bool add, uint hash)
    {
        if (!typeof(TKey).IsValueType)
            return InsertBySlots<ReferenceKeys>(key, value, add, hash);
        return _mode == HashMode.DefaultValueType
            ? InsertBySlots<DefaultValueTypeKeys>(key, value, add, hash)
            : InsertBySlots<ComparerKeys>(key, value, add, hash);
    }

    /// <remarks>The keys are compared outside the inner loop, which so keeps its variables in registers when the
    /// comparison is a call.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int InsertBySlots<TKeys>(TKey key, TValue value, bool add, uint hash)
        where TKeys : struct, IValueKeys
    {
        ref Entry entry0 = ref MemoryMarshal.GetArrayDataReference(_entries);
        int mask = _capacity - 1;
        int pos = (int)hash & mask;
        int probes = 1;
        while (true)
        {
            uint stored;
            while ((stored = Unsafe.Add(ref entry0, pos).Hash) != hash && stored != kUnusedHash)
                pos = (pos + probes++) & mask;
            ref Entry slot = ref Unsafe.Add(ref entry0, pos);
            if (stored == kUnusedHash)
            {
                StoreNew(ref slot, hash, key, value);
                return probes;
            }
            if (typeof(TKeys) == typeof(ReferenceKeys) ? ReferenceKeysEqual(slot.Key, key) : default(TKeys).Equal(comparer, slot.Key, key))
            {
                Replace(ref slot, key, value, add);
                return probes;
            }
            pos = (pos + probes++) & mask;
        }
    }

    /// <summary>
    /// The same probe loop on the control bytes: the first six probes in one read, then one byte per probe. A slot is
    /// read only when its control byte matches, so storing a new entry writes its slot without reading it first.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int InsertByControl(TKey key, TValue value, bool add, uint hash)
    {
        var control = _control!;
        ref Entry entry0 = ref MemoryMarshal.GetArrayDataReference(_entries);
        int mask = _capacity - 1;
        int home = (int)hash & mask;
        uint matches = FirstGroupMatches(control, home, hash, out uint unused);
        for (; matches != 0; matches &= matches - 1)
        {
            int offset = BitOperations.TrailingZeroCount(matches);
            ref Entry candidate = ref Unsafe.Add(ref entry0, (home + offset) & mask);
            if (candidate.Hash == hash && KeysEqual(candidate.Key, key))
            {
                Replace(ref candidate, key, value, add);
                return GroupProbeNumber(offset);
            }
        }
        if (unused != 0)
        {
            int offset = BitOperations.TrailingZeroCount(unused);
            int pos = (home + offset) & mask;
            StoreNew(ref Unsafe.Add(ref entry0, pos), hash, key, value);
            SetControl(control, pos, LiveControl(hash));
            return GroupProbeNumber(offset);
        }

        byte live = LiveControl(hash);
        int next = (home + kAfterGroupOffset) & mask;
        for (int probes = kGroupProbes + 1; ; probes++)
        {
            byte at = control[next];
            if (at == kUnusedControl)
            {
                StoreNew(ref Unsafe.Add(ref entry0, next), hash, key, value);
                SetControl(control, next, live);
                return probes;
            }
            if (at == live)
            {
                ref Entry slot = ref Unsafe.Add(ref entry0, next);
                if (slot.Hash == hash && KeysEqual(slot.Key, key))
                {
                    Replace(ref slot, key, value, add);
                    return probes;
                }
            }
            next = (next + probes) & mask;
        }
    }

    /// <summary>Which probe of the sequence (1 to 6) lies at <paramref name="offset"/> from the first slot.</summary>
    private static int GroupProbeNumber(int offset) => 1 + BitOperations.PopCount(kFirstProbes & ((1u << offset) - 1));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StoreNew(ref Entry slot, uint hash, TKey key, TValue value)
    {
        slot.Hash = hash;
        slot.Key = key;
        slot.Value = value;
        _size++;
        _numberOfUsed++;
    }

    /// <summary>An equal key is stored: <see cref="Add"/> fails, the indexer stores the given key and value in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Replace(ref Entry slot, TKey key, TValue value, bool add)
    {
        if (add)
            ThrowDuplicate();
        slot.Key = key;
        slot.Value = value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowDuplicate() => throw new ArgumentException("Cannot add duplicated key.", "key");

    /// <summary>Leaves the fast string hash for the comparer's randomised one and re-places every entry by its new hash.</summary>
    private void SwitchToComparerHash()
    {
        _mode = HashMode.Comparer;
        var entries = _entries;
        for (int i = NextLive(0); i >= 0; i = NextLive(i + 1))
            entries[i].Hash = ReferenceHash(entries[i].Key);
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

    private void SetDeleted(ref Entry entry)
    {
        if (entry.Hash >= kDeletedHash)
            return;
        entry.Hash = kDeletedHash;
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TKey>())
            entry.Key = default!;
        if (RuntimeHelpers.IsReferenceOrContainsReferences<TValue>())
            entry.Value = default!;
        if (_control is not null)
            SetControl(_control, SlotIndex(ref entry), kDeletedControl);
        _numberOfDeleted++;
        _size--;

        if (_capacity - _numberOfUsed < _numberOfDeleted * 3 / 2)
        {
            int wanted = Math.Max(_initialCapacity, _size * 2);
            Rebuild(Math.Max(_initialCapacity, DictionaryHelper.NextPowerOf2(wanted)));
        }
    }

    private int SlotIndex(ref Entry slot) =>
        (int)(Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(_entries), ref slot) / Unsafe.SizeOf<Entry>());

    private void Rebuild(int newCapacity)
    {
        var control = NewControl(newCapacity);
        int moved;
        Entry[] entries;
        if (control is not null && (newCapacity == _capacity || newCapacity == _capacity * 2))
        {
            entries = AllocateSlots(newCapacity);
            moved = PlaceAndMarkUnused(_entries, entries, control);
        }
        else
        {
            entries = NewSlots(newCapacity);
            moved = PlaceByStoredHash(_entries, entries, control);
        }
        _entries = entries;
        _control = control;
        _capacity = newCapacity;
        _size = moved;
        _numberOfUsed = moved;
        _numberOfDeleted = 0;
        _nextGrowthThreshold = ThresholdFor(newCapacity);
    }

    /// <summary>Places every live slot of <paramref name="from"/>, in slot order, into the first unused slot of its
    /// sequence in the empty <paramref name="to"/>, whose empty <paramref name="control"/> bytes (when it has them)
    /// are probed instead of its slots and set.</summary>
    private static int PlaceByStoredHash(Entry[] from, Entry[] to, byte[]? control) =>
        control is null ? PlaceBySlots(from, to) : PlaceByControl(from, to, control, 0, from.Length);

    private static int PlaceBySlots(Entry[] from, Entry[] to)
    {
        int mask = to.Length - 1;
        int moved = 0;
        for (int i = 0; i < from.Length; i++)
        {
            uint hash = from[i].Hash;
            if (hash >= kDeletedHash)
                continue;
            int pos = (int)hash & mask;
            for (int step = 1; to[pos].Hash != kUnusedHash; step++)
                pos = (pos + step) & mask;
            to[pos] = from[i];
            moved++;
        }
        return moved;
    }

    /// <summary>
    /// The placement of <see cref="PlaceByControl"/> into a table of the same or twice the capacity, whose slots come
    /// straight from the allocator: the sweep marks them unused a little ahead of itself,
    /// a block of slots at a time (slots i and, in a table twice the size, i plus the old capacity, for old slot i),
    /// each slot unless an entry took it already.
    /// </summary>
    /// <remarks>An entry's first slot is its first slot in the old table, or that plus the old capacity, so most
    /// entries land in the blocks just marked: each cache line of the new table is written while it is at hand,
    /// instead of once by marking the whole table before the sweep and again by the entries, and the marking's
    /// writes in order fetch the lines the entries then go to. A block of unused control bytes is marked with
    /// block copies; one where entries landed early (their sequence went far or wrapped past the end) slot by slot.
    /// The placement probes only control bytes, so it never reads a slot before it is marked, and a slot marked
    /// before an entry takes it is simply written over.</remarks>
    private static int PlaceAndMarkUnused(Entry[] from, Entry[] to, byte[] control)
    {
        Debug.Assert(to.Length == from.Length || to.Length == from.Length * 2);
        const int kChunk = 8 * kGroupWidth;
        Debug.Assert(from.Length % kChunk == 0 && control.Length == to.Length + kGroupWidth - 1);
        int oldCapacity = from.Length;
        int upper = to.Length - oldCapacity;
        MarkUnused(to, control, 0, kChunk, upper);
        int moved = 0;
        for (int chunk = 0; chunk < oldCapacity; chunk += kChunk)
        {
            // The chunk after this one is marked before this one's entries are placed. Two calls, so that each loop
            // keeps its variables in registers.
            if (chunk + kChunk < oldCapacity)
                MarkUnused(to, control, chunk + kChunk, kChunk, upper);
            moved += PlaceByControl(from, to, control, chunk, chunk + kChunk);
        }
        return moved;
    }

    /// <summary>Places the live slots of <paramref name="from"/> from <paramref name="start"/> to before
    /// <paramref name="end"/>, in slot order, into the first slot of their sequences in <paramref name="to"/> whose
    /// control byte is unused, and sets that byte; returns how many it placed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PlaceByControl(Entry[] from, Entry[] to, byte[] control, int start, int end)
    {
        Debug.Assert((uint)start <= (uint)end && end <= from.Length && control.Length == to.Length + kGroupWidth - 1);
        ref Entry source0 = ref MemoryMarshal.GetArrayDataReference(from);
        ref Entry target0 = ref MemoryMarshal.GetArrayDataReference(to);
        ref byte control0 = ref MemoryMarshal.GetArrayDataReference(control);
        int mask = to.Length - 1;
        int moved = 0;
        for (int i = start; i < end; i++)
        {
            ref Entry entry = ref Unsafe.Add(ref source0, i);
            uint hash = entry.Hash;
            if (hash >= kDeletedHash)
                continue;
            int pos = (int)hash & mask;
            for (int step = 1; Unsafe.Add(ref control0, pos) != kUnusedControl; step++)
                pos = (pos + step) & mask;
            SetControl(control, pos, LiveControl(hash));
            Unsafe.Add(ref target0, pos) = entry;
            moved++;
        }
        return moved;
    }

    /// <summary>Marks unused the slots from <paramref name="start"/> on, <paramref name="count"/> of them (a multiple
    /// of <see cref="kGroupWidth"/>), and as many from <paramref name="start"/> plus <paramref name="upper"/> when that
    /// is not 0, each unless its control byte is taken.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MarkUnused(Entry[] slots, byte[] control, int start, int count, int upper)
    {
        Debug.Assert(count % kGroupWidth == 0 && start + upper + count <= slots.Length);
        ref Entry slots0 = ref MemoryMarshal.GetArrayDataReference(slots);
        ref byte control0 = ref MemoryMarshal.GetArrayDataReference(control);
        for (int block = start; block < start + count; block += kGroupWidth)
        {
            MarkBlockUnused(ref slots0, ref control0, block);
            if (upper != 0)
                MarkBlockUnused(ref slots0, ref control0, block + upper);
        }
    }

    /// <summary>Marks unused the <see cref="kGroupWidth"/> slots from <paramref name="start"/> whose control bytes
    /// are unused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MarkBlockUnused(ref Entry slots0, ref byte control0, int start)
    {
        uint unused = Vector128.Equals(Vector128.LoadUnsafe(ref control0, (nuint)start), Vector128<byte>.Zero).ExtractMostSignificantBits();
        ref Entry first = ref Unsafe.Add(ref slots0, start);
        if (unused == 0xFFFF && !RuntimeHelpers.IsReferenceOrContainsReferences<Entry>())
        {
            // Written out: a span copy of this size becomes a call to the runtime's memory copy. An entry's size is a
            // multiple of 4 bytes, so the block's is one of 64.
            ref byte target = ref Unsafe.As<Entry, byte>(ref first);
            ref byte source = ref Unsafe.As<Entry, byte>(ref MemoryMarshal.GetArrayDataReference(s_unusedBlock));
            for (nuint offset = 0; offset < (nuint)(kGroupWidth * Unsafe.SizeOf<Entry>()); offset += (nuint)Vector128<byte>.Count)
                Vector128.LoadUnsafe(ref source, offset).StoreUnsafe(ref target, offset);
            return;
        }
        // Slots with references come zeroed from the allocator and need only their hash.
        for (; unused != 0; unused &= unused - 1)
        {
            ref Entry slot = ref Unsafe.Add(ref first, BitOperations.TrailingZeroCount(unused));
            if (RuntimeHelpers.IsReferenceOrContainsReferences<Entry>())
                slot.Hash = kUnusedHash;
            else
                slot = UnusedEntry;
        }
    }

    /// <summary>A block of unused slots, the source of <see cref="MarkBlockUnused"/>'s copies.</summary>
    private static readonly Entry[] s_unusedBlock = Enumerable.Repeat(UnusedEntry, kGroupWidth).ToArray();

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

        /// <summary>
        /// The pair held by the current slot now, so a value written through <see cref="Value"/> shows here; the
        /// default pair before the first <see cref="MoveNext"/> and after the last.
        /// </summary>
        public readonly KeyValuePair<TKey, TValue> Current
        {
            get
            {
                if (!IsOnSlot)
                    return default;
                ref Entry slot = ref _map._entries[_position - 1];
                return new KeyValuePair<TKey, TValue>(slot.Key, slot.Value);
            }
        }

        /// <summary>The key of the current slot; the default key before the first <see cref="MoveNext"/> and after the last.</summary>
        public readonly TKey Key => IsOnSlot ? _map._entries[_position - 1].Key : default!;

        /// <summary>The stored value of the current slot; writing through it changes the map.</summary>
        public readonly ref TValue Value => ref _map._entries[_position - 1].Value;

        // Positions 1 to capacity stand on a slot; 0 is before the first and capacity + 1 after the last. A rebuild
        // into fewer slots during the enumeration can leave the position beyond the new array.
        private readonly bool IsOnSlot => _position > 0 && _position <= _map._entries.Length;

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
            for (int i = _map.NextLive(0); i >= 0; i = _map.NextLive(i + 1))
                array[index++] = entries[i].Key;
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
            for (int i = _map.NextLive(0); i >= 0; i = _map.NextLive(i + 1))
                array[index++] = entries[i].Value;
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
