namespace Qelvane;

/// <summary>Hotspot kind ANIMATION: plays a named state of an animation player.</summary>
public class HVAnimationTrigger : QelTrigger
{
    public override Type triggerType => Type.ANIMATION;

    internal static new void ResetClassState() { }
}
