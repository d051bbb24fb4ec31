using System.Collections;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// A multi-storey model that the viewer opens floor by floor. Authored on the root node of a building in an engine
/// scene or template: floors (lowest first), free-standing parts, shared objects by id, the non-floor containers
/// (top, ground, environment) and named variations. Once set up it registers with the building controller, which
/// drives it from then on.
/// </summary>
public partial class QelBuilding : Behaviour, IRMValidatable, ICloneHook
{
    public bool setupOnAwake;
    public Material? fadeOutMaterial;
    public Appearance highDefAppearance = new();
    public Appearance lowDefAppearance = new();
    /// <summary>Lowest floor first; an authored list may hold missing (null) entries.</summary>
    public List<QelBuildingFloor> floors = [];
    public List<Node?> sharedInstances = [];
    public List<Node?> templatesToShare = [];
    public List<Node> allSharedObjects = [];
    public bool useLowResourceVariation;
    public List<string?> resourcesToShare = [];
    public List<Node?> groundContainers = [];
    public List<Node?> topContainers = [];
    public List<Node?> environmentContainers = [];
    /// <summary>May be absent (null) in authored buildings.</summary>
    public List<QelBuildingVariation?> buildingVariations = null!;
    public string defaultLayout = "";
    public string inFloorLayout = "";

    // Node paths stored by the authoring side beside the lists above; not read here.
    public List<string> floorsPaths = [], sharedInstancesPaths = [], groundContainersPaths = [], topContainersPaths = [], environmentContainersPaths = [];

    [NonSerialized] bool _isSetup, _isSetupStarted, _hasStarted, _firstLayoutCall;
    [NonSerialized] QelBuildingController? _controller;
    [NonSerialized] Dictionary<string, Node> _childsById = new(StringComparer.Ordinal);
    [NonSerialized] QelBuildingFloor? _activeFloor;
    [NonSerialized] QelBuildingMode _activeMode = QelBuildingMode.EXTERIOR;
    [NonSerialized] List<QelMaterialMapping?> _topContainerMaterialMappings = [];
    [NonSerialized] List<QelMaterialMapping?> _groundContainerMaterialMappings = [];
    [NonSerialized] List<QelMaterialMapping?> _environmentMaterialMappings = [];
    [NonSerialized] QelBuildingVariation? _activeVariation;
    [NonSerialized] Appearance? _appearance;
    [NonSerialized] Transform? _transform;

    /// <summary>Stands in for the platform in tests; null means the platform the player runs on.</summary>
    internal static QelTargetPlatform? platformOverride;

    static QelBuilding() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => platformOverride = null;

    // ---- properties ----

    public bool hasFloors => floors is { Count: > 0 };
    public int numberOfFloors => floors?.Count ?? 0;
    public bool hasVariations => buildingVariations is { Count: > 0 };
    public int numberOfVariations => buildingVariations?.Count ?? 0;
    public bool isSetup => _isSetup;
    public bool isSetupStarted => _isSetupStarted;
    public bool hasStarted => _hasStarted;

    public QelBuildingFloor? activeFloor { get => Exists(_activeFloor) ? _activeFloor : null; set => _activeFloor = value; }
    public QelBuildingMode activeMode { get => _activeMode; set => _activeMode = value; }
    public QelBuildingVariation? activeVariation => _activeVariation;
    public IReadOnlyList<QelMaterialMapping?> topContainerMaterialMappings => _topContainerMaterialMappings;
    public IReadOnlyList<QelMaterialMapping?> groundContainerMaterialMappings => _groundContainerMaterialMappings;
    public IReadOnlyList<QelMaterialMapping?> environmentMaterialMappings => _environmentMaterialMappings;

    /// <summary>Outside the editor the desktop always shows high resolution; elsewhere the stored override, else the device class.</summary>
    public bool useLowResolution
    {
        get
        {
            var platform = platformOverride ?? QelApi.platform;
            if (platform == QelTargetPlatform.DESKTOP && !ruvamo.runtime.RMDestroyInEditor.isRunningInEditor) return false;
            var over = QelApi.BuildingResolutionOverride;
            if (over != QelApi.ResolutionOverrideType.NONE) return over != QelApi.ResolutionOverrideType.FORCE_HIGHRES;
            return QelApi.IsSlowDevice;
        }
    }

