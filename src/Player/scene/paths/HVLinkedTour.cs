using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// A guided tour through hotspot stops, started by name and stepped forward and back; each step activates the next
/// stop as a script would. Tours are registered by node name; one tour at a time is the active tour. A tour switched
/// off while active is resumed, at the stop nearest to where it was, by the next tour switched on.
/// </summary>
public class HVLinkedTour : HVBaseBehaviour, IQelMetaObject, IRMValidatable
{
    /// <summary>Stops closer than this may be hard to tell apart in the headset.</summary>
    public const float k_MinimumStopDistance = 0.5f;

    const float k_ResumeSearchDistance = 10000f;

    public QelTrigger?[] tourStops = [];
    public bool isLinear;
    int _currentStop = -1;

    static Dictionary<string, HVLinkedTour>? _registeredTours;
    static HVLinkedTour? _activeTour;
    static QelTrigger? _activeStop;
    static bool _needsToResumeTour;
    static Vector3 _positionOfLastStop;
    static int s_activating;

    static HVLinkedTour() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        s_activating = 0;
        _registeredTours = null;
        _activeTour = null;
        _activeStop = null;
        _needsToResumeTour = false;
        _positionOfLastStop = Vector3.Zero;
    }

    // ---- class-level ----

    /// <summary>The running tour, or none.</summary>
    public static HVLinkedTour? activeTour
    {
        get => Exists(_activeTour) ? _activeTour : null;
        set => _activeTour = value;
    }

    /// <summary>The hotspot of the current stop; kept after the tour ends so that the next start unselects it.</summary>
    public static QelTrigger? activeStop
    {
        get => Exists(_activeStop) ? _activeStop : null;
        set => _activeStop = value;
    }

    /// <summary>Whether the next tour switched on resumes the tour that was switched off while active.</summary>
    public static bool needsToResumeTour => _needsToResumeTour;

    static Dictionary<string, HVLinkedTour> registeredTours => _registeredTours ??= new Dictionary<string, HVLinkedTour>();

    /// <summary>Forgets the registry; a new one is made on next use.</summary>
    public static void Initialize() => _registeredTours = null;

    /// <summary>Enters the tour under its node name, replacing a tour of the same name.</summary>
    public static void Register(HVLinkedTour? tour)
    {
        if (!Exists(tour)) return;
        registeredTours[tour!.Name] = tour;
    }

    public static bool HasTour(string? name) => TourWithName(name) != null;

    /// <summary>The registered tour of that name, or none.</summary>
    public static HVLinkedTour? TourWithName(string? name)
    {
        if (name == null || _registeredTours == null || !_registeredTours.TryGetValue(name, out var tour)) return null;
        return Exists(tour) ? tour : null;
    }

    /// <summary>Starts the registered tour of that name; false (with a warning) when there is none.</summary>
    public static bool StartTourWithName(string? name)
    {
        var tour = TourWithName(name);
        if (tour == null)
        {
            Qel.LogWarning("tour with name does not exists: " + name);
            return false;
        }
        tour.StartTour();
        return true;
    }

    /// <summary>Ends the active tour without telling the host and drops a pending resume.</summary>
    public static void Clean()
    {
        _activeTour = null;
        _needsToResumeTour = false;
    }

    /// <summary>The hotspot's tour passes the stop (see <see cref="PassStop(QelTrigger)"/>).</summary>
    public static void PassStop(HVLinkedTour? tour, QelTrigger? hotspot)
    {
        if (Exists(tour)) tour!.PassStop(hotspot);
    }

    // ---- per tour ----

    /// <summary>The index of the current stop; -1 when the current stop is not in the list.</summary>
    public int currentStop => _currentStop;

    public bool isActive => activeTour == this;

    /// <summary>Starts at the first stop: activates and selects it, makes this the active tour and tells the host.</summary>
    public void StartTour()
    {
        if (Deferred(StartTour)) return;
        activeStop?.OnUnselect();
        _currentStop = 0;
        _activeTour = null;
        int first = NextUsableStop(-1, +1);
        if (first < 0)
        {
            Qel.LogWarning(Name + ": cannot start tour -> has no stops");
            return;
        }
        _currentStop = first;
        var stop = tourStops[first]!;
        _activeStop = stop;
        Activate(() =>
        {
            stop.TriggerAction(false);
            stop.OnSelect();
        });
        _activeTour = this;
        QelApi.DidTriggerEvent(QelApi.Event.TOUR_STARTED, Name);
    }

    /// <summary>Moves to the next stop (after the last, the first) and activates it.</summary>
    public void NextStop() => Step(+1);

    /// <summary>Moves to the previous stop (before the first, the last) and activates it.</summary>
    public void PreviousStop() => Step(-1);

    void Step(int direction)
    {
        if (Deferred(() => Step(direction))) return;
        int index = NextUsableStop(_currentStop, direction);
        if (index < 0) return;
        activeStop?.OnUnselect();
        var stop = tourStops[index]!;
        _activeStop = stop;
        _currentStop = index;
        Activate(() =>
        {
            stop.OnSelect();
            stop.TriggerAction(false);
        });
    }

    static void Activate(Action activation)
    {
        s_activating++;
        try
        {
            activation();
        }
        finally
        {
            s_activating--;
        }
    }

    /// <summary>
    /// A stop's own action may step the tour (an event stop that sends the step command): that step waits for the next
    /// frame, so a tour whose stops advance it moves one stop per frame instead of recursing without end.
    /// </summary>
    bool Deferred(Action step)
    {
        if (s_activating == 0) return false;
        QelApi.Dispatch(NextFrame(step), this);
        return true;
    }

    System.Collections.IEnumerator NextFrame(Action step)
    {
        yield return null;
        if (Exists(this)) step();
    }

    /// <summary>
    /// The index of the stop after <paramref name="from"/> in the direction, wrapping around and passing over empty
    /// entries (a stop whose hotspot is gone counts as empty); -1 when the tour has no usable stop.
    /// </summary>
    int NextUsableStop(int from, int direction)
    {
        var stops = tourStops ?? [];
        int n = stops.Length;
        if (n == 0) return -1;
        // A current index beyond a list that has since become shorter steps as from just past its end.
        int index = Math.Clamp(from, -1, n);
        for (int tries = 0; tries < n; tries++)
        {
            index += direction;
            if (index >= n) index = 0;
            else if (index < 0) index = n - 1;
            if (Exists(stops[index])) return index;
        }
        return -1;
    }

    /// <summary>
    /// A stop of this tour was activated. When this is not the active tour yet it becomes active at that stop and the
    /// host hears that it started; while it is active nothing changes.
    /// </summary>
    public void PassStop(QelTrigger? hotspot)
    {
        if (isActive) return;
        _activeTour = this;
        _activeStop = hotspot;
        _currentStop = hotspot == null ? -1 : Array.IndexOf(tourStops ?? [], hotspot);
        QelApi.DidTriggerEvent(QelApi.Event.TOUR_STARTED, Name);
    }

    /// <summary>Ends the tour; the host hears it when this was the active tour.</summary>
    public void StopTour()
    {
        if (isActive) QelApi.DidTriggerEvent(QelApi.Event.TOUR_STOPPED, Name);
        _activeTour = null;
    }

    // ---- life cycle ----

    protected override void DidCreate()
    {
        base.DidCreate();
        if (!HasTour(Name)) Register(this);
    }

    protected override void OnEnable()
    {
        if (!_needsToResumeTour) return;
        _needsToResumeTour = false;
        QelTrigger? nearest = null;
        float best = k_ResumeSearchDistance;
        foreach (var stop in tourStops ?? [])
        {
            if (!Exists(stop)) continue;
            float distance = Vector3.Distance(stop!.Transform.Position, _positionOfLastStop);
            if (distance < best)
            {
                best = distance;
                nearest = stop;
            }
        }
        if (nearest != null) PassStop(nearest);
    }

    protected override void OnDisable()
    {
        if (!isActive) return;
        // Without a stop that still exists there is no place to resume near.
        if (activeStop is { } stop)
        {
            _needsToResumeTour = true;
            _positionOfLastStop = stop.Transform.Position;
        }
        _activeTour = null;
    }

    protected override void OnDestroy()
    {
        // Only this tour's own entry goes: a tour of the same name that was never registered leaves the one that was.
        if (_registeredTours != null && _registeredTours.TryGetValue(Name, out var entry) && ReferenceEquals(entry, this))
            _registeredTours.Remove(Name);
        if (ReferenceEquals(_activeTour, this)) _activeTour = null;
    }

    // ---- authoring ----

    public Dictionary<string, string> GetMetaProperties() => new()
    {
        ["name"] = Node.Name,
        ["linear"] = isLinear ? "True" : "False",
        ["triggers"] = JsonSerializer.Serialize(StopNames()),
    };

    List<string> StopNames()
    {
        var names = new List<string>();
        foreach (var stop in tourStops ?? [])
            if (Exists(stop)) names.Add(stop!.Name);
        return names;
    }

    public RMValidationResult Validate()
    {
        string text = "";
        return Validate(ref text);
    }

    /// <summary>Warns about every ordered pair of distinct stops that stand less than half a metre apart.</summary>
    public RMValidationResult Validate(ref string text)
    {
        tourStops ??= [];
        var result = RMValidationResult.Valid;
        var builder = new StringBuilder(text ?? "");
        foreach (var first in tourStops)
        {
            if (!Exists(first)) continue;
            foreach (var second in tourStops)
            {
                if (!Exists(second) || ReferenceEquals(first, second)) continue;
                if (Vector3.Distance(first!.Transform.Position, second!.Transform.Position) >= k_MinimumStopDistance) continue;
                builder.Append('\n').Append("Stop '").Append(first.Name).Append("' is very close to '").Append(second.Name)
                    .Append("'. This might cause problems in VR.");
                result = RMValidationResult.HasWarnings;
            }
        }
        text = builder.ToString();
        return result;
    }
}
