using Engine;

namespace ruvamo.runtime;

/// <summary>Removes its node at once inside the authoring editor; in the player it does nothing.</summary>
public class RMDestroyInEditor : Behaviour
{
    /// <summary>Whether this process is the authoring editor. The desktop player never is.</summary>
    public static bool isRunningInEditor => false;

    protected override void Awake()
    {
        if (isRunningInEditor) Destroy(Node);
    }
}
