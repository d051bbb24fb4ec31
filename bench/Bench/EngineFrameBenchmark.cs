using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Per-frame overhead of the engine loop: one frame of 10,000 nodes with one updating behaviour each, against plain
/// loops over the same 10,000 objects. The first loop reads them as their own sealed type, so the compiler turns the
/// call into an inlined increment; the second calls through the base type, the virtual call the engine must make.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const int Count = 10_000;
    private World _world = null!;
    private CountingBehaviour[] _behaviours = null!;
    private Behaviour[] _asBehaviours = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = new RecordingLogSink();
        _world = World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f) });
        _behaviours = new CountingBehaviour[Count];
        for (int i = 0; i < Count; i++) _behaviours[i] = new Node("n" + i).AddComponent<CountingBehaviour>();
        _asBehaviours = _behaviours;
        _world.Step(); // run the start hooks once
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var bs = _behaviours;
        for (int i = 0; i < bs.Length; i++) bs[i].Update();
    }

    [Benchmark]
    public void PlainVirtualLoop()
    {
        var bs = _asBehaviours;
        for (int i = 0; i < bs.Length; i++) bs[i].Update();
    }

    /// <summary>
    /// The plain loop plus a read of each object's type, as any loop that dispatches on the object's type must
    /// (the compiler's guarded call compares the same word): the least a per-behaviour call can cost here.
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

    [Benchmark]
    public void EngineStep() => _world.Step();
}

public sealed class CountingBehaviour : Behaviour
{
    public int Calls;

    protected internal override void Update() => Calls++;
}
