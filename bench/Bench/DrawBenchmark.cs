using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Bench;

/// <summary>
/// One frame of many nodes with a mesh of their own each (1,000 of 1,000 triangles, or 200 of 5,000: the
/// million-triangle scene), or of 1,000 nodes sharing one mesh and material ("1000x1000 shared", which the renderer
/// draws instanced in one draw), or of 1,000 small patches of 12 triangles sharing one mesh in 100 materials ("1000x12
/// shared, 100 materials": 100 instanced draws of 10): through <see cref="RaylibRenderer"/> against raw Raylib-cs drawing the same meshes one by one
/// with the same program, uniforms and matrices, and against a plain Raylib-cs program with a minimal lit shader of
/// its own (one light, no tone map). <see cref="OurRendererBufferPerDraw"/> is our renderer with each instanced draw
/// making and deleting its matrix buffer (raylib's instanced draw), as before it kept one. Needs a display: run it with DISPLAY set (for example under Xvfb);
/// BenchmarkDotNet's child processes inherit it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[WarmupCount(5)]
[IterationCount(30)]
public unsafe class DrawBenchmark
{
    /// <summary>Nodes x triangles per mesh.</summary>
    [Params("1000x1000", "200x5000", "1000x1000 shared", "1000x12 shared, 100 materials")]
    public string Shape { get; set; } = "1000x1000";

    private bool Shared => Shape.Contains(" shared", StringComparison.Ordinal);
    private bool Patches => Shape.StartsWith("1000x12 ", StringComparison.Ordinal);

    private int NodeCount => Shape == "200x5000" ? 200 : 1000;
    // 25 x 20 quads = 1,000 triangles; 50 x 50 quads = 5,000; 3 x 2 quads = 12.
    private int GridX => Shape == "200x5000" ? 50 : Patches ? 3 : 25;
    private int GridY => Shape == "200x5000" ? 50 : Patches ? 2 : 20;
    private Raylib_cs.Shader _minimal;
    private RlMaterial _minimalMaterial;
    private int _minimalColor, _minimalLight;

    private World _world = null!;
    private RaylibWindow _window = null!;
    private Camera _camera = null!;
    private LitShaderProgram _program = null!;
    private RlMaterial _rawMaterial;
    private readonly SceneLighting _lighting = new();
    private RlMesh[] _rawMeshes = [];
    private Matrix4x4[] _rawModels = [];
    private Vector4 _color = new(0.8f, 0.3f, 0.2f, 1f);

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("DrawBenchmark opens a window: set DISPLAY (for example start Xvfb :99 and export DISPLAY=:99).");

        _world = World.CreateNew(new WorldOptions());
        var cameraNode = new Node("Camera");
        _camera = cameraNode.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Engine.Color(0.1f, 0.1f, 0.15f, 1f);
        cameraNode.Transform.Position = new Vector3(11.25f, 11.25f, -28f);
        var light = new Node("Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = QuaternionUtil.Euler(50, -30, 0);

        var material = new Engine.Material(Engine.Shader.Find("Standard")!) { Color = new Engine.Color(_color.X, _color.Y, _color.Z, _color.W) };
        // The patches' materials differ in nothing but their identity, so each is its own instanced run.
        Engine.Material[] materials = Patches ? [.. Enumerable.Range(0, 100).Select(_ => new Engine.Material(material))] : [material];
        var nodes = new List<Node>(NodeCount);
        Engine.Mesh? shared = Shared ? WaveMesh(0) : null;
        for (int i = 0; i < NodeCount; i++)
        {
            var node = new Node("Item" + i);
            node.Transform.Position = new Vector3(i % 10 * 2.5f, i / 10 % 10 * 2.5f, i / 100 * 2.5f);
            node.Transform.Rotation = QuaternionUtil.Euler(i * 7 % 360, i * 13 % 360, 0);
            node.AddComponent<MeshFilter>().SharedMesh = shared ?? WaveMesh(i);
            if (Patches) node.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
            node.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
            nodes.Add(node);
        }

        _window = new RaylibWindow(new WindowOptions { Title = "DrawBenchmark", TargetFps = 0, Resizable = false });
        _window.Attach(_world);
        // One stepped frame uploads every mesh, so the measured frames only draw.
        _window.RunFrame(_world);

        // The variant the renderer picks for these surfaces: lit, untextured, no point or spot lights.
        _program = new LitShaderProgram(ShaderFeatures.Lit);
        _rawMaterial = Raylib.LoadMaterialDefault();
        _rawMaterial.Shader = _program.Shader;
        _rawMeshes = new RlMesh[NodeCount];
        _rawModels = new Matrix4x4[NodeCount];
        for (int i = 0; i < NodeCount; i++)
        {
            Engine.Mesh m = nodes[i].GetComponent<MeshFilter>()!.SharedMesh!;
            if (shared != null && i > 0) _rawMeshes[i] = _rawMeshes[0];
            else MeshUploader.TryUpload(m.Vertices, m.Normals, m.Uv, [], m.GetTriangles(0), out _rawMeshes[i]);
            _rawModels[i] = MatrixConversion.ToRaylib(nodes[i].Transform.LocalToWorldMatrix);
        }
        _lighting.AmbientSky = _lighting.AmbientEquator = _lighting.AmbientGround = new Vector3(0.2f);
        _lighting.DirectionalCount = 1;
        _lighting.DirToLight[0] = -Vector3.Normalize(light.Transform.Forward);
        _lighting.DirColor[0] = Vector3.One;

        _minimal = Raylib.LoadShaderFromMemory(MinimalVertex, MinimalFragment);
        _minimalMaterial = Raylib.LoadMaterialDefault();
        _minimalMaterial.Shader = _minimal;
        _minimalColor = Raylib.GetShaderLocation(_minimal, "color");
        _minimalLight = Raylib.GetShaderLocation(_minimal, "toLight");
    }

