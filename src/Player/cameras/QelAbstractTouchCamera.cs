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
        ContextCameras.EnsureEngineCamera(node);
        return node.AddComponent<QelMobileTouchCamera>();
    }
}
