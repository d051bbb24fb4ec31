using Engine;

namespace Qelvane;

/// <summary>Shows a node when its hotspot is activated and hides it again when the action is undone.</summary>
public class QelShowObjectAction : QelTriggeredAction
{
    public Node? targetObject;

    public override void OnAction()
    {
        if (Exists(targetObject)) targetObject!.SetActive(true);
    }

    public override void Revert()
    {
        _triggered = false;
        if (Exists(targetObject)) targetObject!.SetActive(false);
    }
}
