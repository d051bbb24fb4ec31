using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// The shadow map of one directional light: the depth of every shadow caster seen along the light, in an
/// orthographic box around the casters, drawn once per frame before the cameras. Surfaces that receive shadows
/// look their point up through <see cref="Matrix"/> (engine world space to the box's [-1, 1] cube).
/// Needs a live GL context.
/// </summary>
internal sealed unsafe class SunShadow : IDisposable
{
    public const int TextureUnit = (int)MaterialMapIndex.Roughness;

    private uint _fbo, _depth, _color;
    private int _size;
    private Raylib_cs.Shader _caster;
    private int _casterMatrix;
    private bool _failed;
    private RlMaterial _material;
    private bool _hasMaterial;

    /// <summary>Whether this frame has a shadow map.</summary>
    public bool Ready { get; private set; }

    /// <summary>Engine world space to the light's box, as the shader multiplies it.</summary>
    public Matrix4x4 Matrix { get; private set; }

    /// <summary>x strength, y depth bias, z 1 for soft edges, w one texel of the map.</summary>
    public Vector4 Params { get; private set; }

    public Raylib_cs.Texture2D DepthTexture => new() { Id = _depth, Width = _size, Height = _size, Mipmaps = 1 };

    /// <summary>Map edge for a quality level: the slow level gets a small map, the fast and desktop ones a large one.</summary>
    public static int SizeFor(int qualityLevel) => qualityLevel switch { <= 0 => 1024, 1 => 512, _ => 2048 };

    public void Begin() => Ready = false;

    /// <summary>Draws the casters' depth seen from <paramref name="light"/>. The box is fitted around
    /// <paramref name="casterBounds"/>, so the whole model shadows itself whatever the cameras see.</summary>
    public void Draw(Light light, Bounds casterBounds, int size, IReadOnlyList<DrawItem> items)
    {
        Ready = false;
        if (_failed || !EnsureTarget(size) || !EnsureProgram()) return;
        Vector3 dir = Vector3.Normalize(light.Transform.Forward);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        float radius = MathF.Max(casterBounds.Extents.Length(), 1e-3f) * 1.02f;
        Matrix4 view = Matrix4.TRS(casterBounds.Center, QuaternionUtil.LookRotation(dir, up), Vector3.One).Inverse;
        Matrix4 box = Matrix4.TRS(Vector3.Zero, Quaternion.Identity, new Vector3(1f / radius)) * view;
        Matrix = MatrixConversion.ToRaylib(box);
        bool soft = light.Shadows == LightShadows.Soft;
        // About two texels of depth, plus what the light's own bias asks for (in world units).
        float bias = 2f / size + MathF.Max(light.ShadowBias, 0f) / (2f * radius);
        Params = new Vector4(Math.Clamp(light.ShadowStrength, 0f, 1f), bias, soft ? 1f : 0f, 1f / size);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        // Both sides: closed meshes shadow themselves either way, open ones (leaves, planes) need their back.
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValueMatrix(_caster, _casterMatrix, Matrix);
        _material.Shader = _caster;
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem item = items[i];
            if (!item.CastsShadows || item.Kind != DrawKind.Mesh) continue;
            Raylib.DrawMesh(item.Mesh, _material, item.Model);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        ScreenTarget.Bind();
        Ready = true;
    }

    private bool EnsureTarget(int size)
    {
        if (_fbo != 0 && _size == size) return true;
        ReleaseTarget();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0)
        {
            Fail("no framebuffer");
            return false;
        }
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        _color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Fail("the shadow framebuffer is incomplete");
            return false;
        }
        _size = size;
        return true;
    }

    private bool EnsureProgram()
    {
        if (_caster.Id != 0) return true;
        _caster = Raylib.LoadShaderFromMemory(CasterVertex, CasterFragment);
        if (!Raylib.IsShaderValid(_caster) || _caster.Id == Rlgl.GetShaderIdDefault())
        {
            _caster = default;
            Fail("the caster program did not compile");
            return false;
        }
        _casterMatrix = Raylib.GetShaderLocation(_caster, "shadowMatrix");
        _material = Raylib.LoadMaterialDefault();
        _hasMaterial = true;
        return true;
    }

    private void Fail(string why)
    {
        _failed = true;
        ReleaseTarget();
        Log.Error("Shadows are left out: " + why + ".");
    }

    private const string CasterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 shadowMatrix;
        void main()
        {
            vec3 p = (shadowMatrix * (matModel * vec4(vertexPosition, 1.0))).xyz;
            gl_Position = vec4(p, 1.0);
        }
        """;

    private const string CasterFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private void ReleaseTarget()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (_color != 0) Rlgl.UnloadTexture(_color);
        _fbo = _depth = _color = 0;
        _size = 0;
        Ready = false;
    }

    public void Dispose()
    {
        ReleaseTarget();
        if (_caster.Id != 0) Raylib.UnloadShader(_caster);
        _caster = default;
        if (_hasMaterial)
        {
            _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(_material);
            _hasMaterial = false;
        }
    }
}
