using Engine;

namespace Qelvane;

/// <summary>The first-person camera of the Ego and Cutscene contexts.</summary>
public partial class QelGyroCamera : QelBaseCamera
{
    public const string ID = "QelGyroCamera";

    static QelGyroCamera? _shared;

    public static QelGyroCamera? shared => Exists(_shared) ? _shared : null;

    internal static void ResetShared() => _shared = null;

    protected override void DidAwake()
    {
        base.DidAwake();
        _shared = this;
    }

    /// <summary>Finds the active root node "QelGyroCamera" or builds it; the camera is a node of the current engine scene.</summary>
    public static QelGyroCamera Create()
    {
        var existing = Node.Find("/" + ID)?.GetComponent<QelGyroCamera>();
        return existing ?? ContextCameras.Create<QelGyroCamera>(ID);
    }
}
