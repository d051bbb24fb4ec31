using Engine;

namespace Qelvane;

/// <summary>The orbit touch camera of the Touch context.</summary>
public abstract partial class QelAbstractTouchCamera : QelBaseCamera
{
    public const string ID = "QelOrbitTouchCamera";

    static QelAbstractTouchCamera? _shared;

    public static QelAbstractTouchCamera? shared => Exists(_shared) ? _shared : null;

    /// <summary>Adaptive clip limits; -1 and 0 make them start over.</summary>
    public float maxClip = -1f, minClip;

    public override string cameraId => ID;

    internal static void ResetShared() => _shared = null;

    protected override void Awake()
    {
        base.Awake();
        _shared = this;
    }

    /// <summary>Finds or builds the node "QelOrbitTouchCamera" with the orbit touch camera.</summary>
    public static QelAbstractTouchCamera? Create()
    {
        var node = Node.Find("/" + ID);
        var camera = node?.GetComponent<QelAbstractTouchCamera>();
        if (camera != null) return camera;
        node ??= new Node(ID);
        var engineCamera = node.GetComponent<Camera>() ?? node.AddComponent<Camera>();
        engineCamera.Depth = 1f;
        engineCamera.ClearFlags = CameraClearFlags.Depth;
        engineCamera.CullingMask = ~(1 << 31 | LayerMask.GetMask(Qel.k_ScreenspaceLayerName, Qel.k_UILayerName));
        return node.AddComponent<QelMobileTouchCamera>();
    }
}
