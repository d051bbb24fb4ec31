using Engine;

namespace Qelvane;

/// <summary>
/// A guided tour through hotspot stops, registered by node name, with one active tour. This form carries the
/// registry and the passing of stops that hotspot activation uses.
/// </summary>
public class HVLinkedTour : HVBaseBehaviour
{
    public bool isLinear;
    public QelTrigger?[] tourStops = [];

    static Dictionary<string, HVLinkedTour>? _tours;
    static HVLinkedTour? _activeTour;
    QelTrigger? _activeStop;
    int _currentIndex = -1;

    public static HVLinkedTour? activeTour => Exists(_activeTour) ? _activeTour : null;

    public QelTrigger? activeStop => Exists(_activeStop) ? _activeStop : null;

    public int currentIndex => _currentIndex;

    /// <summary>Enters the tour under its node name, replacing an entry of that name.</summary>
    public static void Register(HVLinkedTour tour) => (_tours ??= new Dictionary<string, HVLinkedTour>())[tour.Name] = tour;

    /// <summary>Drops the registry; it is made again on first use.</summary>
    public static void Initialize()
    {
        _tours = null;
        _activeTour = null;
    }

    public static bool HasTour(string? name) => name != null && _tours != null && _tours.TryGetValue(name, out var t) && Exists(t);

    /// <summary>Makes the tour active at that stop when it is not the active tour yet, and tells the host it started.</summary>
    public static void PassStop(HVLinkedTour tour, QelTrigger hotspot)
    {
        if (activeTour == tour) return;
        _activeTour = tour;
        tour._activeStop = hotspot;
        tour._currentIndex = Array.IndexOf(tour.tourStops, hotspot);
        QelApi.DidTriggerEvent(QelApi.Event.TOUR_STARTED, tour.Name);
    }
}
