using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>What the desktop touch mapping reads of one frame's mouse and keyboard. Positions are pixels, origin bottom-left.</summary>
public readonly record struct DesktopInputFrame(
    Vector2 Mouse,
    bool Left,
    bool Right,
    bool TwoFingerModifier,
    bool TwistModifier,
    float Wheel,
    float DeltaTime)
{
    /// <summary>The frame as the engine's input state holds it: Shift is the two-finger modifier, Control the twist modifier.</summary>
    public static DesktopInputFrame From(InputState state, float wheel, float deltaTime) => new(
        state.MousePosition,
        state.GetMouseButton(0),
        state.GetMouseButton(1),
        state.GetKey(KeyCode.LeftShift) || state.GetKey(KeyCode.RightShift),
        state.GetKey(KeyCode.LeftControl) || state.GetKey(KeyCode.RightControl),
        wheel,
        deltaTime);
}
