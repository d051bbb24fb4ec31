using System.Numerics;

namespace Engine;

/// <summary>One finger this frame. Positions are pixels with the origin bottom-left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
    public float DeltaTime;
}