    private const string MinimalVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        void main() { normal = mat3(matNormal) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string MinimalFragment = """
        #version 330
        in vec3 normal;
        uniform vec4 color;
        uniform vec3 toLight;
        out vec4 finalColor;
        void main() { finalColor = vec4(color.rgb * (0.2 + max(dot(normalize(normal), toLight), 0.0)), 1.0); }
        """;

    // The camera's view set up the way the renderer sets it, and raylib's own put back after.
    private void BeginView(out Matrix4x4 savedProjection, out Matrix4x4 savedModelview)
    {
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.ClearColor(25, 25, 38, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(ClipSpace.Projection(_camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(ClipSpace.View(_camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void EndView(Matrix4x4 savedProjection, Matrix4x4 savedModelview)
    {
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
    }

    /// <summary>A plain Raylib-cs program with the smallest lit shader that still lights each fragment.</summary>
    [Benchmark]
    public void PlainRaylibMinimalLit()
    {
        Raylib.BeginDrawing();
        BeginView(out Matrix4x4 savedProjection, out Matrix4x4 savedModelview);
        Raylib.SetShaderValue(_minimal, _minimalLight, _lighting.DirToLight[0], ShaderUniformDataType.Vec3);
        for (int i = 0; i < _rawMeshes.Length; i++)
        {
            Raylib.SetShaderValue(_minimal, _minimalColor, _color, ShaderUniformDataType.Vec4);
            Raylib.DrawMesh(_rawMeshes[i], _minimalMaterial, _rawModels[i]);
        }
        EndView(savedProjection, savedModelview);
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib.BeginDrawing();
        BeginView(out Matrix4x4 savedProjection, out Matrix4x4 savedModelview);
        _program.SetScene(_lighting, _camera.Transform.Position);
        var surface = new Vector4(1, 1, 0, 0);
        for (int i = 0; i < _rawMeshes.Length; i++)
        {
            _program.SetSurface(_color, alphaCutoff: -1f, opaque: true, surface);
            Raylib.DrawMesh(_rawMeshes[i], _rawMaterial, _rawModels[i]);
        }
        EndView(savedProjection, savedModelview);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void OurRenderer()
    {
        InstanceBuffer.Kept = true;
        BenchWindow.RenderFrame(_window, _world);
    }

    [Benchmark]
    public void OurRendererBufferPerDraw()
    {
        InstanceBuffer.Kept = false;
        BenchWindow.RenderFrame(_window, _world);
        InstanceBuffer.Kept = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        for (int i = 0; i < _rawMeshes.Length; i++)
            if (i == 0 || !Shared) MeshUploader.Unload(_rawMeshes[i]);
        _program.Dispose();
        _minimalMaterial.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_minimalMaterial);
        Raylib.UnloadShader(_minimal);
        _window.Dispose();
    }

    private Engine.Mesh WaveMesh(int seed)
    {
        var vertices = new Vector3[(GridX + 1) * (GridY + 1)];
        var uv = new Vector2[vertices.Length];
        for (int y = 0; y <= GridY; y++)
            for (int x = 0; x <= GridX; x++)
            {
                float u = (float)x / GridX, v = (float)y / GridY;
                vertices[y * (GridX + 1) + x] = new Vector3(u * 2 - 1, v * 2 - 1, 0.15f * MathF.Sin(u * 9 + seed) * MathF.Cos(v * 7));
                uv[y * (GridX + 1) + x] = new Vector2(u, v);
            }
        var tris = new int[GridX * GridY * 6];
        int t = 0;
        for (int y = 0; y < GridY; y++)
            for (int x = 0; x < GridX; x++)
            {
                int a = y * (GridX + 1) + x, b = a + 1, c = a + GridX + 1, d = c + 1;
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        var mesh = new Engine.Mesh { Name = "Wave" + seed, Vertices = vertices, Uv = uv, Triangles = tris };
        mesh.RecalculateNormals();
        return mesh;
    }
}
