using System.Numerics;

namespace Engine;

/// <summary>
/// A view of the scene. View space is left-handed: the camera looks along +z of its node, x right, y up.
/// Screen points are pixels with the origin bottom-left; their z is the depth along the camera's forward axis.
/// </summary>
public class Camera : Behaviour
{
    [NonSerialized] private Matrix4? _customProjection;
    [NonSerialized] private Matrix4? _customWorldToCamera;

    /// <summary>Enabled cameras on active nodes of the current world, by depth then creation order.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.SortedCameras();

    /// <summary>The first enabled camera tagged "MainCamera" (by depth, then creation order), or none.</summary>
    public static Camera? Main
    {
        get
        {
            // Read every frame by scripts: a scan of the live list, no sorted copy.
            Camera? best = null;
            var all = World.Current.CameraList;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.IsAlive || !c.Node.CompareTag("MainCamera")) continue;
                if (best is null || c.Depth < best.Depth || (c.Depth == best.Depth && c.InstanceId < best.InstanceId)) best = c;
            }
            return best;
        }
    }

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Viewport in fractions of the screen (origin bottom-left).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    private float _depth;

    /// <summary>Drawing order: lower depths first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (NodeOrNull is { } node) node.World.CamerasDirty = true;
        }
    }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    public int CullingMask { get; set; } = -1;
    public StereoTargetEye StereoTargetEye { get; set; } = StereoTargetEye.Both;
    public float StereoSeparation { get; set; } = 0.022f;
    public bool AllowHdr { get; set; }
    public bool AllowMsaa { get; set; } = true;
    public bool UseOcclusionCulling { get; set; } = true;
    public Texture? TargetTexture { get; set; }

    /// <summary>Per-layer cull distances (0 = far plane); 32 entries.</summary>
    public float[] LayerCullDistances { get; set; } = new float[32];

    [NonSerialized] private float? _aspect;

    /// <summary>Width over height of the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    private (int W, int H) TargetSize()
    {
        if (TargetTexture is { } t && Exists(t)) return (t.Width, t.Height);
        var s = Node.World.Screen;
        return (s.Width, s.Height);
    }

    /// <summary>The viewport in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            var r = Rect;
            float x0 = MathUtil.Clamp01(r.X), y0 = MathUtil.Clamp01(r.Y);
            float x1 = MathUtil.Clamp01(r.X + r.Width), y1 = MathUtil.Clamp01(r.Y + r.Height);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>Perspective or orthographic projection from the settings, unless a custom one was set.</summary>
    public Matrix4 ProjectionMatrix
    {
        get
        {
            if (_customProjection is { } p) return p;
            float aspect = Aspect;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * aspect;
                return Matrix4.Ortho(-w, w, -h, h, NearClipPlane, FarClipPlane);
            }
            return Matrix4.Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);
        }
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    public bool HasCustomProjection => _customProjection.HasValue;

    /// <summary>World to view space: the inverse of the node's pose without scale.</summary>
    public Matrix4 WorldToCameraMatrix
    {
        get
        {
            if (_customWorldToCamera is { } m) return m;
            return Matrix4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;
        }
        set => _customWorldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _customWorldToCamera = null;

    public Matrix4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    /// <summary>Projection times view: world to clip space.</summary>
    public Matrix4 ViewProjectionMatrix => ProjectionMatrix * WorldToCameraMatrix;

    private Vector2 ScreenToNdc(Vector3 p)
    {
        var r = PixelRect;
        float nx = r.Width != 0 ? (p.X - r.X) / r.Width * 2f - 1f : 0f;
        float ny = r.Height != 0 ? (p.Y - r.Y) / r.Height * 2f - 1f : 0f;
        return new Vector2(nx, ny);
    }

    // The view-space points at the near and far clip depths behind a clip-space (x, y).
    private (Vector3 Near, Vector3 Far) UnprojectView(Vector2 ndc)
    {
        var inv = ProjectionMatrix.Inverse;
        var n = inv.MultiplyPoint(new Vector3(ndc.X, ndc.Y, -1f));
        var f = inv.MultiplyPoint(new Vector3(ndc.X, ndc.Y, 1f));
        return (n, f);
    }

    /// <summary>The ray from the near plane through the screen point, in world space.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var (n, f) = UnprojectView(ScreenToNdc(screenPoint));
        var toWorld = CameraToWorldMatrix;
        var wn = toWorld.MultiplyPoint3x4(n);
        var wf = toWorld.MultiplyPoint3x4(f);
        return new Ray(wn, wf - wn);
    }

    public Ray ViewportPointToRay(Vector3 viewportPoint) => ScreenPointToRay(ViewportToScreenPoint(viewportPoint));

    /// <summary>World point to screen pixels; z is the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix * new Vector4(view, 1f);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        var r = PixelRect;
        float sx = r.X + (clip.X / w + 1f) * 0.5f * r.Width;
        float sy = r.Y + (clip.Y / w + 1f) * 0.5f * r.Height;
        return new Vector3(sx, sy, view.Z);
    }

    /// <summary>Screen pixels and depth (z, along the camera's forward axis) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var (n, f) = UnprojectView(ScreenToNdc(screenPoint));
        float dz = f.Z - n.Z;
        float t = MathF.Abs(dz) < 1e-12f ? 0f : (screenPoint.Z - n.Z) / dz;
        var view = n + (f - n) * t;
        return CameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3(r.Width != 0 ? (s.X - r.X) / r.Width : 0, r.Height != 0 ? (s.Y - r.Y) / r.Height : 0, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.Width != 0 ? (s.X - r.X) / r.Width : 0, r.Height != 0 ? (s.Y - r.Y) / r.Height : 0, s.Z);
    }

    /// <summary>Asks the backend to draw this camera now (into its target texture when it has one).</summary>
    public bool Render() => Node.World.Renderer?.RenderCamera(this) ?? false;

    /// <summary>Draws the six faces of <paramref name="target"/> from this camera's position; false without a backend that can.</summary>
    public bool RenderToCubemap(Cubemap target) => Node.World.Renderer?.RenderToCubemap(this, target) ?? false;

    /// <summary>Takes over every setting of <paramref name="other"/> (not its node or pose).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FieldOfView = other.FieldOfView;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Rect = other.Rect;
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        StereoTargetEye = other.StereoTargetEye;
        StereoSeparation = other.StereoSeparation;
        AllowHdr = other.AllowHdr;
        AllowMsaa = other.AllowMsaa;
        UseOcclusionCulling = other.UseOcclusionCulling;
        TargetTexture = other.TargetTexture;
        RenderingPath = other.RenderingPath;
        LayerCullDistances = (float[])other.LayerCullDistances.Clone();
        _aspect = other._aspect;
        _customProjection = other._customProjection;
        _customWorldToCamera = other._customWorldToCamera;
    }

    /// <summary>Kept for the kit (forward = 1); the backend draws forward regardless.</summary>
    public int RenderingPath { get; set; } = 1;

    internal override void EngineEnable()
    {
        Node.World.CameraList.Add(this);
        Node.World.CamerasDirty = true;
    }

    internal override void EngineDisable()
    {
        Node.World.CameraList.Remove(this);
        Node.World.CamerasDirty = true;
    }
}
