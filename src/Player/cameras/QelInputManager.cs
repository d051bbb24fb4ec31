using Engine;

namespace Qelvane;

/// <summary>The one persistent input component; it turns touches into gesture events for cameras and hotspots.</summary>
public partial class QelInputManager : HVBaseBehaviour
{
    /// <summary>The desktop platform's node name.</summary>
    public const string k_NodeName = "QelInputManager_DESKTOP";

    static QelInputManager? _shared;

    public static QelInputManager? shared => Exists(_shared) ? _shared : null;

    internal static void ResetClassState() => _shared = null;

    protected override void Awake()
    {
        base.Awake();
        _shared = this;
    }

    /// <summary>Creates the manager's node unless a manager exists.</summary>
    public static void Create()
    {
        if (shared != null) return;
        var node = new Node(k_NodeName, active: false);
        node.AddComponent<QelInputManager>();
        World.Current.KeepAcrossLoads(node);
        node.SetActive(true);
    }
}
