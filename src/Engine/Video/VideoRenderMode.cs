namespace Engine;

/// <summary>Where a <see cref="VideoPlayer"/> puts its pictures.</summary>
public enum VideoRenderMode
{
    /// <summary>Replaces a texture property of the target renderer's material while playing.</summary>
    MaterialOverride = 0,

    /// <summary>Only fills <see cref="VideoPlayer.Texture"/>.</summary>
    ApiOnly = 1,
}
