using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A button of the in-headset interface. It reacts to the gaze (the eye ray, or the gaze cursors' messages) and to
/// pointer events; a press on its collider runs the press operation. It makes itself a collider of its rectangle's
/// size on its first frame.
/// </summary>
public class HVVRButton : Behaviour, IHVVRRaycastHit
{
    /// <summary>Releasing the pointer clicks the node's interface button (once until gaze or pointer leave).</summary>
    public bool pointerUpTriggersOnClick;

    /// <summary>A release has clicked since the gaze or pointer last left.</summary>
    public bool didPressAlready;

    protected override void Start() => MakeCollider();

    /// <summary>A box of the rectangle's size (the grid's cell size when a grid lays it out and it has not been
    /// placed yet), one unit deep; a node with a collider keeps it.</summary>
    protected void MakeCollider()
    {
        if (GetComponent<Collider>() != null) return;
        var rect = GetComponent<InterfaceRect>();
        var size = rect != null ? new Vector2(rect.Width, rect.Height) : Vector2.One;
        if (rect == null || rect.X < 0.1f || rect.Y < 0.1f)
        {
            var grid = Transform.Parent?.Node.GetComponentInParent<GridLayout>(includeInactive: true);
            if (grid != null) size = grid.CellSize;
        }
        var box = Node.AddComponent<BoxCollider>();
        box.Size = new Vector3(Finite(size.X), Finite(size.Y), 1f);
    }

    static float Finite(float v) => float.IsFinite(v) ? MathF.Abs(v) : 1f;

    public virtual void OnGazeEnter() { }

    public virtual void OnGazeExit() => didPressAlready = false;

    public virtual void OnPointerEnter() { }

    public virtual void OnPointerExit() { }

    public virtual void OnPointerDown() => OnMouseDown();

    /// <summary>The press operation; the engine also runs it when the node's collider is pressed.</summary>
    public virtual void OnMouseDown() { }

    public virtual void OnPointerUp()
    {
        if (!pointerUpTriggersOnClick) return;
        var button = GetComponent<InterfaceButton>();
        if (button == null || !Exists(button) || !button.Interactable || didPressAlready) return;
        button.InvokeClick();
        didPressAlready = true;
    }

    public virtual void OnPointerClick() { }

    // The mouse over the button's collider stands in for the pointer where no interface event system runs.
    void OnMouseEnter() => OnPointerEnter();

    void OnMouseExit() => OnPointerExit();

    void OnMouseUp() => OnPointerUp();

    void OnMouseUpAsButton() => OnPointerClick();
}
