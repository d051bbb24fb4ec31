using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A scene root with eight anchor markers around the product and quarter-turn rotation steps about its vertical axis.
/// Once aligned to an anchor, each step keeps that anchor of the scene on the matching corner of the alignment target's
/// box, so the product turns in place on a tracked surface.
/// </summary>
public class HVAdvancedScene : HVScene
{
    const int k_AnchorCount = 8;

    /// <summary>The anchor marker nodes, indexed by <see cref="QelAnchor"/>; eight are expected.</summary>
    public Transform?[] anchors = [];

    /// <summary>The renderer whose world box supplies the points the scene is aligned to (for example a tracked target's).</summary>
    public Renderer? alignTarget;

    Transform? _currentAnchorTransform;
    QelAnchor _currentAnchor = QelAnchor.NONE;
    int _orientation;

    public bool hasAnchors => anchors is { Length: > 0 };

    public QelAnchor currentAnchor => _currentAnchor;

    public Transform? currentAnchorTransform => Exists(_currentAnchorTransform) ? _currentAnchorTransform : null;

    /// <summary>Quarter turns of the scene about its vertical axis.</summary>
    public int orientation => _orientation;

    /// <summary>Back to the unturned, unaligned scene with every anchor marker hidden.</summary>
    public void ResetAlign()
    {
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = Vector3.Zero;
        _orientation = 0;
        _currentAnchor = QelAnchor.NONE;
        _currentAnchorTransform = null;
        foreach (var anchor in anchors ?? [])
            if (Exists(anchor)) anchor!.Node.SetActive(false);
    }

    /// <summary>The anchor marker that stands where <paramref name="anchor"/> stood before the scene was turned.</summary>
    public QelAnchor GetResolvedAnchor(QelAnchor anchor)
    {
        var r = ((int)anchor - 2 * _orientation) % k_AnchorCount;
        if (r < 0) r += k_AnchorCount;
        return (QelAnchor)r;
    }

    /// <summary>Aligns to <paramref name="anchor"/> on the box of <see cref="alignTarget"/>.</summary>
    public void Align(QelAnchor anchor) => Align(anchor, alignTarget);

    /// <summary>
    /// Moves the scene so that its anchor marker for <paramref name="anchor"/> sits on the matching point of the
    /// trigger's world box, and shows only that marker. NONE clears the alignment.
    /// </summary>
    public void Align(QelAnchor anchor, Renderer? trigger)
    {
        Transform.LocalPosition = Vector3.Zero;
        if (anchor == QelAnchor.NONE)
        {
            _currentAnchor = QelAnchor.NONE;
            _currentAnchorTransform = null;
            UpdateAnchorUi(false);
            return;
        }
        var resolved = (int)GetResolvedAnchor(anchor);
        _currentAnchor = anchor;
        _currentAnchorTransform = anchors != null && resolved < anchors.Length ? anchors[resolved] : null;
        if (!Exists(_currentAnchorTransform))
        {
            Qel.LogError(Node.Path + "[" + GetType().Name + "] no anchor marker " + (QelAnchor)resolved + ", the scene stays at its origin", this);
        }
        else if (!Exists(trigger))
        {
            Qel.LogError(Node.Path + "[" + GetType().Name + "] nothing to align to, the scene stays at its origin", this);
        }
        else
        {
            var parent = Transform.Parent;
            // The marker's world position is its local position taken through the scene node (and any nodes between).
            var p1 = ToParent(parent, _currentAnchorTransform!.Position);
            var p2 = ToParent(parent, GetAnchorForTrigger(anchor, trigger!));
            Transform.LocalPosition = p2 - p1;
        }
        UpdateAnchorUi(true);
    }

    static Vector3 ToParent(Transform? parent, Vector3 world) => parent != null ? parent.InverseTransformPoint(world) : world;

    /// <summary>The point of the trigger's world box that an anchor meets; 0 in the table is the number zero.</summary>
    public Vector3 GetAnchorForTrigger(QelAnchor anchor, Renderer trigger)
    {
        var box = trigger.Bounds;
        return AnchorPoint(anchor, box.Min, box.Max);
    }

    internal static Vector3 AnchorPoint(QelAnchor anchor, Vector3 min, Vector3 max) => anchor switch
    {
        QelAnchor.FRONT_LEFT => new Vector3(min.X, min.Y, min.Z),
        QelAnchor.FRONT_CENTER => new Vector3(min.X, min.Y, 0f),
        QelAnchor.FRONT_RIGHT => new Vector3(min.X, min.Y, max.Z),
        QelAnchor.MIDDLE_RIGHT => new Vector3(0f, max.Y, max.Z),
        QelAnchor.BACK_RIGHT => new Vector3(max.X, max.Y, max.Z),
        QelAnchor.BACK_CENTER => new Vector3(max.X, max.Y, 0f),
        QelAnchor.BACK_LEFT => new Vector3(max.X, max.Y, min.Z),
        QelAnchor.MIDDLE_LEFT => new Vector3(0f, min.Y, min.Z),
        _ => Vector3.Zero,
    };

    /// <summary>Shows the current anchor's marker when <paramref name="show"/> is set and hides every other.</summary>
    public void UpdateAnchorUi(bool show)
    {
        var current = currentAnchorTransform;
        foreach (var anchor in anchors ?? [])
            if (Exists(anchor)) anchor!.Node.SetActive(show && anchor == current);
    }

    public override void RotateStepLeft() => Rotate(1f);

    public override void RotateStepRight() => Rotate(-1f);

    /// <summary>Turns the scene a quarter turn per unit of <paramref name="direction"/> and keeps its alignment.</summary>
    public void Rotate(float direction)
    {
        if (!float.IsFinite(direction)) return;
        var euler = Transform.LocalEulerAngles;
        var y = (direction * 90f + euler.Y) % 360f;
        if (y < 0f) y += 360f;
        Transform.LocalEulerAngles = new Vector3(euler.X, y, euler.Z);
        _orientation = (int)MathF.Round(Transform.LocalEulerAngles.Y / 90f, MidpointRounding.ToEven);
        if (_currentAnchor != QelAnchor.NONE) Align(_currentAnchor);
    }
}
