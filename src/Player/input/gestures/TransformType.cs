namespace Qelvane.Gestures;

/// <summary>What a screen transform recogniser measures.</summary>
[Flags]
public enum TransformType
{
    None = 0,
    Translation = 1,
    Rotation = 2,
    Scaling = 4,
}
