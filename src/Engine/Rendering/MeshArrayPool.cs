using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Mesh arrays given back by meshes that let go of them (destroyed, cleared, or a channel set anew), kept by
/// element type and exact length for the next decode of a mesh of the same size: a reload or the next scene
/// then writes into memory already faulted in instead of fresh pages, and makes no garbage for the collector
/// to move. Rent and give back from any thread. Bounded by <see cref="CapBytes"/> (the arrays held longest go
/// first); arrays kept unrented longer than <see cref="IdleMilliseconds"/> are dropped (checked after each full
/// collection and, for the shared pool, every 30 s), and all of them after a full collection that finds the
/// machine short of memory.
/// </summary>
public sealed class MeshArrayPool
{
    private const long DefaultCap = 256L << 20;

    // Decode workers rent at the same moment: each starts at the part for its processor, so they rarely meet on one
    // lock or on the lines another core just wrote. An array is given back to the part its identity picks, so giving
    // it back twice meets the first time in the same part's set.
    private readonly Part[] _parts;
    private readonly Lock _dropGate = new();
    private long _heldBytes;
    private long _cap;
    // Counts every array given back: the age order across parts, the one given back first lowest.
    private long _given;
    private Timer? _idleTimer;

    private const int Hints = 64;

    private readonly record struct Held((Type, int) Key, int Hint, long Bytes, long Since, long Order);

    /// <summary>The pool decodes rent from and engine meshes give back to.</summary>
    public static MeshArrayPool Shared { get; } = CreateShared();

