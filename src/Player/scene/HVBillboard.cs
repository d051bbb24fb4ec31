using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Turns a hotspot's button to face away from the active camera (towards it with <see cref="reverseFace"/>, upright
/// with <see cref="singleAxis"/>) and forwards the input manager's and the gaze pointer's messages to the hotspot.
/// </summary>
public class HVBillboard : HVBaseBehaviour
{
    public enum Axis { up = 0, down = 1, left = 2, right = 3, forward = 4, back = 5 }

    public bool reverseFace;
    public bool singleAxis;
    public Axis axis = Axis.up;
    public QelTrigger? trigger;
    Vector3 _up = Vector3.UnitY;

    /// <summary>The direction of an axis; unknown values count as up.</summary>
    public static Vector3 GetAxis(Axis axis) => axis switch
    {
        Axis.up => new Vector3(0f, 1f, 0f),
        Axis.down => new Vector3(0f, -1f, 0f),
        Axis.left => new Vector3(-1f, 0f, 0f),
        Axis.right => new Vector3(1f, 0f, 0f),
        Axis.forward => new Vector3(0f, 0f, 1f),
        Axis.back => new Vector3(0f, 0f, -1f),
        _ => new Vector3(0f, 1f, 0f),
    };

    protected override void Start() => _up = GetAxis(axis);

    protected override void Update()
    {
        var camera = QelBaseCamera.ActiveCameraTransform;
        if (camera == null) return;
        var position = Transform.Position;
        var away = position - camera.Position;
        if (reverseFace) away = -away;
        if (singleAxis) away.Y = 0f;
        if (away.LengthSquared() < 1e-12f) return;
        var up = _up;
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(away), up)) > 0.9999f) return;
        Transform.LookAt(position + away, up);
    }

    // Messages sent by name by the input manager and the gaze pointer.
    public void OnTap() => Forward(t => t.OnButtonTap());

    public void OnPress() => Forward(t => t.OnPress());

    public void OnRelease() => Forward(t => t.OnRelease());

    public void OnGazeEnter() => Forward(t => t.OnGazeEnter());

    public void OnGazeExit() => Forward(t => t.OnGazeExit());

    void Forward(Action<QelTrigger> call)
    {
        if (Exists(trigger)) call(trigger!);
    }
}
