using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Hotspot kind INTERACTION: each tap turns its object between the pose it woke in and a target pose, like a door or a
/// lid. It handles its own clicks, without the base activation and without a report; a tap while it turns is ignored.
/// </summary>
public class HVTapInteraction : QelTrigger
{
    /// <summary>Seconds one turn takes.</summary>
    public float speed = 0.5f;
    /// <summary>The object stands (or is turning towards) the target pose.</summary>
    public bool isOpen;
    /// <summary>Local Euler angles of the target pose, in degrees.</summary>
    public Vector3 targetRotation;
    Vector3 _sourceRotation;
    RoutineHandle? _turn;

    public override Type triggerType => Type.INTERACTION;

    public Vector3 sourceRotation => _sourceRotation;

    /// <summary>A turn is running.</summary>
    public bool isTurning => _turn is { IsRunning: true };

    protected override void DidAwake() => _sourceRotation = Transform.LocalEulerAngles;

    public override void OnClick()
    {
        // A scripted selection may clear the click flag mid-turn; the running turn still blocks.
        if (QelApi.controlIsBlocked || _clicked || isTurning) return;
        isOpen = !isOpen;
        var from = isOpen ? _sourceRotation : targetRotation;
        var to = isOpen ? targetRotation : _sourceRotation;
        _clicked = true;
        _turn = StartRoutine(Turn(from, to));
    }

    IEnumerator Turn(Vector3 from, Vector3 to)
    {
        var elapsed = 0f;
        while (true)
        {
            var t = speed > 0f ? Math.Clamp(elapsed / speed, 0f, 1f) : 1f;
            // Sine ease-in-out; angles are blended per component without wrapping.
            var eased = (1f - MathF.Cos(MathF.PI * t)) * 0.5f;
            Transform.LocalEulerAngles = Vector3.Lerp(from, to, Math.Clamp(eased, 0f, 1f));
            if (t >= 1f) break;
            yield return null;
            elapsed += World.Current.Time.DeltaTime;
            if (elapsed >= speed - 1e-5f) elapsed = speed;
        }
        _clicked = false;
    }
}
