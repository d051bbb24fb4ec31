using Engine;

namespace Qelvane;

/// <summary>Makes every animation of its node's animation player loop.</summary>
public class QelLoopAnimation : Behaviour
{
    protected override void Awake()
    {
        var player = Node.GetComponent<Animation>();
        if (player == null) return;
        foreach (var state in player.States) state.WrapMode = WrapMode.Loop;
    }
}
