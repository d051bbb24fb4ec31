using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.RaylibBackend;

/// <summary>The program and material that draw shadow casters into a depth map. Needs a live GL context.</summary>
internal sealed unsafe class CasterProgram : IDisposable
{
    private readonly string _vertex, _fragment;
    private Raylib_cs.Shader _shader;
    private RlMaterial _material;
    private bool _hasMaterial;

    public CasterProgram(string vertex, string fragment)
    {
        _vertex = vertex;
        _fragment = fragment;
    }

    public Raylib_cs.Shader Shader => _shader;

    /// <summary>The material to draw casters with; its program is this one.</summary>
    public RlMaterial Material => _material;

    /// <summary>Compiles the program on first use; null when it is ready, else why not.</summary>
    public string? Ensure()
    {
        if (_shader.Id != 0) return null;
        _shader = Raylib.LoadShaderFromMemory(_vertex, _fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _shader = default;
            return "the caster program did not compile";
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _hasMaterial = true;
        return null;
    }

    public int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    public void Dispose()
    {
        if (_hasMaterial)
        {
            // The program is unloaded below; the material must not unload it again.
            _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(_material);
            _hasMaterial = false;
        }
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
