using System.Numerics;

namespace Qelvane.Gestures;

/// <summary>One finger (or the mouse standing in for one) as the recognisers see it, in screen pixels, origin bottom-left.</summary>
public sealed class Pointer
{
    internal Pointer(int id, Vector2 position, float time)
    {
        Id = id;
        Position = PreviousPosition = StartPosition = position;
        StartTime = time;
    }

    public int Id { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Where it was before this frame's update; equals <see cref="Position"/> on the frame it went down.</summary>
    public Vector2 PreviousPosition { get; internal set; }

    public Vector2 StartPosition { get; }

    public float StartTime { get; }

    public override string ToString() => $"Pointer {Id} at {Position}";
}
