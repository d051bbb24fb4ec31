using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>The compiled lit program with its uniform locations; needs a live GL context.</summary>
internal sealed class LitShaderProgram : IDisposable
{
    private readonly int _mainColor, _lit, _useVertexColor, _alphaCutoff, _opaque, _uvScaleOffset;
    private readonly int _ambientSky, _ambientEquator, _ambientGround;
    private readonly int _dirCount, _dirToLight, _dirColor;
    private readonly int _localCount, _localPosRange, _localColor, _localSpot;
    private readonly int _fogMode, _fogColor, _fogParams, _cameraPos;
    private readonly int _useLightmap, _lightmapScaleOffset, _lightmapRgbmRange;

    public RlShader Shader { get; }

    public LitShaderProgram()
    {
        Shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader did not compile; see the GL log above.");
        _mainColor = Loc("mainColor");
        _lit = Loc("lit");
        _useVertexColor = Loc("useVertexColor");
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
        _useLightmap = Loc("useLightmap");
        _lightmapScaleOffset = Loc("lightmapScaleOffset");
        _lightmapRgbmRange = Loc("lightmapRgbmRange");
        _clipOn = Loc("clipOn");
        _clipNormal = Loc("clipNormal");
        _clipPoint = Loc("clipPoint");
    }

    private readonly int _clipOn, _clipNormal, _clipPoint;

    /// <summary>The cutting plane of the next draws, or none.</summary>
    public void SetClip(bool on, Vector3 normal, Vector3 point)
    {
        Raylib.SetShaderValue(Shader, _clipOn, on ? 1 : 0, ShaderUniformDataType.Int);
        if (!on) return;
        Raylib.SetShaderValue(Shader, _clipNormal, normal, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _clipPoint, point, ShaderUniformDataType.Vec3);
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetSurface(Vector4 mainColor, bool lit, bool vertexColor, float alphaCutoff, bool opaque, Vector4 uvScaleOffset)
    {
        Raylib.SetShaderValue(Shader, _mainColor, mainColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _lit, lit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _useVertexColor, vertexColor ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _alphaCutoff, alphaCutoff, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _opaque, opaque ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _uvScaleOffset, uvScaleOffset, ShaderUniformDataType.Vec4);
    }

    /// <summary>The lightmap of the next draw (its texture is bound as the second map), or none.</summary>
    public void SetLightmap(bool use, Vector4 scaleOffset, float rgbmRange)
    {
        Raylib.SetShaderValue(Shader, _useLightmap, use ? 1 : 0, ShaderUniformDataType.Int);
        if (!use) return;
        Raylib.SetShaderValue(Shader, _lightmapScaleOffset, scaleOffset, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _lightmapRgbmRange, rgbmRange, ShaderUniformDataType.Float);
    }

    public void SetScene(SceneLighting s, Vector3 cameraPosition)
    {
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
        if (s.LocalCount > 0)
        {
            Raylib.SetShaderValueV(Shader, _localPosRange, s.LocalPosRange, ShaderUniformDataType.Vec4, s.LocalCount);
            Raylib.SetShaderValueV(Shader, _localColor, s.LocalColor, ShaderUniformDataType.Vec3, s.LocalCount);
            Raylib.SetShaderValueV(Shader, _localSpot, s.LocalSpot, ShaderUniformDataType.Vec4, s.LocalCount);
        }
        Raylib.SetShaderValue(Shader, _fogMode, s.FogMode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _fogColor, s.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, s.FogParams, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _cameraPos, cameraPosition, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
