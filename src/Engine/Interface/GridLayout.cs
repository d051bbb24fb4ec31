using System.Numerics;

namespace Engine;

/// <summary>Lays its child interface elements out in cells of one size.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
}
