namespace Engine.RaylibBackend;

/// <summary>How a transparent surface combines with what is behind it.</summary>
internal enum BlendKind
{
    Alpha,
    Additive,
    Multiply,
    /// <summary>Colour already multiplied by its alpha: added over what is behind, which its alpha hides.</summary>
    Premultiplied,
    /// <summary>Brightens by the inverse of what is behind: additive that never burns out.</summary>
    SoftAdditive,
    /// <summary>Twice the product: mid grey leaves what is behind as it is, darker darkens, lighter brightens.</summary>
    MultiplyDouble,
}
