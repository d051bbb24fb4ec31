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
internal sealed class SunShadow : IDisposable
{
    public const int TextureUnit = (int)MaterialMapIndex.Roughness;

    private readonly DepthTarget _target = new();
    private readonly CasterProgram _caster = new(CasterVertex, CasterFragment);
    private int _casterMatrix = -2;
    private bool _failed;

    /// <summary>Whether this frame has a shadow map.</summary>
    public bool Ready { get; private set; }

    /// <summary>Engine world space to the light's box, as the shader multiplies it.</summary>
    public Matrix4x4 Matrix { get; private set; }

    /// <summary>x strength, y depth bias, z 1 for soft edges, w one texel of the map.</summary>
    public Vector4 Params { get; private set; }

    public Raylib_cs.Texture2D DepthTexture => _target.DepthTexture;

    /// <summary>Map edge for a quality level: the slow level gets a small map, the fast and desktop ones a large one.</summary>
    public static int SizeFor(int qualityLevel) => qualityLevel switch { <= 0 => 1024, 1 => 512, _ => 2048 };

    public void Begin() => Ready = false;

    /// <summary>Draws the casters' depth seen from <paramref name="light"/>. The box is fitted around
    /// <paramref name="casterBounds"/>, so the whole model shadows itself whatever the cameras see.</summary>
    public void Draw(Light light, Bounds casterBounds, int size, IReadOnlyList<DrawItem> items)
    {
        Ready = false;
        if (_failed) return;
        if ((_target.Ensure(size, size) ?? _caster.Ensure()) is { } why)
        {
            Fail(why);
            return;
        }
        if (_casterMatrix == -2) _casterMatrix = _caster.Loc("shadowMatrix");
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

        _target.Begin();
        Raylib.SetShaderValueMatrix(_caster.Shader, _casterMatrix, Matrix);
        RlMaterial material = _caster.Material;
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem item = items[i];
            if (!item.CastsShadows || item.Kind != DrawKind.Mesh) continue;
            Raylib.DrawMesh(item.Mesh, material, item.Model);
        }
        DepthTarget.End();
        Ready = true;
    }

    private void Fail(string why)
    {
        _failed = true;
        _target.Release();
        Ready = false;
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

    public void Dispose()
    {
        _target.Dispose();
        _caster.Dispose();
    }
}