    public bool loadsLowResources => useLowResolution && useLowResourceVariation;

    /// <summary>The display rules, chosen on first use and kept.</summary>
    public Appearance appearance => _appearance ??= (useLowResolution ? lowDefAppearance : highDefAppearance) ?? new Appearance();

    public bool hideAboveCurrentFloor => _activeMode switch
    {
        QelBuildingMode.FLOORPLAN => appearance.hideAboveForFloorplan,
        QelBuildingMode.INTERIOR => appearance.hideAboveForInterior,
        _ => appearance.aboveSelectedFadeType == QelBuildingFadeType.DEACTIVATE,
    };

    public bool hideBelowCurrentFloor => _activeMode switch
    {
        QelBuildingMode.FLOORPLAN => appearance.hideBelowForFloorplan,
        QelBuildingMode.INTERIOR => appearance.hideBelowForInterior,
        _ => appearance.belowSelectedFadeType == QelBuildingFadeType.DEACTIVATE,
    };

    // ---- life cycle ----

    protected override void Awake()
    {
        _transform = Transform;
        _controller = QelBuildingController.sharedController;
        _topContainerMaterialMappings = MappingsFor(topContainers, "nonFloorTopContainers[");
        _groundContainerMaterialMappings = MappingsFor(groundContainers, "nonFloorGroundContainers[");
        _environmentMaterialMappings = MappingsFor(environmentContainers, "environmentContainers[");
        // The start routine itself is started by OnEnable, which follows at once: routines cannot start while waking.
        if (setupOnAwake) Setup();
    }

    List<QelMaterialMapping?> MappingsFor(List<Node?>? containers, string label)
    {
        var list = new List<QelMaterialMapping?>();
        if (containers == null) return list;
        for (int i = 0; i < containers.Count; i++)
        {
            var node = containers[i];
            if (!Exists(node))
            {
                Qel.LogError(label + i + "] == NULL", this);
                list.Add(null);
                continue;
            }
            list.Add(QelUtil.AddSingleComponent<QelMaterialMapping>(node!));
        }
        return list;
    }

    protected override void OnEnable()
    {
        if (!_hasStarted)
        {
            _hasStarted = true;
            StartRoutine(BuildingStartRoutine());
        }
        else if (_isSetup)
        {
            ControllerOrNew().SetBuilding(this);
        }
    }

    IEnumerator BuildingStartRoutine()
    {
        _hasStarted = true;
        yield return null;
        if (!setupOnAwake) Setup();
        yield return null;
        ControllerOrNew().SetBuilding(this);
    }

    QelBuildingController ControllerOrNew()
    {
        if (!Exists(_controller)) _controller = QelBuildingController.sharedController;
        return _controller!;
    }

    /// <summary>Authoring aid: switches on every node below the building and forgets that it was set up.</summary>
    public void Reset()
    {
        foreach (var t in Node.GetComponentsInChildren<Transform>(true)) t.Node.SetActive(true);
        _isSetup = false;
    }

    public RMValidationResult Validate() => RMValidationResult.Valid;

    public RMValidationResult Validate(System.Text.StringBuilder result) => RMValidationResult.Valid;

    /// <summary>An instantiated building gets variations and appearances of its own that point at the copied nodes.</summary>
    public void OnCloned(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        if (original is not QelBuilding src) return;
        Node? Remap(Node? n) => n != null && map.TryGetValue(n, out var copy) ? copy as Node : n;
        buildingVariations = src.buildingVariations?.Select(v => v?.CopyWith(Remap)).ToList()!;
        highDefAppearance = src.highDefAppearance?.Copy() ?? new();
        lowDefAppearance = src.lowDefAppearance?.Copy() ?? new();
        _childsById = new(StringComparer.Ordinal);
        _topContainerMaterialMappings = [];
        _groundContainerMaterialMappings = [];
        _environmentMaterialMappings = [];
    }
}
