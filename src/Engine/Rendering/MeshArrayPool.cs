using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Mesh arrays given back by meshes that let go of them (destroyed, cleared, or a channel set anew), kept by
/// element type and exact length for the next decode of a mesh of the same size: a reload or the next scene
/// then writes into memory already faulted in instead of fresh pages, and makes no garbage for the collector
/// to move. Rent and give back from any thread. Bounded by <see cref="CapBytes"/> (the arrays held longest go
/// first); arrays kept unrented longer than <see cref="IdleMilliseconds"/> are dropped (checked after each full
/// collection and, for <see cref="Shared"/> and the pools made by <see cref="Trimmed"/>, every 30 s), and all of them
/// after a full collection that finds the machine short of memory.
/// </summary>
public sealed class MeshArrayPool
{
    private const long DefaultCap = 256L << 20;
    private const int Hints = 64;
    // Rents run on every decode worker from a load's first job on: they must not wait for the runtime to optimise them.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    // Decode workers rent at the same moment: each starts at the part for its processor, so they rarely meet on one
    // lock or on the lines another core just wrote. An array is given back to the part its identity picks, so giving
    // it back twice meets the first time in the same part's set.
    private readonly Part[] _parts;
    private readonly Lock _dropGate = new();
    private long _cap;
    // Counts every array given back: the age order across parts, the one given back first lowest.
    private long _given;
    private Timer? _idleTimer;

    // Element types by number, the same in every pool: a shelf's key is the type's number and the length in one long.
    private static int s_types;

    private static class TypeKey<T>
    {
        public static readonly long Value = (long)Interlocked.Increment(ref s_types) << 32;
    }

    /// <summary>The pool decodes rent from and engine meshes give back to.</summary>
    public static MeshArrayPool Shared { get; } = CreateShared();

    private static MeshArrayPool CreateShared() => Trimmed(Math.Min(DefaultCap, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 8));

    /// <summary>
    /// A pool of its own that trims itself as <see cref="Shared"/> does (after full collections and every 30 s, and
    /// emptied with the engine's class state): for buffers that must outlive the threads that use them.
    /// </summary>
    public static MeshArrayPool Trimmed(long capBytes)
    {
        var pool = new MeshArrayPool(capBytes);
        ClassState.Register(pool.Clear);
        TrimAfterFullCollection.Start(pool);
        // An idle window makes no garbage, so no collection would ever come to trim what an unloaded scene left.
        // (Held in a field: a timer nobody references is collected and stops.)
        pool._idleTimer = new Timer(_ => pool.TrimQuietly(false), null, 30_000, 30_000);
        return pool;
    }

    public MeshArrayPool(long capBytes)
    {
        _cap = Math.Max(0, capBytes);
        _parts = new Part[Math.Clamp(Environment.ProcessorCount, 1, 64)];
        for (int i = 0; i < _parts.Length; i++) _parts[i] = new Part();
    }

    /// <summary>At most this many bytes of arrays are kept; lowering it drops the oldest at once.</summary>
    public long CapBytes
    {
        get => Volatile.Read(ref _cap);
        set
        {
            Volatile.Write(ref _cap, Math.Max(0, value));
            DropOldest(Math.Max(0, value));
        }
    }

    /// <summary>How long an array may wait unrented before a trim drops it.</summary>
    public long IdleMilliseconds { get; set; } = 60_000;

    /// <summary>Milliseconds on a steady clock; tests set their own.</summary>
    internal Func<long> Clock { get; set; } = () => Environment.TickCount64;

    // Each part counts its own bytes, so renters on many cores never write one shared line.
    public long HeldBytes
    {
        get
        {
            long bytes = 0;
            foreach (var part in _parts) bytes += Volatile.Read(ref part.Bytes);
            return bytes;
        }
    }

    public int HeldCount
    {
        get
        {
            int n = 0;
            foreach (var part in _parts)
                lock (part.Gate) n += part.Held.Count;
            return n;
        }
    }

