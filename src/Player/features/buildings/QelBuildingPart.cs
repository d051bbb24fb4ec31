using System.Text;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// A piece of building geometry with one subset per display mode (exterior, floor plan, interior); it shows exactly
/// the subset of its current mode. Floors are parts too, and parts may be shared by several floors.
/// </summary>
public class QelBuildingPart : Behaviour, IRMValidatable, ICloneHook
{
    /// <summary>When used as shared geometry, the part stays where it is instead of moving to the subset's place.</summary>
    public bool lockPosition;
    public QelBuildingFloorSubset exteriorSubset = new();
    public QelBuildingFloorSubset floorplanSubset = new();
    public QelBuildingFloorSubset interiorSubset = new();
    public QelBuildingMode mode = QelBuildingMode.EXTERIOR;
    public QelBuilding? building;
    protected Transform? _transform;
    protected Node? _node;
    protected bool _isSetup;

    public bool isSetup => _isSetup;

    public void Setup(QelBuilding building)
    {
        this.building = building;
        _transform = Transform;
        _node = Node;
        exteriorSubset ??= new();
        interiorSubset ??= new();
        floorplanSubset ??= new();
        exteriorSubset.Setup(this, QelBuildingMode.EXTERIOR);
        interiorSubset.Setup(this, QelBuildingMode.INTERIOR);
        floorplanSubset.Setup(this, QelBuildingMode.FLOORPLAN);
        _isSetup = true;
    }

    public bool SetMode(QelBuildingMode newMode) => SetMode(newMode, 0);

    bool _switching;

    /// <summary>
    /// <see cref="SetMode(QelBuildingMode, int)"/> as the building and the subsets call it. A part that is met again
    /// while it is being switched (it shares itself, or two parts share each other) would recurse without end: the
    /// cycle is cut there with an error, and the switch goes on.
    /// </summary>
    internal bool SetModeGuarded(QelBuildingMode newMode, int floorOffset)
    {
        if (_switching)
        {
            Qel.LogError(Node.Name + ": the part is reached again through its own shared geometry; the cycle is cut here", this);
            return true;
        }
        _switching = true;
        try
        {
            return SetMode(newMode, floorOffset);
        }
        finally
        {
            _switching = false;
        }
    }

    /// <summary>
    /// Shows the subset of <paramref name="newMode"/>; a positive offset (the part lies above the open floor) hides
    /// the exterior. False, with an error, when the part is not set up: the caller stops there.
    /// </summary>
    public virtual bool SetMode(QelBuildingMode newMode, int floorOffset)
    {
        if (!_isSetup) return NotInitialized();
        Node.SetActive(true);
        mode = newMode;
        if (!AllOff()) return false;
        return newMode switch
        {
            QelBuildingMode.EXTERIOR => exteriorSubset.SetMode(floorOffset > 0 ? QelBuildingMode.OFF : QelBuildingMode.EXTERIOR),
            QelBuildingMode.FLOORPLAN => floorplanSubset.SetMode(QelBuildingMode.FLOORPLAN),
            QelBuildingMode.INTERIOR => interiorSubset.SetMode(QelBuildingMode.INTERIOR),
            _ => true,
        };
    }

    protected bool AllOff() =>
        exteriorSubset.SetMode(QelBuildingMode.OFF) && floorplanSubset.SetMode(QelBuildingMode.OFF) && interiorSubset.SetMode(QelBuildingMode.OFF);

    protected bool NotInitialized()
    {
        Qel.LogError(Node.Name + " not yet initialized", this);
        return false;
    }

    public void FindHiddenGeometry()
    {
        exteriorSubset?.FindHiddenGeometry();
        interiorSubset?.FindHiddenGeometry();
        floorplanSubset?.FindHiddenGeometry();
    }

    protected override void Awake()
    {
        _transform = Transform;
        _node = Node;
    }

    protected override void Start() { }

    public RMValidationResult Validate() => Validate(new StringBuilder());

    public virtual RMValidationResult Validate(StringBuilder result) => RMValidationResult.Valid;

    /// <summary>An instantiated part gets subsets of its own that point at the copied nodes.</summary>
    public virtual void OnCloned(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        if (original is not QelBuildingPart src) return;
        Node? Remap(Node? n) => n != null && map.TryGetValue(n, out var copy) ? copy as Node : n;
        exteriorSubset = src.exteriorSubset?.CopyWith(Remap) ?? new();
        floorplanSubset = src.floorplanSubset?.CopyWith(Remap) ?? new();
        interiorSubset = src.interiorSubset?.CopyWith(Remap) ?? new();
        building = src.building != null && map.TryGetValue(src.building, out var b) ? b as QelBuilding : null;
        _isSetup = false;
    }
}
