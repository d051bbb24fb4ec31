using Engine;

namespace Qelvane;

// STAND-IN: the radial VR button as far as the panorama hotspots use it; the real VR button replaces this file.
public class HVVRUIButtonRadial : Behaviour
{
    public Action? completeAction;
    public bool shouldDeactivateItselfAfterTrigger;

    public void setCompleteAction(Action? action) => completeAction = action;

    /// <summary>The button fires its action (a completed gaze or a press).</summary>
    public void Complete()
    {
        completeAction?.Invoke();
        if (shouldDeactivateItselfAfterTrigger) Node.SetActive(false);
    }
}
