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

    /// <summary>Face toward the camera instead of away from it.</summary>
    public bool reverseFace;
    /// <summary>Turn about the world vertical only.</summary>
    public bool singleAxis;
    /// <summary>The node axis that serves as up.</summary>
    public Axis axis = Axis.up;
    /// <summary>The hotspot whose button this is, or none.</summary>
    public QelTrigger? trigger;
    Vector3 _axis = Vector3.UnitY;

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

    protected override void Start()
    {
        _transform = Transform;
        _axis = GetAxis(axis);
    }

    protected override void Update()
    {
        if (QelBaseCamera.ActiveCamera is not { } camera) return;
        var t = _transform ??= Transform;
        var position = t.Position;
        var sight = position - camera.Position;
        // At the camera's own position there is no line of sight: the node keeps its rotation.
        if (QuaternionUtil.NearlyEqual(sight, Vector3.Zero)) return;
        var q = QuaternionUtil.LookRotation(sight, Vector3.UnitY);
        var d = Vector3.Transform(new Vector3(0f, 0f, reverseFace ? -1f : 1f), q);
        t.LookAt(position + new Vector3(d.X, singleAxis ? 0f : d.Y, d.Z), Vector3.Transform(_axis, q));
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