    /// <summary>
    /// An array of exactly <paramref name="length"/> elements for the caller alone: a kept one (its contents are
    /// whatever it held before; of those near the caller's processor, the one given back last) or a new one, not cleared.
    /// </summary>
    public T[] Rent<T>(int length) where T : unmanaged
    {
        var together = new Together(this);
        try
        {
            return together.Rent<T>(length);
        }
        finally
        {
            together.Dispose();
        }
    }

    /// <summary>
    /// For several rents in a row, as a decode makes for a mesh's channels: the part that served one is asked first
    /// for the next, under the lock already taken. Its lock stays taken until the next rent goes elsewhere or
    /// <see cref="Together.Dispose"/>: rent and dispose at once, on one thread, with nothing else between (and keep
    /// it in a plain local, not a using declaration, whose copy would not know what it holds).
    /// </summary>
    public Together RentTogether() => new(this);

    public ref struct Together
    {
        private readonly MeshArrayPool _pool;
        private Part? _held;

        internal Together(MeshArrayPool pool)
        {
            _pool = pool;
            _held = null;
        }

        /// <summary>As <see cref="MeshArrayPool.Rent{T}"/>.</summary>
        [MethodImpl(Hot)]
        public T[] Rent<T>(int length) where T : unmanaged
        {
            ArgumentOutOfRangeException.ThrowIfNegative(length);
            if (length == 0) return Array.Empty<T>();
            long key = TypeKey<T>.Value | (uint)length;
            int hint = Hint(key);
            long bytes = (long)length * Unsafe.SizeOf<T>();
            // Only arrays given back as T[] of this length sit on this key's shelf.
            if (_held?.Take(key, hint, bytes) is { } near) return Unsafe.As<T[]>(near);
            Dispose();
            var parts = _pool._parts;
            int n = parts.Length;
            int i = (int)((uint)Thread.GetCurrentProcessorId() % (uint)n);
            for (int tried = 0; tried < n; tried++, i = i + 1 == n ? 0 : i + 1)
            {
                var part = parts[i];
                // Read without the lock: a part that holds nothing of this size is passed without touching its lock.
                if (Volatile.Read(ref part.HeldByHint[hint]) == 0) continue;
                part.Gate.Enter();
                _held = part;
                if (part.Take(key, hint, bytes) is { } array) return Unsafe.As<T[]>(array);
                Dispose();
            }
            return GC.AllocateUninitializedArray<T>(length);
        }

        /// <summary>Lets go of the part's lock it holds, if any.</summary>
        public void Dispose()
        {
            if (_held is not { } part) return;
            _held = null;
            part.Gate.Exit();
        }
    }

