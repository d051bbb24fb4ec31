namespace Engine;

/// <summary>What one overlay command draws.</summary>
public enum OverlayCommandKind
{
    /// <summary>A filled rectangle with its text centred in it.</summary>
    Box,
    /// <summary>Text from the rectangle's top-left corner, clipped to the rectangle, no background.</summary>
    Label,
    /// <summary>A box that reacts to the pointer; <see cref="OverlayCommand.State"/> tells how.</summary>
    Button,
}
