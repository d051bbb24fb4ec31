using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// The shadow maps of spot and point lights, all in one depth texture of square tiles: a spot light gets one tile
/// seen through its cone, a point light six, one along each axis. Each tile holds the distance from the light to the
/// nearest caster over the light's range, so spot and point maps compare alike. At most
/// <see cref="LitShaderSource.MaxShadowedLocalLights"/> lights get maps in a frame: the first lights of the world's
/// light list that are among the lights the programs take (<see cref="LitShaderSource.MaxLocalLights"/>) and ask for
/// shadows; the rest light without them. Needs a live GL context.
/// </summary>
internal sealed class LocalShadows : IDisposable
{
    public const int TextureUnit = (int)MaterialMapIndex.Emission;
    /// <summary>Tiles per row of the map at most: a point light's six fill one.</summary>
    public const int MaxColumns = 6;

    private const int Max = LitShaderSource.MaxShadowedLocalLights;

    private readonly Light?[] _lights = new Light?[Max];
    private readonly int[] _firstFace = new int[Max];
    private readonly float[] _texel = new float[Max];
    private int _count;
    private int _tile;
    private readonly DepthTarget _target = new();
    private readonly CasterProgram _caster = new(CasterVertex, CasterFragment);
    private int _casterMatrix = -2, _casterLight;
    private bool _failed;

    /// <summary>Whether this frame's maps are drawn.</summary>
    public bool Ready { get; private set; }

    /// <summary>Tiles in use this frame.</summary>
    public int FaceCount { get; private set; }

    /// <summary>Per tile: engine world space to the tile's place in the whole map (after the divide).</summary>
    public Matrix4x4[] FaceMatrices { get; } = new Matrix4x4[LitShaderSource.MaxShadowFaces];

    /// <summary>x columns, y rows of tiles; zw one texel of the map.</summary>
    public Vector4 Atlas { get; private set; }

    public Raylib_cs.Texture2D DepthTexture => _target.DepthTexture;

    /// <summary>Tile edge for a quality level: a quarter of the sun's map edge.</summary>
    public static int TileFor(int qualityLevel) => SunShadow.SizeFor(qualityLevel) / 4;

    /// <summary>Picks this frame's shadowed lights from <paramref name="lights"/> in their order.</summary>
    public void Select(IReadOnlyList<Light> lights, int tile)
    {
        Ready = false;
        _count = 0;
        FaceCount = 0;
        _tile = tile;
        int local = 0;
        for (int i = 0; i < lights.Count && _count < Max; i++)
        {
            Light light = lights[i];
            if (!EngineObject.Exists(light) || light.Type is not (LightType.Point or LightType.Spot)) continue;
            // Lights past what the programs take are not drawn at all; their shadows would not be either.
            if (local++ >= LitShaderSource.MaxLocalLights) break;
            if (light.Shadows == LightShadows.None || !(light.Intensity > 0f) || !(light.Range > 0f) || !float.IsFinite(light.Range)) continue;
            bool point = light.Type == LightType.Point;
            _lights[_count] = light;
            _firstFace[_count] = FaceCount;
            // One texel's world size per unit of distance: the tile spans 2 tan(fov / 2) there.
            _texel[_count] = 2f * MathF.Tan(FieldOfView(light) * MathF.PI / 360f) / tile;
            _count++;
            FaceCount += point ? 6 : 1;
        }
        for (int i = _count; i < Max; i++) _lights[i] = null;
    }

