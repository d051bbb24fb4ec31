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

    private readonly Lock _gate = new();
    private readonly Dictionary<(Type, int), List<LinkedListNode<Held>>> _buckets = new();
    // Every held array, the one given back first at the front: the order the cap and the idle trim drop them in.
    private readonly LinkedList<Held> _byAge = new();
    private readonly HashSet<Array> _held = new(ReferenceEqualityComparer.Instance);
    private long _heldBytes;
    private long _cap;
    private Timer? _idleTimer;

    private readonly record struct Held(Array Array, (Type, int) Key, long Bytes, long Since);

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

    public MeshArrayPool(long capBytes) => _cap = Math.Max(0, capBytes);

    /// <summary>At most this many bytes of arrays are kept; lowering it drops the oldest at once.</summary>
    public long CapBytes
    {
        get { lock (_gate) return _cap; }
        set
        {
            lock (_gate)
            {
                _cap = Math.Max(0, value);
                DropOldest(_cap);
            }
        }
    }

    /// <summary>How long an array may wait unrented before a trim drops it.</summary>
    public long IdleMilliseconds { get; set; } = 60_000;

    /// <summary>Milliseconds on a steady clock; tests set their own.</summary>
    internal Func<long> Clock { get; set; } = () => Environment.TickCount64;

    public long HeldBytes { get { lock (_gate) return _heldBytes; } }

    public int HeldCount { get { lock (_gate) return _held.Count; } }

    /// <summary>
    /// An array of exactly <paramref name="length"/> elements for the caller alone: a kept one (its contents are
    /// whatever it held before) or a new one, not cleared.
    /// </summary>
    public T[] Rent<T>(int length) where T : unmanaged
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0) return Array.Empty<T>();
        lock (_gate)
        {
            if (_buckets.TryGetValue((typeof(T), length), out var bucket) && bucket.Count > 0)
            {
                // The one given back last: the likeliest to be still in a cache.
                var node = bucket[^1];
                bucket.RemoveAt(bucket.Count - 1);
                Forget(node);
                return (T[])node.Value.Array;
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
        long now = Clock();
        var key = (typeof(T), array.Length);
        lock (_gate)
        {
            if (bytes > _cap || !_held.Add(array)) return false;
            var node = _byAge.AddLast(new Held(array, key, bytes, now));
            if (!_buckets.TryGetValue(key, out var bucket)) _buckets[key] = bucket = new List<LinkedListNode<Held>>();
            bucket.Add(node);
            _heldBytes += bytes;
            DropOldest(_cap);
            return true;
        }
    }

    /// <summary>Whether the pool holds this very array (to hand out again).</summary>
    public bool Holds(Array array)
    {
        lock (_gate) return _held.Contains(array);
    }

    /// <summary>Drops what has waited longer than <see cref="IdleMilliseconds"/>, or everything when short of memory.</summary>
    public void Trim() => Trim(Clock(), ShortOfMemory());

    internal void Trim(long nowMilliseconds, bool shortOfMemory)
    {
        lock (_gate)
        {
            if (shortOfMemory)
            {
                DropOldest(0);
                return;
            }
            long idle = IdleMilliseconds;
            while (_byAge.First is { } oldest && nowMilliseconds - oldest.Value.Since > idle) Drop(oldest);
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
        lock (_gate) DropOldest(0);
    }

    private static bool ShortOfMemory()
    {
        var info = GC.GetGCMemoryInfo();
        return info.HighMemoryLoadThresholdBytes > 0 && info.MemoryLoadBytes >= info.HighMemoryLoadThresholdBytes;
    }

    private void DropOldest(long keepAtMost)
    {
        while (_heldBytes > keepAtMost && _byAge.First is { } oldest) Drop(oldest);
    }

    private void Drop(LinkedListNode<Held> node)
    {
        var bucket = _buckets[node.Value.Key];
        // Buckets fill in the order arrays come back, so the pool's oldest sits near the front of its bucket.
        bucket.RemoveAt(bucket.IndexOf(node));
        if (bucket.Count == 0) _buckets.Remove(node.Value.Key);
        Forget(node);
    }

    private void Forget(LinkedListNode<Held> node)
    {
        _byAge.Remove(node);
        _held.Remove(node.Value.Array);
        _heldBytes -= node.Value.Bytes;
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