    private static MeshArrayPool CreateShared()
    {
        var pool = new MeshArrayPool(Math.Min(DefaultCap, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 8));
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

    public long HeldBytes => Interlocked.Read(ref _heldBytes);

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
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0) return Array.Empty<T>();
        var key = (typeof(T), length);
        int hint = Hint(length);
        int n = _parts.Length;
        int i = (int)((uint)Thread.GetCurrentProcessorId() % (uint)n);
        for (int tried = 0; tried < n; tried++, i = i + 1 == n ? 0 : i + 1)
        {
            var part = _parts[i];
            // Read without the lock: a part that holds nothing of this size is passed without touching its lock.
            if (Volatile.Read(ref part.HeldByHint[hint]) == 0) continue;
            lock (part.Gate)
            {
                if (!part.Buckets.TryGetValue(key, out var bucket) || bucket.Count == 0) continue;
                // The one given back last: the likeliest to be still in a cache. Its place in the age queue goes stale.
                var array = bucket[^1];
                bucket.RemoveAt(bucket.Count - 1);
                part.Held.Remove(array, out var held);
                Forget(part, held);
                return (T[])array;
            }
        }
        return GC.AllocateUninitializedArray<T>(length);
    }

    /// <summary>
    /// Takes an array nobody else holds any more. Empty arrays, arrays over the cap and an array the pool already
    /// holds are not kept (false).
    /// </summary>
    public bool Return<T>(T[] array) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0) return false;
        long bytes = (long)array.Length * Unsafe.SizeOf<T>();
        long cap = Volatile.Read(ref _cap);
        if (bytes > cap) return false;
        long now = Clock();
        var key = (typeof(T), array.Length);
        int hint = Hint(array.Length);
        var part = PartOf(array);
        lock (part.Gate)
        {
            long order = Interlocked.Increment(ref _given);
            if (!part.Held.TryAdd(array, new Held(key, hint, bytes, now, order))) return false;
            part.ByAge.Enqueue((array, order));
            if (!part.Buckets.TryGetValue(key, out var bucket)) part.Buckets[key] = bucket = new List<Array>();
            bucket.Add(array);
            Volatile.Write(ref part.HeldByHint[hint], part.HeldByHint[hint] + 1);
            part.Bytes += bytes;
            Interlocked.Add(ref _heldBytes, bytes);
            // Rents leave their arrays' places in the queue behind; past twice what is held they are swept out.
            if (part.ByAge.Count > 2 * part.Held.Count + 64) part.Compact();
        }
        DropOldest(cap);
        return true;
    }

    /// <summary>Whether the pool holds this very array (to hand out again).</summary>
    public bool Holds(Array array)
    {
        var part = PartOf(array);
        lock (part.Gate) return part.Held.ContainsKey(array);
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
                while (part.Oldest() is { } oldest && nowMilliseconds - oldest.Held.Since > idle) Drop(part, oldest.Array);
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
            lock (part.Gate)
            {
                Interlocked.Add(ref _heldBytes, -part.Bytes);
                part.Bytes = 0;
                part.Held.Clear();
                part.Buckets.Clear();
                part.ByAge.Clear();
                Array.Clear(part.HeldByHint);
            }
    }

    private static bool ShortOfMemory()
    {
        var info = GC.GetGCMemoryInfo();
        return info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
    }

    private static int Hint(int length) => length & (Hints - 1);

    private Part PartOf(Array array) => _parts[(uint)RuntimeHelpers.GetHashCode(array) % (uint)_parts.Length];

    // The oldest of all parts goes first. One dropper at a time, and one part's lock at a time; a renter may take the
    // oldest between the look and the drop, and then the look is made again.
    private void DropOldest(long keepAtMost)
    {
        if (Interlocked.Read(ref _heldBytes) <= keepAtMost) return;
        lock (_dropGate)
        {
            while (Interlocked.Read(ref _heldBytes) > keepAtMost)
            {
                Part? oldestPart = null;
                long oldest = long.MaxValue;
                foreach (var part in _parts)
                    lock (part.Gate)
                        if (part.Oldest() is { } first && first.Held.Order < oldest)
                        {
                            oldest = first.Held.Order;
                            oldestPart = part;
                        }
                if (oldestPart is null) return;
                lock (oldestPart.Gate)
                    if (oldestPart.Oldest() is { } first && first.Held.Order == oldest) Drop(oldestPart, first.Array);
            }
        }
    }

    private void Drop(Part part, Array array)
    {
        part.Held.Remove(array, out var held);
        var bucket = part.Buckets[held.Key];
        // Buckets fill in the order arrays come back, so the part's oldest sits near the front of its bucket.
        bucket.RemoveAt(bucket.IndexOf(array));
        if (bucket.Count == 0) part.Buckets.Remove(held.Key);
        Forget(part, held);
    }

    private void Forget(Part part, Held held)
    {
        Volatile.Write(ref part.HeldByHint[held.Hint], part.HeldByHint[held.Hint] - 1);
        part.Bytes -= held.Bytes;
        Interlocked.Add(ref _heldBytes, -held.Bytes);
    }

    /// <summary>One lock's share of the held arrays; everything in it is changed under <see cref="Gate"/>.</summary>
    private sealed class Part
    {
        public readonly Lock Gate = new();
        public readonly Dictionary<Array, Held> Held = new(ReferenceEqualityComparer.Instance);
        // Per type and length, the one given back last on top.
        public readonly Dictionary<(Type, int), List<Array>> Buckets = new();
        // Every array in the order given back, the first at the front: the order the cap and the idle trim drop them in.
        // A rented array's place stays behind (its order no longer matches what is held) until passed or swept.
        public readonly Queue<(Array Array, long Order)> ByAge = new();
        // Arrays held by length's low bits, for renters to pass parts without what they want.
        public readonly int[] HeldByHint = new int[Hints];
        public long Bytes;

        /// <summary>The array held longest, stale places in front of it passed for good.</summary>
        public (Array Array, Held Held)? Oldest()
        {
            while (ByAge.TryPeek(out var first))
            {
                if (Held.TryGetValue(first.Array, out var held) && held.Order == first.Order) return (first.Array, held);
                ByAge.Dequeue();
            }
            return null;
        }

        /// <summary>Keeps only the places of arrays still held, in their order.</summary>
        public void Compact()
        {
            int n = ByAge.Count;
            for (int i = 0; i < n; i++)
            {
                var place = ByAge.Dequeue();
                if (Held.TryGetValue(place.Array, out var held) && held.Order == place.Order) ByAge.Enqueue(place);
            }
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
