using System.Numerics;

namespace Engine;

/// <summary>A property of a renderer's own material: a float, a colour (r, g, b, a) or a vector (x, y, z, w).</summary>
internal sealed class MaterialMember : AnimatedMember
{
    public enum Kind { Float, Color, Vector }

    private readonly Renderer _renderer;
    private readonly string _property;
    private readonly Kind _kind;

    public MaterialMember(Renderer renderer, string property, Kind kind)
    {
        _renderer = renderer;
        _property = property;
        _kind = kind;
    }

    public override int Width => _kind == Kind.Float ? 1 : 4;

    // The renderer's own copy, so other renderers sharing the material do not animate with it.
    private Material? Target => EngineObject.Exists(_renderer) ? _renderer.Material : null;

    public override Vector4 Read()
    {
        if (Target is not { } m) return default;
        return _kind switch
        {
            Kind.Float => new Vector4(m.GetFloat(_property), 0, 0, 0),
            Kind.Color => (Vector4)m.GetColor(_property),
            _ => m.GetVector(_property),
        };
    }

    public override void Write(Vector4 v)
    {
        if (Target is not { } m) return;
        switch (_kind)
        {
            case Kind.Float: m.SetFloat(_property, v.X); break;
            case Kind.Color: m.SetColor(_property, new Color(v.X, v.Y, v.Z, v.W)); break;
            default: m.SetVector(_property, v); break;
        }
    }
}
