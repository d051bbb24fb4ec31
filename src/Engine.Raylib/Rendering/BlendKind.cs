namespace Engine.RaylibBackend;

/// <summary>How a transparent surface combines with what is behind it.</summary>
internal enum BlendKind
{
    Alpha,
    Additive,
    Multiply,
}
