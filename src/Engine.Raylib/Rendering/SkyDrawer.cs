/*
 * Fills the view with a sky by drawing a cube around the eye with one of three shader programs,
 * picked from the material's shader name. Draw is the entry point: it gets the program from
 * ProgramFor and the mesh and material from EnsureGeometry, writes uniforms and textures, then
 * draws with depth switched off. Programs, cube and material are made on first use and kept, so
 * later draws only refresh their inputs. The one material is shared by the three families, which
 * is why its texture slots are emptied before being filled. Dispose frees what was made here, but
 * not the sky textures, which come from the caller's TextureCache.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the scene's sky material behind everything for cameras that clear with the sky: a cube around the eye whose
/// every point lies on the far plane, coloured by direction. Three families: a cube map ("_Tex", tinted by "_Tint"
/// and "_Exposure", turned by "_Rotation" degrees about y), six sides ("_FrontTex" +z, "_BackTex" -z, "_LeftTex" +x,
/// "_RightTex" -x, "_UpTex", "_DownTex", with the same tint, exposure and rotation), and a procedural sky
/// ("_SkyTint", "_GroundColor", "_Exposure", "_SunSize", "_AtmosphereThickness") with the sun's disc. Needs a live
/// GL context.
/// </summary>
internal sealed unsafe class SkyDrawer : IDisposable
{
    /// <summary>
    /// The values index _programs and _failed, so a new member needs longer arrays there as well as
    /// a define in ProgramFor.
    /// </summary>
    internal enum Kind { Procedural, Cube, SixSided }

    private sealed class Program
    {
        public Raylib_cs.Shader Shader;
        /// <summary>
        /// Uniform locations, -1 where the family's program lacks the uniform; raylib ignores a
        /// write to -1, so Draw can set the common ones without asking which family it has.
        /// </summary>
        public int Tint, Exposure, Rotation, SkyTint, Ground, SunDir, SunColor, SunSize, Thickness;
    }

    private readonly Program?[] _programs = new Program?[3];
    /// <summary>
    /// Set once a family's program fails to compile, so that it is neither compiled nor logged
    /// again on each draw.
    /// </summary>
    private readonly bool[] _failed = new bool[3];
    private RlMesh _cube;
    private bool _hasCube;
    /// <summary>
    /// Holds whatever shader and textures the last draw put in; it owns neither, which Dispose has
    /// to respect.
    /// </summary>
    private RlMaterial _material;
    private bool _hasMaterial;

    /// <summary>
    /// The order is a contract with the shader: entry i goes to texture slot i and is read as side0
    /// to side5, that is +x, -x, +y, -y, +z, -z.
    /// </summary>
    private static readonly string[] SideNames = ["_LeftTex", "_RightTex", "_UpTex", "_DownTex", "_FrontTex", "_BackTex"];

    /// <summary>Which family a sky shader belongs to, by its name.</summary>
    public static Kind KindOf(Material sky)
    {
        // Tests run in order and ignore case: "Skybox/Cubemap" gives Cube, "Skybox/6 Sided" gives
        // SixSided, and a name that matches nothing falls to Procedural.
        string name = MaterialTraits.ShaderName(sky);
        if (name.Contains("Cubemap", StringComparison.OrdinalIgnoreCase)) return Kind.Cube;
        if (name.Contains("6 Sided", StringComparison.OrdinalIgnoreCase) || name.Contains("Mobile/Skybox", StringComparison.OrdinalIgnoreCase))
            return Kind.SixSided;
        return Kind.Procedural;
    }

    /// <summary>Draws the sky into the current view (its matrices set); the sun lights the procedural sky.</summary>
    public void Draw(Material sky, Vector3 eye, Light? sun, TextureCache textures)
    {
        Kind kind = KindOf(sky);
        Program? p = ProgramFor(kind);
        if (p == null || !EnsureGeometry()) return;

        // Half grey is the neutral tint, because the textured families multiply by tint * 2 *
        // exposure: 0.5 * 2 * 1 leaves the texture as it is.
        Vector3 tint = sky.ColorPropertyNames.Contains("_Tint") ? Rgb(sky.GetColor("_Tint")) : new Vector3(0.5f);
        float exposure = FloatOr(sky, "_Exposure", kind == Kind.Procedural ? 1.3f : 1f, 0f, 8f);
        // Degrees become radians, so 90 gives about 1.571. Values beyond ten turns are clamped,
        // not wrapped: 3700 acts as 3600, which is no turn at all.
        float rotation = FloatOr(sky, "_Rotation", 0f, -3600f, 3600f) * MathF.PI / 180f;
        Raylib.SetShaderValue(p.Shader, p.Tint, tint, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Exposure, exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.Rotation, rotation, ShaderUniformDataType.Float);

        // DrawMesh binds every slot with a nonzero texture id, so one left from an earlier sky of
        // another family would be bound again.
        for (int i = 0; i < 12; i++) _material.Maps[i].Texture = default;
        switch (kind)
        {
            case Kind.Cube:
                // Without a usable cube map nothing is drawn; leaving here is before any render
                // state changes, so there is nothing to restore.
                if (sky.GetTexture("_Tex") is not Cubemap cube || !textures.TryGet(cube, out Raylib_cs.Texture2D gpu)) return;
                _material.Maps[(int)MaterialMapIndex.Cubemap].Texture = gpu;
                break;
            case Kind.SixSided:
                for (int i = 0; i < 6; i++)
                {
                    Raylib_cs.Texture2D side = default;
                    // A missing side gets raylib's white 1x1 texture and shows as flat tint * 2 *
                    // exposure. An id of 0 would not do, as DrawMesh skips such slots and the
                    // sampler would not be pointed at its unit.
                    if (!(sky.GetTexture(SideNames[i]) is { } t && textures.TryGet(t, out side)))
                        side = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
                    _material.Maps[i].Texture = side;
                }
                break;
            default:
                Vector3 skyTint = sky.ColorPropertyNames.Contains("_SkyTint") ? Rgb(sky.GetColor("_SkyTint")) : new Vector3(0.5f);
                Vector3 ground = sky.ColorPropertyNames.Contains("_GroundColor") ? Rgb(sky.GetColor("_GroundColor")) : new Vector3(0.369f, 0.349f, 0.341f);
                // The light's forward is negated to point at the sun. Without a sun any nonzero
                // direction serves, since the shader normalises it and the black sun colour
                // cancels its disc and glow.
                Vector3 sunDir = sun != null ? -Vector3.Normalize(sun.Transform.Forward) : new Vector3(0, -1, 0);
                // Converted to linear here because the shader adds it to linear light directly,
                // whereas it linearises the sky tint and ground colour itself. A negative
                // intensity counts as zero.
                Vector3 sunColor = sun != null ? SurfaceCache.Linear(sun.Color) * MathF.Max(sun.Intensity, 0f) : Vector3.Zero;
                Raylib.SetShaderValue(p.Shader, p.SkyTint, skyTint, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p.Shader, p.Ground, ground, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p.Shader, p.SunDir, sunDir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(p.Shader, p.SunColor, sunColor, ShaderUniformDataType.Vec3);
                // Roughly the disc's radius in radians: the shader fades its edge from 0.8 to 1.2
                // times this, so 0.04 fades between 0.032 and 0.048.
                Raylib.SetShaderValue(p.Shader, p.SunSize, FloatOr(sky, "_SunSize", 0.04f, 0f, 1f), ShaderUniformDataType.Float);
                Raylib.SetShaderValue(p.Shader, p.Thickness, FloatOr(sky, "_AtmosphereThickness", 1f, 0f, 5f), ShaderUniformDataType.Float);
                break;
        }

        _material.Shader = p.Shader;
        // Seen from inside, behind everything, and leaving depth for the scene.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // With no depth test the sky covers whatever the view already holds, so it has to be drawn
        // before the scene's geometry.
        Rlgl.DisableDepthTest();
        // Centred on the eye and unrotated, so a vertex's local position is also its world
        // direction, which the vertex shader relies on.
        Raylib.DrawMesh(_cube, _material, MatrixConversion.ToRaylib(Matrix4.TRS(eye, Quaternion.Identity, Vector3.One)));
        // The three states are switched on, not put back to what they were before the call.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static float FloatOr(Material m, string name, float fallback, float min, float max)
    {
        if (!m.FloatPropertyNames.Contains(name)) return fallback;
        float v = m.GetFloat(name);
        // Checked before clamping because Math.Clamp passes NaN through. Infinity also gives the
        // fallback and not the limit, while an exposure of 20 becomes 8.
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Makes the cube and material on first need. A failed upload leaves _hasCube false, so the
    /// next draw tries again, unlike a failed program.
    /// </summary>
    private bool EnsureGeometry()
    {
        if (!_hasCube)
        {
            Mesh cube = Primitives.Cube;
            if (!MeshUploader.TryUpload(cube.Vertices, cube.Normals, cube.Uv, [], cube.Triangles, out _cube)) return false;
            _hasCube = true;
        }
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }
        return true;
    }

    private Program? ProgramFor(Kind kind)
    {
        int k = (int)kind;
        if (_programs[k] is { } ready) return ready;
        if (_failed[k]) return null;
        string define = kind switch { Kind.Cube => "CUBE", Kind.SixSided => "SIX_SIDED", _ => "PROCEDURAL" };
        // GLSL wants the version line ahead of other code, so it is put in here before the define,
        // and FragmentSource must not carry its own.
        Raylib_cs.Shader shader = Raylib.LoadShaderFromMemory(VertexSource, "#version 330\n#define " + define + "\n" + FragmentSource);
        // When compiling fails raylib hands back its default shader, which can pass as valid;
        // comparing ids catches that.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed[k] = true;
            Log.Error($"The {kind} sky program did not compile; the sky is left out.");
            return null;
        }
        int Loc(string name) => Raylib.GetShaderLocation(shader, name);
        var p = new Program
        {
            Shader = shader,
            Tint = Loc("tint"), Exposure = Loc("exposure"), Rotation = Loc("rotation"),
            SkyTint = Loc("skyTint"), Ground = Loc("groundColor"), SunDir = Loc("sunDir"), SunColor = Loc("sunColor"),
            SunSize = Loc("sunSize"), Thickness = Loc("thickness"),
        };
        // DrawMesh writes slot number i to the location stored at MapAlbedo + i, which ties side0
        // to side5 to slots 0 to 5. Locs is a pointer, so the copy already held in p.Shader sees
        // these writes too.
        for (int i = 0; i < 6; i++) shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = Loc("side" + i);
        int cube = Loc("cubeMap");
        shader.Locs[(int)ShaderLocationIndex.MapCubemap] = cube;
        Raylib.SetShaderValue(shader, cube, LitShaderProgram.CubeMapUnit, ShaderUniformDataType.Int);
        _programs[k] = p;
        return p;
    }

    /// <summary>
    /// Depth is set to 0.99999 of w, a hair inside the far plane, so rounding cannot clip the cube
    /// away. The direction goes out unnormalised because it interpolates linearly over a face; the
    /// fragment shader normalises it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            // On the far plane, whatever the cube's size.
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    /// <summary>
    /// Needs one of the three defines, as each branch declares its own rgb. A rotation of 90
    /// degrees turns a view along +z into a lookup along -x. For six sides, dividing by the largest
    /// component gives -1 to 1 on that face, then 0 to 1 as uv. The procedural sky works in linear
    /// light and squeezes a brightest channel above 0.6 towards 1: 1.0 becomes about 0.85, with the
    /// channels scaled alike to keep the hue.
    /// </summary>
    private const string FragmentSource = """
        in vec3 direction;
        uniform vec3 tint;
        uniform float exposure;
        uniform float rotation;
        #ifdef CUBE
        uniform samplerCube cubeMap;
        #endif
        #ifdef SIX_SIDED
        uniform sampler2D side0; // +x
        uniform sampler2D side1; // -x
        uniform sampler2D side2; // +y
        uniform sampler2D side3; // -y
        uniform sampler2D side4; // +z
        uniform sampler2D side5; // -z
        #endif
        #ifdef PROCEDURAL
        uniform vec3 skyTint;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunSize;
        uniform float thickness;
        #endif
        out vec4 finalColor;

        // Display colour to linear light and back with a gamma of 2: close to the display curve, and a multiply
        // and a square root instead of two powers per channel.
        vec3 toLinear(vec3 c) { c = max(c, vec3(0.0)); return c * c; }
        vec3 toDisplay(vec3 c) { return sqrt(max(c, vec3(0.0))); }

        void main()
        {
            vec3 d = normalize(direction);
            // The sky turns by the rotation about y.
            float c = cos(rotation), s = sin(rotation);
            d = vec3(c * d.x - s * d.z, d.y, s * d.x + c * d.z);
        #ifdef CUBE
            vec3 rgb = texture(cubeMap, d).rgb * tint * 2.0 * exposure;
        #endif
        #ifdef SIX_SIDED
            vec3 a = abs(d);
            vec3 rgb;
            // Each side as seen from inside: the side ones with +y up, the top with +z at its bottom edge, the bottom
            // with +z at its top edge.
            if (a.x >= a.y && a.x >= a.z)
                rgb = d.x > 0.0 ? texture(side0, vec2(-d.z, d.y) / a.x * 0.5 + 0.5).rgb : texture(side1, vec2(d.z, d.y) / a.x * 0.5 + 0.5).rgb;
            else if (a.y >= a.z)
                rgb = d.y > 0.0 ? texture(side2, vec2(d.x, -d.z) / a.y * 0.5 + 0.5).rgb : texture(side3, vec2(d.x, d.z) / a.y * 0.5 + 0.5).rgb;
            else
                rgb = d.z > 0.0 ? texture(side4, vec2(d.x, d.y) / a.z * 0.5 + 0.5).rgb : texture(side5, vec2(-d.x, d.y) / a.z * 0.5 + 0.5).rgb;
            rgb *= tint * 2.0 * exposure;
        #endif
        #ifdef PROCEDURAL
            float up = d.y;
            vec3 zenith = toLinear(skyTint) * vec3(0.55, 0.75, 1.6) * (0.6 + 0.4 * thickness);
            vec3 horizon = mix(vec3(0.75, 0.8, 0.85), toLinear(skyTint) * 1.6, 0.25) * (0.7 + 0.3 * thickness);
            vec3 sky = mix(horizon, zenith, pow(clamp(up, 0.0, 1.0), 0.45));
            vec3 ground = toLinear(groundColor) * 0.6;
            vec3 lin = mix(ground, sky, smoothstep(-0.02, 0.02, up));
            float cosSun = dot(d, normalize(sunDir));
            float disc = smoothstep(cos(max(sunSize, 1e-3) * 1.2), cos(max(sunSize, 1e-3) * 0.8), cosSun);
            lin += sunColor * (disc * 4.0 + 0.15 * pow(max(cosSun, 0.0), 8.0));
            lin *= exposure * 0.45;
            float m = max(lin.r, max(lin.g, lin.b));
            if (m > 0.6) lin *= (0.6 + 0.4 * (1.0 - exp(-(m - 0.6) / 0.4))) / m;
            vec3 rgb = toDisplay(lin);
        #endif
            finalColor = vec4(rgb, 1.0);
        }
        """;

    public void Dispose()
    {
        foreach (Program? p in _programs)
            if (p != null) Raylib.UnloadShader(p.Shader);
        // Emptied, like the flags below, so a second Dispose frees nothing twice.
        Array.Clear(_programs);
        if (_hasCube) MeshUploader.Unload(_cube);
        _hasCube = false;
        if (_hasMaterial)
        {
            // UnloadMaterial also unloads a shader and textures that are not raylib's defaults.
            // The program is already freed above and the textures belong to the cache, so both are
            // swapped out first.
            _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            for (int i = 0; i < 12; i++) _material.Maps[i].Texture = default;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault() };
            Raylib.UnloadMaterial(_material);
            _hasMaterial = false;
        }
    }
}
