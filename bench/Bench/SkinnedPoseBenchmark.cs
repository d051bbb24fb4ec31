using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Transform = Engine.Transform;

namespace Bench;

/// <summary>
/// Posing one skinned tube of <see cref="SkinnedMeshBenchmark"/> (20,301 vertices, 20 bones) for a new frame, alone:
/// deformed and written over its GPU buffers in place, against the same followed by uploading the whole mesh anew and
/// freeing the old copy, which is what each frame cost before the buffers were rewritten in place. Needs a display.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(5)]
[IterationCount(30)]
public class SkinnedPoseBenchmark
{
    private const int BoneCount = 20;
    private World _world = null!;
    private RaylibWindow _window = null!;
    private readonly SkinnedMeshes _skinned = new();
    private SkinnedMeshRenderer _renderer = null!;
    private Engine.Mesh _mesh = null!;
    private Transform[] _bones = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("SkinnedPoseBenchmark opens a window: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99).");
        _world = World.CreateNew(new WorldOptions());
        _mesh = SkinnedMeshBenchmark.Tube();
        _bones = SkinnedMeshBenchmark.Chain(BoneCount);
        var bindPoses = new Matrix4[BoneCount];
        for (int b = 0; b < BoneCount; b++) bindPoses[b] = _bones[b].WorldToLocalMatrix;
        _mesh.BindPoses = bindPoses;
        _renderer = new Node("Skin").AddComponent<SkinnedMeshRenderer>();
        _renderer.SharedMesh = _mesh;
        _renderer.Bones = _bones;
        _window = new RaylibWindow(new WindowOptions { Title = "SkinnedPoseBenchmark", Width = 320, Height = 180, TargetFps = 0, Resizable = false, Msaa = false });
        _window.Attach(_world);
        _skinned.Deform(_renderer, _frame, out _);
    }

    [Benchmark(Baseline = true)]
    public Bounds InPlace()
    {
        Bend();
        _skinned.Deform(_renderer, ++_frame, out Bounds bounds);
        return bounds;
    }

    [Benchmark]
    public Bounds UploadedWhole()
    {
        Bend();
        _skinned.Deform(_renderer, ++_frame, out Bounds bounds);
        if (MeshUploader.TryUpload(_mesh.VertexSpan, _mesh.NormalSpan, _mesh.UvSpan, _mesh.Uv2Span, [], _mesh.SubMeshSpan(0), out Raylib_cs.Mesh whole))
            MeshUploader.Unload(whole);
        return bounds;
    }

    private void Bend()
    {
        for (int b = 1; b < BoneCount; b++)
            _bones[b].LocalRotation = QuaternionUtil.Euler(0, 0, 4f * MathF.Sin(_frame * 0.1f + b * 0.5f));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _skinned.Dispose();
        _window.Dispose();
    }
}
