using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using Transform = Engine.Transform;

namespace Bench;

/// <summary>
/// One frame of skinned tubes of 20,301 vertices (40,000 triangles) each on a chain of 20 bones that bend a little
/// in every frame, drawn through <see cref="RaylibRenderer"/>, against the same tubes as plain meshes that only draw.
/// A small window without multisampling keeps the fill small, so the difference is mostly what posing the skin costs a frame: the deformation and getting it to the GPU. Needs a display:
/// run it with DISPLAY set (for example under Xvfb); BenchmarkDotNet's child processes inherit it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(5)]
[IterationCount(30)]
public class SkinnedMeshBenchmark
{
    private const int Around = 100, Along = 200, BoneCount = 20;
    private const float Length = 10f, Radius = 0.6f;

    private World _world = null!;
    private RaylibWindow _window = null!;
    private Transform[] _bones = [];
    private int _frame;

    /// <summary>Tubes side by side, each with a chain of its own.</summary>
    [Params(1, 4)]
    public int Tubes { get; set; } = 1;

    [GlobalSetup(Target = nameof(PlainMesh))]
    public void SetupPlain() => Setup(skinned: false);

    [GlobalSetup(Target = nameof(SkinnedMesh))]
    public void SetupSkinned() => Setup(skinned: true);

    private void Setup(bool skinned)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("SkinnedMeshBenchmark opens a window: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99).");

        _world = World.CreateNew(new WorldOptions());
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.15f, 1f);
        cameraNode.Transform.Position = new Vector3(0, Length * 0.5f, -24f);
        var light = new Node("Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = QuaternionUtil.Euler(50, -30, 0);
        var material = new Engine.Material(Engine.Shader.Find("Standard")!) { Color = new Engine.Color(0.8f, 0.3f, 0.2f, 1f) };

        Engine.Mesh mesh = Tube();
        _bones = new Transform[Tubes * BoneCount];
        for (int t = 0; t < Tubes; t++)
        {
            // A chain of bones up each tube's axis; the tubes stand side by side.
            Chain(BoneCount).CopyTo(_bones, t * BoneCount);
            // Bound where the first chain stands, at the origin: each skin then stands where its own chain does.
            if (t == 0)
            {
                var bindPoses = new Matrix4[BoneCount];
                for (int b = 0; b < BoneCount; b++) bindPoses[b] = _bones[b].WorldToLocalMatrix;
                mesh.BindPoses = bindPoses;
            }
            var at = new Vector3((t - (Tubes - 1) * 0.5f) * 2f, 0, 0);
            _bones[t * BoneCount].LocalPosition = at;

            var skinNode = new Node("Skin" + t);
            SkinnedMeshRenderer skin = skinNode.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = mesh;
            skin.Bones = _bones[(t * BoneCount)..((t + 1) * BoneCount)];
            skin.RootBone = _bones[t * BoneCount];
            skin.SharedMaterial = material;

            var plainNode = new Node("Plain" + t);
            plainNode.Transform.Position = at;
            plainNode.AddComponent<MeshFilter>().SharedMesh = mesh;
            plainNode.AddComponent<MeshRenderer>().SharedMaterial = material;
            (skinned ? plainNode : skinNode).SetActive(false);
        }

        _window = new RaylibWindow(new WindowOptions { Title = "SkinnedMeshBenchmark", Width = 640, Height = 360, TargetFps = 0, Resizable = false, Msaa = false });
        _window.Attach(_world);
        _window.RunFrame(_world);
    }

    /// <summary>The tube as an ordinary mesh, the bones moving beside it: the draw alone.</summary>
    [Benchmark(Baseline = true)]
    public void PlainMesh() => Frame();

    /// <summary>The tube posed by its bones, which bend anew in every frame.</summary>
    [Benchmark]
    public void SkinnedMesh() => Frame();

    // Both move the bones, so both frames see a changed scene.
    private void Frame()
    {
        _frame++;
        for (int b = 0; b < _bones.Length; b++)
            if (b % BoneCount != 0) _bones[b].LocalRotation = QuaternionUtil.Euler(0, 0, 4f * MathF.Sin(_frame * 0.1f + b % BoneCount * 0.5f));
        BenchWindow.RenderFrame(_window, _world);
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    /// <summary>A chain of bones from the origin up y, each a segment of the tube's length long.</summary>
    internal static Transform[] Chain(int count)
    {
        var bones = new Transform[count];
        for (int b = 0; b < count; b++)
        {
            bones[b] = new Node("Bone" + b).Transform;
            if (b > 0)
            {
                bones[b].SetParent(bones[b - 1], keepWorld: false);
                bones[b].LocalPosition = new Vector3(0, Length / BoneCount, 0);
            }
        }
        return bones;
    }

    // Rings of vertices up the axis, each weighted between the two bones nearest to it.
    internal static Engine.Mesh Tube()
    {
        int rings = Along + 1, perRing = Around + 1;
        var vertices = new Vector3[rings * perRing];
        var weights = new BoneWeight[vertices.Length];
        for (int r = 0; r < rings; r++)
        {
            float y = Length * r / Along;
            float at = Math.Clamp(y / (Length / BoneCount), 0f, BoneCount - 1);
            int lower = Math.Min((int)at, BoneCount - 2);
            float upper = Math.Clamp(at - lower, 0f, 1f);
            for (int a = 0; a < perRing; a++)
            {
                float t = a * MathF.Tau / Around;
                vertices[r * perRing + a] = new Vector3(Radius * MathF.Cos(t), y, Radius * MathF.Sin(t));
                weights[r * perRing + a] = new BoneWeight { BoneIndex0 = lower, Weight0 = 1f - upper, BoneIndex1 = lower + 1, Weight1 = upper };
            }
        }
        var triangles = new int[Along * Around * 6];
        int k = 0;
        for (int r = 0; r < Along; r++)
            for (int a = 0; a < Around; a++)
            {
                int i0 = r * perRing + a, i1 = i0 + 1, i2 = i0 + perRing, i3 = i2 + 1;
                triangles[k++] = i0; triangles[k++] = i2; triangles[k++] = i1;
                triangles[k++] = i1; triangles[k++] = i2; triangles[k++] = i3;
            }
        var mesh = new Engine.Mesh { Name = "Tube", Vertices = vertices, Triangles = triangles };
        mesh.BoneWeights = weights;
        mesh.RecalculateNormals();
        return mesh;
    }
}
