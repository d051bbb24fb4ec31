using System.Numerics;

namespace Engine;

/// <summary>
/// Mouse events on colliders, sent by name to the node under the pointer (no receiver required):
/// "OnMouseEnter", "OnMouseOver", "OnMouseExit", "OnMouseDown", "OnMouseDrag", "OnMouseUp" and "OnMouseUpAsButton"
/// (a press that began on a collider is released, wherever the pointer is then; "AsButton" only when still over it).
/// The node under the pointer is the first hit through the topmost camera whose viewport holds the pointer.
/// Runs after input is fed and before the frame's hooks.
/// </summary>
internal sealed class PointerEvents
{
    private readonly World _world;
    private Node? _hovered;
    private Node? _pressed;

    public PointerEvents(World world) => _world = world;

    public void Run()
    {
        var input = _world.Input;
        if (!input.MousePresent || _world.CameraList.Count == 0)
        {
            Exit();
            return;
        }
        var under = NodeUnder(input.MousePosition);
        if (!ReferenceEquals(under, _hovered))
        {
            var old = _hovered;
            _hovered = under;
            Send(old, "OnMouseExit");
            Send(under, "OnMouseEnter");
        }
        Send(_hovered, "OnMouseOver");
        if (input.GetMouseButtonDown(0) && _hovered is not null)
        {
            _pressed = _hovered;
            Send(_pressed, "OnMouseDown");
        }
        else if (input.GetMouseButton(0) && _pressed is not null)
        {
            Send(_pressed, "OnMouseDrag");
        }
        if (input.GetMouseButtonUp(0) && _pressed is not null)
        {
            var p = _pressed;
            _pressed = null;
            Send(p, "OnMouseUp");
            if (ReferenceEquals(p, _hovered)) Send(p, "OnMouseUpAsButton");
        }
    }

    private void Exit()
    {
        if (_hovered is null) return;
        var old = _hovered;
        _hovered = null;
        Send(old, "OnMouseExit");
    }

    private Node? NodeUnder(Vector2 mouse)
    {
        var cams = _world.Cameras;
        for (int i = cams.Count - 1; i >= 0; i--)
        {
            var cam = cams[i];
            if (!cam.PixelRect.Contains(mouse)) continue;
            var ray = cam.ScreenPointToRay(new Vector3(mouse, 0));
            float far = cam.FarClipPlane - cam.NearClipPlane;
            if (_world.Physics.Raycast(ray, out var hit, far, cam.CullingMask & Physics.DefaultRaycastLayers))
                return hit.Collider!.Node;
        }
        return null;
    }

    private static void Send(Node? n, string message)
    {
        if (n is not null && EngineObject.Exists(n)) n.SendMessage(message, null, requireReceiver: false);
    }
}
