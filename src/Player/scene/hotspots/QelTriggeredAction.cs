using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>A small action on a hotspot's node that runs when the hotspot is activated and is undone by the next one.</summary>
public class QelTriggeredAction : HVBaseBehaviour
{
    public float delay;
    protected bool _triggered;

    public bool triggered => _triggered;

    /// <summary>Marks the action as run and runs it, after <see cref="delay"/> seconds when that is positive.</summary>
    public void Trigger()
    {
        _triggered = true;
        if (delay > 0f) StartRoutine(Delayed());
        else OnAction();
    }

    IEnumerator Delayed()
    {
        yield return new WaitForSeconds(delay);
        OnAction();
    }

    public virtual void OnAction() { }

    public virtual void Revert() => _triggered = false;
}