    /// <summary>The light's first tile and texel size per unit of distance, or false when it casts no shadow this frame.</summary>
    public bool TryGet(Light light, out int firstFace, out float texelPerDistance)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_lights[i], light)) continue;
            firstFace = _firstFace[i];
            texelPerDistance = _texel[i];
            return true;
        }
        firstFace = -1;
        texelPerDistance = 0f;
        return false;
    }

    // A spot light's tile covers its cone with a little to spare, so its soft edge is not cut off.
    private static float FieldOfView(Light light) =>
        light.Type == LightType.Spot ? Math.Clamp(light.SpotAngle * 1.1f + 2f, 2f, 170f) : 90f;

    /// <summary>Draws the selected lights' tiles from the casters among <paramref name="items"/> within their range.</summary>
    public void Draw(IReadOnlyList<DrawItem> items)
    {
        Ready = false;
        if (_count == 0 || _failed) return;
        // No wider than the tiles in use: a lone spot light's map is one tile, which clears and samples faster.
        int columns = Math.Min(FaceCount, MaxColumns);
        int rows = (FaceCount + columns - 1) / columns;
        int width = columns * _tile, height = rows * _tile;
        if ((_target.Ensure(width, height) ?? _caster.Ensure()) is { } why)
        {
            _failed = true;
            _target.Release();
            Log.Error("Spot and point light shadows are left out: " + why + ".");
            return;
        }
        if (_casterMatrix == -2)
        {
            _casterMatrix = _caster.Loc("shadowMatrix");
            _casterLight = _caster.Loc("lightPosRange");
        }
        Atlas = new Vector4(columns, rows, 1f / width, 1f / height);
        _target.Begin();
        RlMaterial material = _caster.Material;
        for (int l = 0; l < _count; l++)
        {
            Light light = _lights[l]!;
            Vector3 position = light.Transform.Position;
            float range = light.Range;
            Raylib.SetShaderValue(_caster.Shader, _casterLight, new Vector4(position, range), ShaderUniformDataType.Vec4);
            float near = Math.Clamp(range * 0.005f, 0.005f, 0.1f);
            Matrix4 projection = Matrix4.Perspective(FieldOfView(light), 1f, near, range);
            int faces = light.Type == LightType.Point ? 6 : 1;
            for (int f = 0; f < faces; f++)
            {
                // The cube map's faces, in the order the programs pick them.
                (Vector3 forward, Vector3 up) = faces == 6 ? RaylibRenderer.CubeFaces[f] : SpotFace(light);
                Matrix4 view = Matrix4.TRS(position, QuaternionUtil.LookRotation(forward, up), Vector3.One).Inverse;
                Matrix4x4 clip = MatrixConversion.ToRaylib(projection * view);
                int tile = _firstFace[l] + f;
                int column = tile % columns, row = tile / columns;
                FaceMatrices[tile] = ClipSpace.Multiply(TileMatrix(column, row, columns, rows), clip);
                Raylib.SetShaderValueMatrix(_caster.Shader, _casterMatrix, clip);
                Rlgl.Viewport(column * _tile, row * _tile, _tile, _tile);
                for (int i = 0; i < items.Count; i++)
                {
                    DrawItem item = items[i];
                    if (!item.CastsShadows || item.Kind != DrawKind.Mesh || item.WorldBounds.SqrDistance(position) > range * range) continue;
                    Raylib.DrawMesh(item.Mesh, material, item.Model);
                }
            }
        }
        DepthTarget.End();
        Ready = true;
    }

    private static (Vector3, Vector3) SpotFace(Light light)
    {
        Vector3 forward = Vector3.Normalize(light.Transform.Forward);
        return (forward, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
    }

    // Clip space of one tile's view to the place in the whole map, kept before the divide: u w = (x / 2 + w / 2) sx + w ox.
    private static Matrix4x4 TileMatrix(int column, int row, int columns, int rows)
    {
        float sx = 1f / columns, sy = 1f / rows;
        Matrix4x4 m = Matrix4x4.Identity;
        m.M11 = 0.5f * sx;
        m.M14 = 0.5f * sx + column * sx;
        m.M22 = 0.5f * sy;
        m.M24 = 0.5f * sy + row * sy;
        return m;
    }

    private const string CasterVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 shadowMatrix;
        out vec3 worldPos;
        void main()
        {
            vec4 p = matModel * vec4(vertexPosition, 1.0);
            worldPos = p.xyz;
            gl_Position = shadowMatrix * p;
        }
        """;

    // The depth kept is the distance to the light over its range, the same in every tile.
    private const string CasterFragment = """
        #version 330
        in vec3 worldPos;
        uniform vec4 lightPosRange;
        out vec4 finalColor;
        void main()
        {
            gl_FragDepth = clamp(length(worldPos - lightPosRange.xyz) / lightPosRange.w, 0.0, 1.0);
            finalColor = vec4(1.0);
        }
        """;

    public void Dispose()
    {
        _target.Dispose();
        _caster.Dispose();
    }
}
