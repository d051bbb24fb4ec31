using System.Numerics;

namespace Engine;

/// <summary>
/// The root of an interface: the images and texts on its node and the active nodes below it are drawn after the scene,
/// in child order, by the camera that sees the canvas (for a world canvas without a camera of its own, every camera
/// whose mask takes the canvas node's layer), in each eye when that camera draws in stereo. A canvas across a camera
/// places its node in front of that camera every frame, so that colliders made from its rectangles are hit where they
/// are drawn.
/// </summary>
public sealed class InterfaceCanvas : Behaviour
{
    float _planeDistance = 1f;

    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera the canvas lies across, or for a world canvas the only camera that draws it.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Distance in front of the camera of a canvas across it; kept between its clip planes when drawn.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set { if (float.IsFinite(value) && value > 0f) _planeDistance = value; }
    }

    /// <summary>Canvases with a higher order are drawn later, over the others.</summary>
    public int SortingOrder { get; set; }

    internal override void EngineEnable() => InterfaceCanvases.For(Node.World).Add(this);

    internal override void EngineDisable() => InterfaceCanvases.For(Node.World).Remove(this);

    protected internal override void LateUpdate()
    {
        Place();
        Layout();
    }

    /// <summary>Moves every anchored element below the canvas to its anchor point of its parent's rectangle.</summary>
    public void Layout() => Layout(Transform);

    static void Layout(Transform parent)
    {
        var parentRect = parent.Node.GetComponent<InterfaceRect>();
        foreach (Transform child in parent.Children)
        {
            if (parentRect != null && child.Node.GetComponent<InterfaceRect>() is { Anchor: { } a } rect)
            {
                var p = new Vector2((a.X - 0.5f) * parentRect.Width, (a.Y - 0.5f) * parentRect.Height) + rect.AnchoredPosition;
                if (float.IsFinite(p.X) && float.IsFinite(p.Y)) child.LocalPosition = new Vector3(p, child.LocalPosition.Z);
            }
            Layout(child);
        }
    }

    /// <summary>Whether <paramref name="camera"/> draws this canvas.</summary>
    public bool DrawnBy(Camera camera)
    {
        if (Camera is { } own && EngineObject.Exists(own)) return ReferenceEquals(own, camera);
        if (RenderMode == CanvasRenderMode.ScreenSpaceCamera) return false;
        return (camera.CullingMask & (1 << (Node.Layer & 31))) != 0;
    }

    /// <summary>Puts a canvas across its camera: centred on the view at the plane distance, turned with the camera,
    /// scaled so that one unit is one pixel there, its rectangle the viewport's pixel size.</summary>
    public void Place()
    {
        if (RenderMode != CanvasRenderMode.ScreenSpaceCamera || Camera is not { } cam || !EngineObject.Exists(cam)) return;
        Rect pixels = cam.PixelRect;
        if (!(pixels.Height > 0) || !(pixels.Width > 0)) return;
        float near = cam.NearClipPlane, far = cam.FarClipPlane;
        // Just inside the clip planes when it would lie outside them.
        float d = _planeDistance;
        if (far > near && near >= 0f) d = Math.Clamp(d, near * 1.001f + 1e-4f, far * 0.999f);
        float worldHeight = cam.Orthographic
            ? 2f * cam.OrthographicSize
            : 2f * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float unit = worldHeight / pixels.Height;
        if (!float.IsFinite(unit) || unit <= 0f) return;
        Transform camT = cam.Transform, t = Transform;
        t.Position = camT.Position + camT.Forward * d;
        t.Rotation = camT.Rotation;
        Vector3 parentScale = t.Parent?.LossyScale ?? Vector3.One;
        t.LocalScale = new Vector3(unit / NonZero(parentScale.X), unit / NonZero(parentScale.Y), unit / NonZero(parentScale.Z));
        var rect = GetComponent<InterfaceRect>() ?? Node.AddComponent<InterfaceRect>();
        rect.Width = pixels.Width;
        rect.Height = pixels.Height;
    }

    static float NonZero(float v) => v != 0f && float.IsFinite(v) ? v : 1f;
}
