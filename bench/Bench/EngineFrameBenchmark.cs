using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Per-frame overhead of the engine loop: one frame of 10,000 nodes with one updating behaviour each, against plain
/// loops over the same 10,000 objects. Each behaviour's counter lies 60 bytes after its type word (the engine's base
/// classes' fields come first), so for most objects the two are on different cache lines, and two lines for each of
/// 10,000 objects (about 1.2 MB) no longer fit this machine's 1 MB second-level cache where one line each does.
/// The plain loops show what the second line costs; the engine step reads only the counter's line.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const int Count = 10_000;
    private World _world = null!;
    private World _mixedWorld = null!;
    private World _emptyWorld = null!;
    private CountingBehaviour[] _behaviours = null!;
    private Behaviour[] _asBehaviours = null!;
    private Behaviour[] _mixed = null!;
    private NearCounter[] _near = null!;
    private byte[][] _spacers = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = new RecordingLogSink();
        _emptyWorld = World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f) });
        _mixedWorld = World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f) });
        _mixed = new Behaviour[Count];
        for (int i = 0; i < Count; i++)
        {
            var node = new Node("m" + i);
            _mixed[i] = (i % 4) switch
            {
                0 => node.AddComponent<CountingBehaviour>(),
                1 => node.AddComponent<CountingBehaviour2>(),
                2 => node.AddComponent<CountingBehaviour3>(),
                _ => node.AddComponent<CountingBehaviour4>(),
            };
        }
        _mixedWorld.Step();

        _world = World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f) });
        _behaviours = new CountingBehaviour[Count];
        for (int i = 0; i < Count; i++) _behaviours[i] = new Node("n" + i).AddComponent<CountingBehaviour>();
        _asBehaviours = _behaviours;
        ReportLayout();
        _near = new NearCounter[Count];
        _spacers = new byte[Count][];
        for (int i = 0; i < Count; i++)
        {
            _near[i] = new NearCounter();
            _spacers[i] = new byte[528]; // 24 + 24 + 528: the 576 bytes a behaviour and its node take
        }
        _world.Step(); // run the start hooks once
    }

    // Where the counter lies from the type word, and how many behaviours have both on one 64-byte line (printed
    // with the run's log, so the layout the figures come from is on record).
    private unsafe void ReportLayout()
    {
        long offset = 0;
        int sameLine = 0;
        foreach (var b in _behaviours)
        {
            nint typeWord = (nint)Unsafe.AsPointer(ref Unsafe.As<RawObject>(b).FirstByte) - sizeof(nint);
            nint counter = (nint)Unsafe.AsPointer(ref b.Calls);
            offset = counter - typeWord;
            if (typeWord >> 6 == counter >> 6) sameLine++;
        }
        Console.WriteLine($"// counter {offset} bytes after the type word; on the type word's line for {sameLine} of {Count} behaviours");
    }

    private sealed class RawObject
    {
        public byte FirstByte = 0;
    }

    /// <summary>The sealed type's update inlined: reads each object's counter line and nothing else.</summary>
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var bs = _behaviours;
        for (int i = 0; i < bs.Length; i++) bs[i].Update();
    }

    /// <summary>
    /// The plain loop with the one check the engine's pass cannot drop: its list has holes where behaviours left it
    /// during a pass, so each slot is tested first. The plain loop compiles to five instructions an object with one
    /// taken branch; this test adds two instructions and a second taken jump, which the plain loop's pace shows.
    /// </summary>
    [Benchmark]
    public void PlainHoleCheckedLoop()
    {
        var bs = _asBehaviours;
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (b is not null) Unsafe.As<CountingBehaviour>(b).Calls++;
        }
    }

    /// <summary>
    /// The hole-checked loop that also writes out each slot before its call, as the engine's pass must for a throwing
    /// hook to be blamed on its behaviour: the least the engine's pass can cost. One more store an object.
    /// </summary>
    [Benchmark]
    public int PlainHoleCheckedNotedLoop()
    {
        int at = 0;
        Noted(_asBehaviours, ref at);
        return at;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Noted(Behaviour?[] bs, ref int at)
    {
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (b is null) continue;
            at = i;
            Unsafe.As<CountingBehaviour>(b).Calls++;
        }
    }

    /// <summary>
    /// The virtual call through the base type. With dynamic profile-guided optimisation on (the default) the JIT
    /// turns it into a type-word compare and the inlined update, so it costs what the type-checked loop costs.
    /// </summary>
    [Benchmark]
    public void PlainVirtualLoop()
    {
        var bs = _asBehaviours;
        for (int i = 0; i < bs.Length; i++) bs[i].Update();
    }

    /// <summary>
    /// The plain loop plus a read of each object's type word, as any loop that dispatches on the object's type must:
    /// the counter's line and the type word's line. Not a floor for a per-behaviour call: the engine step reads no
    /// type word.
    /// </summary>
    [Benchmark]
    public void PlainTypeCheckedLoop()
    {
        var bs = _asBehaviours;
        for (int i = 0; i < bs.Length; i++)
        {
            var b = bs[i];
            if (b.GetType() == typeof(CountingBehaviour)) Unsafe.As<CountingBehaviour>(b).Calls++;
        }
    }

    /// <summary>Only the type-word compare, no counter: one line per object again, to show the compare is not the cost.</summary>
    [Benchmark]
    public int TypeWordOnlyLoop()
    {
        var bs = _asBehaviours;
        int n = 0;
        for (int i = 0; i < bs.Length; i++)
            if (bs[i].GetType() == typeof(CountingBehaviour)) n++;
        return n;
    }

    /// <summary>
    /// The type-checked loop over 10,000 small objects, spaced as far apart as the behaviours, whose counter sits right
    /// after the type word (on the same line for seven objects in eight): the type check costs little when it shares
    /// the line.
    /// </summary>
    [Benchmark]
    public void NearFieldTypeCheckedLoop()
    {
        var ns = _near;
        for (int i = 0; i < ns.Length; i++)
        {
            object o = ns[i];
            if (o.GetType() == typeof(NearCounter)) Unsafe.As<NearCounter>(o).Calls++;
        }
    }

    /// <summary>One whole engine frame: the update pass over the 10,000 behaviours, and every other pass empty.</summary>
    [Benchmark]
    public void EngineStep() => _world.Step();

    /// <summary>One engine frame of a world with no behaviours: the part of the step that does not grow with them.</summary>
    [Benchmark]
    public void EmptyEngineStep() => _emptyWorld.Step();

    /// <summary>
    /// The virtual call over 10,000 behaviours of four types taking turns (a call site that sees four types: real
    /// virtual calls).
    /// </summary>
    [Benchmark]
    public void MixedVirtualLoop()
    {
        var bs = _mixed;
        for (int i = 0; i < bs.Length; i++) bs[i].Update();
    }

    /// <summary>
    /// One engine frame over the same four types taking turns: the worst order for the engine's per-type runs, none
    /// of which forms, so every behaviour gets the virtual call.
    /// </summary>
    [Benchmark]
    public void MixedEngineStep() => _mixedWorld.Step();
}

public sealed class CountingBehaviour : Behaviour
{
    public int Calls;

    protected internal override void Update() => Calls++;
}

public sealed class CountingBehaviour2 : Behaviour
{
    public int Calls;

    protected internal override void Update() => Calls++;
}

public sealed class CountingBehaviour3 : Behaviour
{
    public int Calls;

    protected internal override void Update() => Calls++;
}

public sealed class CountingBehaviour4 : Behaviour
{
    public int Calls;

    protected internal override void Update() => Calls++;
}

public sealed class NearCounter
{
    public int Calls;
}