    /// <summary>
    /// Takes an array nobody else holds any more. Empty arrays, arrays over the cap and an array the pool already
    /// holds are not kept (false).
    /// </summary>
    [MethodImpl(Hot)]
    public bool Return<T>(T[] array) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0) return false;
        long bytes = (long)array.Length * Unsafe.SizeOf<T>();
        long cap = Volatile.Read(ref _cap);
        if (bytes > cap) return false;
        long now = Clock();
        long key = TypeKey<T>.Value | (uint)array.Length;
        int hash = RuntimeHelpers.GetHashCode(array);
        var part = PartOf(hash);
        lock (part.Gate)
        {
            if (!part.Keep(new Place(array, hash, Interlocked.Increment(ref _given), now, key, bytes))) return false;
        }
        DropOldest(cap);
        return true;
    }

    /// <summary>Whether the pool holds this very array (to hand out again).</summary>
    public bool Holds(Array array)
    {
        int hash = RuntimeHelpers.GetHashCode(array);
        var part = PartOf(hash);
        lock (part.Gate) return part.Held.OrderOf(array, hash) != 0;
    }

    /// <summary>Drops what has waited longer than <see cref="IdleMilliseconds"/>, or everything when short of memory.</summary>
    public void Trim() => Trim(Clock(), ShortOfMemory());

    internal void Trim(long nowMilliseconds, bool shortOfMemory)
    {
        if (shortOfMemory)
        {
            Clear();
            return;
        }
        long idle = IdleMilliseconds;
        foreach (var part in _parts)
            lock (part.Gate)
            {
                while (part.Oldest() is { } oldest && nowMilliseconds - oldest.Since > idle) part.Drop(oldest);
                part.Shelves.DropEmpty();
            }
    }

    // On the finalizer thread or a timer, where an exception would end the process: a trim that failed keeps what
    // it had, and the next one tries again.
    private void TrimQuietly(bool shortOfMemory)
    {
        try { Trim(Clock(), shortOfMemory); }
        catch (Exception) { }
    }

    public void Clear()
    {
        foreach (var part in _parts)
            lock (part.Gate) part.Clear();
    }

    private static bool ShortOfMemory()
    {
        var info = GC.GetGCMemoryInfo();
        return info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
    }

    // The type's number mixed in: a mesh's channels share one length.
    private static int Hint(long key) => (int)((uint)key + (uint)(key >> 32) * 17u) & (Hints - 1);

    private Part PartOf(int hash) => _parts[(uint)hash % (uint)_parts.Length];

    // The oldest of all parts goes first. One dropper at a time, and one part's lock at a time; a renter may take the
    // oldest between the look and the drop, and then the look is made again.
    private void DropOldest(long keepAtMost)
    {
        if (HeldBytes <= keepAtMost) return;
        lock (_dropGate)
        {
            while (HeldBytes > keepAtMost)
            {
                Part? oldestPart = null;
                long oldest = long.MaxValue;
                foreach (var part in _parts)
                    lock (part.Gate)
                        if (part.Oldest() is { } first && first.Order < oldest)
                        {
                            oldest = first.Order;
                            oldestPart = part;
                        }
                if (oldestPart is null) return;
                lock (oldestPart.Gate)
                    if (oldestPart.Oldest() is { } first && first.Order == oldest) oldestPart.Drop(first);
            }
        }
    }

    /// <summary>An array as given back: its identity hash, its place in the age order, when, its shelf and size.</summary>
    private readonly record struct Place(Array Array, int Hash, long Order, long Since, long Key, long Bytes);

    /// <summary>One lock's share of the held arrays; everything in it is changed under <see cref="Gate"/>.</summary>
    private sealed class Part
    {
        public readonly Lock Gate = new();
        // Every array held, by identity, with its order: an array given back twice meets itself here.
        public readonly HeldSet Held = new();
        // Per type and length, the one given back last on top.
        public readonly ShelfMap Shelves = new();
        // Every array in the order given back, the first at the front: the order the cap and the idle trim drop them in.
        // A rented array's place stays behind (its order no longer matches what is held) until passed or swept.
        public readonly Queue<Place> ByAge = new();
        // Arrays held by shelf key's low bits, for renters to pass parts without what they want.
        public readonly int[] HeldByHint = new int[Hints];
        // Written under the lock, read by anyone.
        public long Bytes;

        /// <summary>The one given back last of this shelf, now the caller's; null when the shelf is empty.</summary>
        [MethodImpl(Hot)]
        public Array? Take(long key, int hint, long bytes)
        {
            if (Shelves.Find(key) is not { Count: > 0 } shelf) return null;
            // The one given back last: the likeliest to be still in a cache. Its place in the age queue goes stale.
            var (array, hash) = shelf.Pop();
            Held.Remove(array, hash);
            Forget(hint, bytes);
            return array;
        }

        /// <summary>Keeps the array unless it is held already.</summary>
        [MethodImpl(Hot)]
        public bool Keep(Place place)
        {
            if (!Held.TryAdd(place.Array, place.Hash, place.Order)) return false;
            ByAge.Enqueue(place);
            Shelves.GetOrAdd(place.Key).Push(place.Array, place.Hash);
            int hint = Hint(place.Key);
            Volatile.Write(ref HeldByHint[hint], HeldByHint[hint] + 1);
            Volatile.Write(ref Bytes, Bytes + place.Bytes);
            // Rents leave their arrays' places in the queue behind; past twice what is held they are swept out.
            if (ByAge.Count > 2 * Held.Count + 64) Compact();
            return true;
        }

        public void Drop(Place place)
        {
            Held.Remove(place.Array, place.Hash);
            // Shelves fill in the order arrays come back, so the part's oldest sits near the bottom of its shelf. A
            // shelf left empty stays for the next of its size until a trim.
            Shelves.Find(place.Key)!.Remove(place.Array);
            Forget(Hint(place.Key), place.Bytes);
        }

        private void Forget(int hint, long bytes)
        {
            Volatile.Write(ref HeldByHint[hint], HeldByHint[hint] - 1);
            Volatile.Write(ref Bytes, Bytes - bytes);
        }

        public void Clear()
        {
            Volatile.Write(ref Bytes, 0);
            Held.Clear();
            Shelves.Clear();
            ByAge.Clear();
            Array.Clear(HeldByHint);
        }

        /// <summary>The array held longest, stale places in front of it passed for good.</summary>
        public Place? Oldest()
        {
            while (ByAge.TryPeek(out var first))
            {
                if (Held.OrderOf(first.Array, first.Hash) == first.Order) return first;
                ByAge.Dequeue();
            }
            return null;
        }

        /// <summary>Keeps only the places of arrays still held, in their order.</summary>
        private void Compact()
        {
            int n = ByAge.Count;
            for (int i = 0; i < n; i++)
            {
                var place = ByAge.Dequeue();
                if (Held.OrderOf(place.Array, place.Hash) == place.Order) ByAge.Enqueue(place);
            }
        }
    }

    /// <summary>
    /// Arrays by identity (open addressing with their identity hashes kept beside them, so a lookup reads no array),
    /// each with the order it was given back in.
    /// </summary>
    private sealed class HeldSet
    {
        private const int Smallest = 16;

        private struct Slot
        {
            public Array? Array;
            public int Hash;
            public long Order;
        }

        private Slot[] _slots = new Slot[Smallest];
        private int _shift = 32 - 4;

        public int Count { get; private set; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Home(int hash) => (int)(((uint)hash * 0x9E3779B9u) >> _shift);

        [MethodImpl(Hot)]
        private int IndexOf(Array array, int hash)
        {
            var slots = _slots;
            int mask = slots.Length - 1;
            for (int i = Home(hash); slots[i].Array is { } held; i = (i + 1) & mask)
                if (ReferenceEquals(held, array)) return i;
            return -1;
        }

        /// <summary>The order the array was given back in; 0 when it is not held.</summary>
        public long OrderOf(Array array, int hash) => IndexOf(array, hash) is var i and >= 0 ? _slots[i].Order : 0;

        [MethodImpl(Hot)]
        public bool TryAdd(Array array, int hash, long order)
        {
            if (IndexOf(array, hash) >= 0) return false;
            if ((Count + 1) * 2 > _slots.Length) Resize(_slots.Length * 2);
            Put(array, hash, order);
            Count++;
            return true;
        }

        private void Put(Array array, int hash, long order)
        {
            var slots = _slots;
            int mask = slots.Length - 1;
            int i = Home(hash);
            while (slots[i].Array is not null) i = (i + 1) & mask;
            slots[i] = new Slot { Array = array, Hash = hash, Order = order };
        }

        private void Resize(int length)
        {
            var old = _slots;
            _slots = new Slot[length];
            _shift = 32 - System.Numerics.BitOperations.Log2((uint)length);
            foreach (ref var slot in old.AsSpan())
                if (slot.Array is { } array) Put(array, slot.Hash, slot.Order);
        }

        [MethodImpl(Hot)]
        public void Remove(Array array, int hash)
        {
            int i = IndexOf(array, hash);
            if (i < 0) return;
            var slots = _slots;
            int mask = slots.Length - 1;
            // Later entries of the run move up into the gap, each as far as its home allows, so no lookup meets a gap
            // before what it looks for.
            for (int j = (i + 1) & mask; slots[j].Array is not null; j = (j + 1) & mask)
            {
                if (((j - Home(slots[j].Hash)) & mask) < ((j - i) & mask)) continue;
                slots[i] = slots[j];
                i = j;
            }
            slots[i] = default;
            Count--;
        }

        public void Clear()
        {
            _slots = new Slot[Smallest];
            _shift = 32 - 4;
            Count = 0;
        }
    }

    /// <summary>The held arrays of one type and length, the one given back last on top.</summary>
    private sealed class Shelf
    {
        private (Array Array, int Hash)[] _items = new (Array, int)[4];

        public int Count { get; private set; }

        public void Push(Array array, int hash)
        {
            if (Count == _items.Length) System.Array.Resize(ref _items, Count * 2);
            _items[Count++] = (array, hash);
        }

        [MethodImpl(Hot)]
        public (Array Array, int Hash) Pop()
        {
            var top = _items[--Count];
            _items[Count] = default;
            return top;
        }

        public void Remove(Array array)
        {
            int i = 0;
            while (!ReferenceEquals(_items[i].Array, array)) i++;
            System.Array.Copy(_items, i + 1, _items, i, Count - i - 1);
            _items[--Count] = default;
        }
    }

    /// <summary>Shelves by key (open addressing; shelves are dropped only all together, by <see cref="DropEmpty"/>).</summary>
    private sealed class ShelfMap
    {
        private const int Smallest = 16;
        private long[] _keys = new long[Smallest];
        private Shelf?[] _shelves = new Shelf?[Smallest];
        private int _count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Home(long key, int length) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> (64 - System.Numerics.BitOperations.Log2((uint)length)));

        [MethodImpl(Hot)]
        public Shelf? Find(long key)
        {
            var shelves = _shelves;
            int mask = shelves.Length - 1;
            for (int i = Home(key, shelves.Length); shelves[i] is { } shelf; i = (i + 1) & mask)
                if (_keys[i] == key) return shelf;
            return null;
        }

        public Shelf GetOrAdd(long key)
        {
            if (Find(key) is { } found) return found;
            if ((_count + 1) * 2 > _shelves.Length) Rebuild(_shelves.Length * 2, keepEmpty: true);
            var shelf = new Shelf();
            Put(key, shelf);
            _count++;
            return shelf;
        }

        private void Put(long key, Shelf shelf)
        {
            int mask = _shelves.Length - 1;
            int i = Home(key, _shelves.Length);
            while (_shelves[i] is not null) i = (i + 1) & mask;
            _keys[i] = key;
            _shelves[i] = shelf;
        }

        /// <summary>Lets go of the shelves of sizes no longer held, so sizes seen once do not pile up.</summary>
        public void DropEmpty()
        {
            int left = 0;
            foreach (var shelf in _shelves)
                if (shelf is { Count: > 0 }) left++;
            if (left == _count) return;
            int length = Smallest;
            while (left * 2 > length) length *= 2;
            Rebuild(length, keepEmpty: false);
        }

        private void Rebuild(int length, bool keepEmpty)
        {
            var keys = _keys;
            var shelves = _shelves;
            _keys = new long[length];
            _shelves = new Shelf?[length];
            _count = 0;
            for (int i = 0; i < shelves.Length; i++)
            {
                if (shelves[i] is not { } shelf || (!keepEmpty && shelf.Count == 0)) continue;
                Put(keys[i], shelf);
                _count++;
            }
        }

        public void Clear()
        {
            _keys = new long[Smallest];
            _shelves = new Shelf?[Smallest];
            _count = 0;
        }
    }

    /// <summary>Finalised once per collection that finds it unreachable, so after each full one when it is old.</summary>
    private sealed class TrimAfterFullCollection
    {
        private readonly WeakReference<MeshArrayPool> _pool;

        private TrimAfterFullCollection(MeshArrayPool pool) => _pool = new WeakReference<MeshArrayPool>(pool);

        public static void Start(MeshArrayPool pool) => _ = new TrimAfterFullCollection(pool);

        ~TrimAfterFullCollection()
        {
            if (!_pool.TryGetTarget(out var pool)) return;
            pool.TrimQuietly(ShortOfMemory());
            if (!Environment.HasShutdownStarted) GC.ReRegisterForFinalize(this);
        }
    }
}
