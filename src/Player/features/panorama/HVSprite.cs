using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>A picture cut from a texture: the whole texture with its pivot at the centre.</summary>
public sealed class HVSprite
{
    public HVSprite(Texture2D? texture)
    {
        this.texture = texture;
        rect = texture == null ? new Rect(0, 0, 0, 0) : new Rect(0, 0, texture.Width, texture.Height);
    }

    public Texture2D? texture { get; }
    public Rect rect { get; }
    public Vector2 pivot => new(0.5f, 0.5f);
}
