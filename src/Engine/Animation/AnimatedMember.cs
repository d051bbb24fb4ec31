using System.Numerics;

namespace Engine;

/// <summary>
/// One animatable value of one target (a transform's local position, a light's colour, a node's active flag...),
/// seen as up to four float channels. A pose pass stages the channels it touches and writes each member once.
/// </summary>
internal abstract class AnimatedMember
{
    internal Vector4 Staged;
    internal bool IsStaged;

    /// <summary>Number of float channels (1 for scalars).</summary>
    public abstract int Width { get; }

    public abstract Vector4 Read();

    public abstract void Write(Vector4 value);
}
