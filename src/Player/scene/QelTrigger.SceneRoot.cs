using System.Numerics;

namespace Qelvane;

// What the scene root needs of a hotspot: its kind, its position, its set-up by the scene and its activation.
public partial class QelTrigger
{
    public HVScene? scene;
    public bool isSetup;

    public virtual Type triggerType => Type.UNKNOWN;

    /// <summary>The hotspot's world position.</summary>
    public virtual Vector3 triggerPosition => Transform.Position;

    /// <summary>Remembers the scene and enters the hotspot in the registry under its node path.</summary>
    public virtual void Setup(HVScene s)
    {
        scene = s;
        _allTriggers[QelUtil.GetNodePath(this)] = this;
        isSetup = true;
    }

    /// <summary>The activation of the hotspot (by a person or by script); the kinds add their own work.</summary>
    public virtual void TriggerAction(bool byHuman)
    {
        if (!Exists(scene)) scene = QelApi.mainScene;
        Qel.Log((byHuman ? "TriggerAction(human): " : "TriggerAction(script): ") + QelUtil.GetNodePath(this));
    }
}
