namespace Engine.RaylibBackend;

/// <summary>What a draw item draws.</summary>
internal enum DrawKind
{
    /// <summary>A sub-mesh uploaded from an engine mesh.</summary>
    Mesh,
    /// <summary>A line renderer's ribbon, built for each camera when it is drawn.</summary>
    Line,
    /// <summary>A text mesh's glyph quads in its node's space.</summary>
    Text,
}
