using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Qelvane;

namespace Bench;

/// <summary>
/// What a camera transition along a path costs: one point per frame of a two-second move, measured against paths of a
/// few and of many curved segments (each point lookup walks the segments up to the one that holds it).
/// </summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    const int k_FramesPerTransition = 120;

    HVBezierCurve _curve = null!;

    [Params(4, 64)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Sink = new DiscardingLogSink();
        World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f) });
        _curve = new Node("Path").AddComponent<HVBezierCurve>();
        for (int i = 0; i < Points; i++)
        {
            var point = _curve.AddPointAt(new Vector3(i * 3f, MathF.Sin(i) * 2f, i % 2 * 4f));
            point.handleStyle = QelBezierPoint.HandleStyle.Connected;
            point.handle1 = new Vector3(-1f, 0.5f, 0f);
        }
        _ = _curve.length;
    }

    [Benchmark]
    public Vector3 TransitionAlongThePath()
    {
        var sum = Vector3.Zero;
        for (int frame = 1; frame <= k_FramesPerTransition; frame++) sum += _curve.GetPointAt(frame / (float)k_FramesPerTransition);
        return sum;
    }

    [Benchmark]
    public float MeasureAfterAChange()
    {
        _curve.SetDirty();
        return _curve.length;
    }
}
