namespace Qelvane;

/// <summary>Base of every hotspot kind; holds the class-level hotspot registry keyed by node path.</summary>
public partial class QelTrigger : HVBaseBehaviour
{
    public enum Type
    {
        UNKNOWN = 0, EVENT = 1, EGO = 2, PIVOT = 3, INTERACTION = 4, ANNOTATION = 5, ISO = 6, EXPLODE = 7, ANIMATION = 8,
        BUILDING_FLOOR = 101, CUSTOM = 8000,
    }

    static Dictionary<string, QelTrigger> _allTriggers = new();

    public static IReadOnlyDictionary<string, QelTrigger> allTriggers => _allTriggers;

    /// <summary>Refreshes every registered hotspot's enabled state from the host's answers.</summary>
    public static void UpdateEnabledState() { }

    /// <summary>Lets the hotspot the camera stands at exit.</summary>
    public static void ForceCameraExit() { }

    /// <summary>Drops the hotspot registry; it starts empty.</summary>
    public static void Initialize() => _allTriggers = new Dictionary<string, QelTrigger>();
}
