/*
 * Compiles one variant of the surface program, chosen by its feature flags, and sends it the
 * values it draws with. The constructor does the lookups once: it caches uniform locations in the
 * fields and tells raylib which material map feeds which sampler. After that the setters only
 * write uniforms, which stay in the GL program until overwritten, so a value not set again carries
 * over to the next draw. Scene and shadow values and those of a single surface or lightmap go
 * through separate setters, to be called before the draw that needs them. Some setters test the
 * features and skip what the variant lacks.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>One compiled surface program variant with its uniform locations; needs a live GL context. Uniforms a
/// variant leaves out have location -1, which raylib's setters skip.</summary>
internal sealed unsafe class LitShaderProgram : IDisposable
{
    /// <summary>Texture unit of the reflection cube map; no 2D map uses it, so an unbound cube map never shares a
    /// unit with a 2D sampler.</summary>
    public const int CubeMapUnit = (int)MaterialMapIndex.Cubemap;

    private readonly int _mainColor, _alphaCutoff, _opaque, _uvScaleOffset;
    private readonly int _ambientSky, _ambientEquator, _ambientGround;
    private readonly int _dirCount, _dirToLight, _dirColor;
    private readonly int _localCount, _localPosRange, _localColor, _localSpot;
    private readonly int _fogMode, _fogColor, _fogParams, _cameraPos;
    private readonly int _lightmapScaleOffset, _lightmapRgbmRange;
    private readonly int _clipNormal, _clipPoint;
    /// <summary>
    /// The reflection goes up as one vec4, colour in xyz and a flag in w: colour (0.5, 0.5, 0.5)
    /// without a cube map becomes (0.5, 0.5, 0.5, 0).
    /// </summary>
    private readonly int _specColor, _specPower, _bumpScaleOffset, _reflectColor;
    private readonly int _shadowMatrix, _shadowParams, _shadowLight;
    private readonly int _lightmapDirScale, _shadowFaces, _localShadow, _localShadowTexel, _shadowAtlas;

    /// <summary>
    /// A struct whose Locs is a pointer to native memory. Copies share that memory, which is why
    /// the constructor can write through this get-only property and why a material holding a copy
    /// sees the same slots.
    /// </summary>
    public RlShader Shader { get; }

    /// <summary>
    /// The flags both sources were generated from. The setters branch on them, so they must
    /// describe the compiled program.
    /// </summary>
    public ShaderFeatures Features { get; }

    /// <summary>The lighting last uploaded, and for which view; the renderer uploads again when either changes.</summary>
    public SceneLighting? UploadedLighting;
    /// <summary>
    /// Starts at -1, with the lighting null, to mark that nothing is uploaded yet. SetScene changes
    /// neither field, so its caller has to record both.
    /// </summary>
    public int UploadedView = -1;

    public LitShaderProgram(ShaderFeatures features = ShaderFeatures.Lit)
    {
        Features = features;
        Shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(features), LitShaderSource.Fragment(features));
        // raylib hands back its default program when compiling fails, so a valid shader alone
        // proves nothing; the id must differ from the default one too.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The surface program ({features}) did not compile; see the GL log above.");
        _mainColor = Loc("mainColor");
        _alphaCutoff = Loc("alphaCutoff");
        _opaque = Loc("opaque");
        _uvScaleOffset = Loc("uvScaleOffset");
        _ambientSky = Loc("ambientSky");
        _ambientEquator = Loc("ambientEquator");
        _ambientGround = Loc("ambientGround");
        _dirCount = Loc("dirCount");
        _dirToLight = Loc("dirToLight");
        _dirColor = Loc("dirColor");
        _localCount = Loc("localCount");
        _localPosRange = Loc("localPosRange");
        _localColor = Loc("localColor");
        _localSpot = Loc("localSpot");
        _fogMode = Loc("fogMode");
        _fogColor = Loc("fogColor");
        _fogParams = Loc("fogParams");
        _cameraPos = Loc("cameraPos");
        _lightmapScaleOffset = Loc("lightmapScaleOffset");
        _lightmapRgbmRange = Loc("lightmapRgbmRange");
        _clipNormal = Loc("clipNormal");
        _clipPoint = Loc("clipPoint");
        _specColor = Loc("specColor");
        _specPower = Loc("specPower");
        _bumpScaleOffset = Loc("bumpScaleOffset");
        _reflectColor = Loc("reflectColor");
        _shadowMatrix = Loc("shadowMatrix");
        _shadowParams = Loc("shadowParams");
        _shadowLight = Loc("shadowLight");
        _lightmapDirScale = Loc("lightmapDirScale");
        _shadowFaces = Loc("shadowFaces");
        _localShadow = Loc("localShadow");
        _localShadowTexel = Loc("localShadowTexel");
        _shadowAtlas = Loc("shadowAtlas");
        // Three maps borrow material slots named for something else. At draw time the texture in
        // map i is bound to unit i and i is written to the location at MapAlbedo + i, as
        // InstanceBuffer.Draw does. Whoever fills the material must therefore put the directional
        // lightmap in the occlusion map, the local shadow map in emission and the shadow map in
        // roughness.
        Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Loc("lightmapDir");
        Shader.Locs[(int)ShaderLocationIndex.MapEmission] = Loc("localShadowMap");
        Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Loc("shadowMap");
        // Samplers by the map slots raylib binds them to.
        Shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Loc("texture0");
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("texture1");
        Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Loc("texture2");
        int cube = Loc("cubeMap");
        Shader.Locs[(int)ShaderLocationIndex.MapCubemap] = cube;
        // The unit is set here because drawing skips maps without a texture. The sampler would
        // otherwise stay at GL's initial unit 0, where texture0 reads a 2D map, and GL rejects
        // draws whose samplers of different types share a unit.
        Raylib.SetShaderValue(Shader, cube, CubeMapUnit, ShaderUniformDataType.Int);
        // Instanced draws take the model matrix from this attribute, at the model slot.
        if ((features & ShaderFeatures.Instanced) != 0)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
    }

    /// <summary>
    /// The name must match the shader source exactly: a misspelt one gives -1, just like a uniform
    /// the variant leaves out, and its value is then dropped silently.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>The cutting plane of the next draws (variants with <see cref="ShaderFeatures.Clip"/>).</summary>
    public void SetClip(Vector3 normal, Vector3 point)
    {
        Raylib.SetShaderValue(Shader, _clipNormal, normal, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _clipPoint, point, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(Vector4 mainColor, float alphaCutoff, bool opaque, Vector4 uvScaleOffset)
    {
        Raylib.SetShaderValue(Shader, _mainColor, mainColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _alphaCutoff, alphaCutoff, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _opaque, opaque ? 1 : 0, ShaderUniformDataType.Int);
        // Scale is in xy and offset in zw, so (1, 1, 0, 0) leaves the coordinates unchanged.
        Raylib.SetShaderValue(Shader, _uvScaleOffset, uvScaleOffset, ShaderUniformDataType.Vec4);
    }

    /// <summary>Highlight colour (linear) and exponent (variants with <see cref="ShaderFeatures.Specular"/>).</summary>
    public void SetSpecular(Vector3 color, float power)
    {
        Raylib.SetShaderValue(Shader, _specColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _specPower, power, ShaderUniformDataType.Float);
    }

    public void SetBump(Vector4 scaleOffset) => Raylib.SetShaderValue(Shader, _bumpScaleOffset, scaleOffset, ShaderUniformDataType.Vec4);

    /// <summary>What the reflection is multiplied by (linear), and whether a cube map is bound at all.</summary>
    public void SetReflection(Vector3 color, bool bound) =>
        Raylib.SetShaderValue(Shader, _reflectColor, new Vector4(color, bound ? 1f : 0f), ShaderUniformDataType.Vec4);

    /// <summary>The lightmap of the next draw (its texture is bound as the second map).</summary>
    public void SetLightmap(Vector4 scaleOffset, float rgbmRange, float directionScale)
    {
        Raylib.SetShaderValue(Shader, _lightmapScaleOffset, scaleOffset, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _lightmapRgbmRange, rgbmRange, ShaderUniformDataType.Float);
        // Other variants ignore directionScale.
        if ((Features & ShaderFeatures.DirectionalLightmap) != 0)
            Raylib.SetShaderValue(Shader, _lightmapDirScale, directionScale, ShaderUniformDataType.Float);
    }

    public void SetScene(SceneLighting s, Vector3 cameraPosition)
    {
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPosition, ShaderUniformDataType.Vec3);
        // Unlit variants take only the camera position.
        if ((Features & ShaderFeatures.Lit) == 0) return;
        Raylib.SetShaderValue(Shader, _ambientSky, s.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientEquator, s.AmbientEquator, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientGround, s.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _dirCount, s.DirectionalCount, ShaderUniformDataType.Int);
        if (s.DirectionalCount > 0)
        {
            Raylib.SetShaderValueV(Shader, _dirToLight, s.DirToLight, ShaderUniformDataType.Vec3, s.DirectionalCount);
            Raylib.SetShaderValueV(Shader, _dirColor, s.DirColor, ShaderUniformDataType.Vec3, s.DirectionalCount);
        }
        Raylib.SetShaderValue(Shader, _localCount, s.LocalCount, ShaderUniformDataType.Int);
        // The count is in array elements, not floats: 3 lights send 3 entries of each array.
        // Elements past the count keep older values, so dropping from 3 lights to 1 leaves two
        // stale entries that only localCount rules out.
        if (s.LocalCount > 0)
        {
            Raylib.SetShaderValueV(Shader, _localPosRange, s.LocalPosRange, ShaderUniformDataType.Vec4, s.LocalCount);
            Raylib.SetShaderValueV(Shader, _localColor, s.LocalColor, ShaderUniformDataType.Vec3, s.LocalCount);
            Raylib.SetShaderValueV(Shader, _localSpot, s.LocalSpot, ShaderUniformDataType.Vec4, s.LocalCount);
        }
        if ((Features & ShaderFeatures.Shadow) != 0)
            Raylib.SetShaderValue(Shader, _shadowLight, s.ShadowIndex, ShaderUniformDataType.Int);
        if ((Features & ShaderFeatures.LocalShadow) != 0 && s.LocalCount > 0)
        {
            Raylib.SetShaderValueV(Shader, _localShadow, s.LocalShadow, ShaderUniformDataType.Vec4, s.LocalCount);
            Raylib.SetShaderValueV(Shader, _localShadowTexel, s.LocalShadowTexel, ShaderUniformDataType.Float, s.LocalCount);
        }
        if ((Features & ShaderFeatures.Fog) == 0) return;
        Raylib.SetShaderValue(Shader, _fogMode, s.FogMode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _fogColor, s.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, s.FogParams, ShaderUniformDataType.Vec3);
    }

    /// <summary>This frame's shadow map box and settings (variants with <see cref="ShaderFeatures.Shadow"/>).</summary>
    public void SetShadow(Matrix4x4 matrix, Vector4 parameters)
    {
        // SetScene sends the shadowed light's index separately, so a Shadow variant needs both
        // calls.
        Raylib.SetShaderValueMatrix(Shader, _shadowMatrix, matrix);
        Raylib.SetShaderValue(Shader, _shadowParams, parameters, ShaderUniformDataType.Vec4);
    }

    /// <summary>This frame's spot and point light shadow tiles (variants with <see cref="ShaderFeatures.LocalShadow"/>).</summary>
    public void SetLocalShadows(LocalShadows shadows)
    {
        // Like raylib's own setters, this leaves the program bound.
        Rlgl.EnableShader(Shader.Id);
        // SetUniformMatrices writes to whichever program is bound, hence the explicit bind. At
        // least one matrix is sent even for zero faces, so FaceMatrices must never be empty.
        fixed (Matrix4x4* faces = shadows.FaceMatrices)
            Rlgl.SetUniformMatrices(_shadowFaces, faces, Math.Max(shadows.FaceCount, 1));
        Raylib.SetShaderValue(Shader, _shadowAtlas, shadows.Atlas, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Frees the program and its Locs memory, so copies of Shader held in materials must not be
    /// used afterwards. Call it once, while the GL context is alive.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
