using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

/// <summary>
/// The scene measurement overlay: three dimension lines along the edges of the main scene's interactive bounds and a
/// translucent rectangle on their floor. It lives on the root node "HVSceneMeasurement", kept across scene loads,
/// re-measures whenever the main scene changes and hides its content while no main scene is shown. Every switch of
/// its node on or off is reported with event 2201.
/// </summary>
public class HVSceneMeasurement : HVBaseBehaviour
{
    public const string k_ContainerName = "container";
    public const string k_MetreFormat = "{0:F2} m";
    public const string k_CentimetreFormat = "{0:F1} cm";

    static HVSceneMeasurement? _shared;

    public Transform? pointX;
    public Transform? pointXZ;
    public Transform? pointZ;
    public Transform? pointXZY;
    QelMeasurement? _lineX;
    QelMeasurement? _lineZ;
    QelMeasurement? _lineY;
    QelSurface? _surface;
    HVScene? _scene;
    bool _shouldDisplay;

    /// <summary>The overlay, or null before the first enable or disable.</summary>
    public static HVSceneMeasurement? shared => Exists(_shared) ? _shared : null;

    public QelMeasurement? lineX => _lineX;
    public QelMeasurement? lineZ => _lineZ;
    public QelMeasurement? lineY => _lineY;
    public QelSurface? surface => _surface;

    /// <summary>The node that holds everything visible.</summary>
    public Node? container => _node;

    /// <summary>The main scene measured last.</summary>
    public HVScene? measuredScene => Exists(_scene) ? _scene : null;

    /// <summary>Finds or creates the overlay on its root node.</summary>
    public static HVSceneMeasurement Create()
    {
        if (shared is { } existing) return existing;
        _shared = RMFactory.FindOrCreateSingleton<HVSceneMeasurement>();
        return _shared;
    }

    /// <summary>Creates the overlay when missing, colours its lines and switches it on.</summary>
    public static void Enable(Color color)
    {
        var overlay = Create();
        overlay.SetColor(color);
        overlay.Node.SetActive(true);
    }

    /// <summary>Creates the overlay when missing and switches it off.</summary>
    public static void Disable() => Create().Node.SetActive(false);

    /// <summary>The colour of the three lines (not of the surface), applied at their next measuring.</summary>
    public void SetColor(Color color)
    {
        if (Exists(_lineX)) _lineX!.color = color;
        if (Exists(_lineZ)) _lineZ!.color = color;
        if (Exists(_lineY)) _lineY!.color = color;
    }

    /// <summary>Builds the visible part under "container"; the cached node and transform are the container's.</summary>
    protected override void DidCreate()
    {
        if (!Exists(_shared)) _shared = this;
        var container = new Node(k_ContainerName);
        container.SetActive(false);
        container.Transform.SetParent(Transform, true);
        _node = container;
        _transform = container.Transform;

        pointX = Marker("x", new Vector3(1f, 0f, 0f));
        pointXZ = Marker("xz", Vector3.Zero);
        pointZ = Marker("z", new Vector3(0f, 0f, -1f));
        pointXZY = Marker("zy", new Vector3(0f, 1f, -1f));

        var black = new Color(0f, 0f, 0f, 1f);
        _lineX = Adopt(QelMeasurement.Create(pointX, pointXZ, "{0:F2}", black), "size_x");
        _lineZ = Adopt(QelMeasurement.Create(pointXZ, pointZ, "{0:F2}", black), "size_z");
        _lineY = Adopt(QelMeasurement.Create(pointXZ, pointXZY, "{0:F2}", black), "size_y");
        if (_lineY != null) _lineY.orientation = new Vector3(0f, -45f, 0f);
        _surface = QelSurface.Create(pointX, pointZ, black, 0.1f);
        if (_surface != null)
        {
            _surface.Node.Name = "surface";
            _surface.SetParent(_transform);
        }
    }

    Transform Marker(string name, Vector3 position)
    {
        var node = new Node(name);
        node.SetActive(false);
        node.Transform.Position = position;
        node.Transform.SetParent(_transform, true);
        return node.Transform;
    }

    QelMeasurement? Adopt(QelMeasurement? line, string name)
    {
        if (line == null) return null;
        line.Node.Name = name;
        line.SetParent(_transform);
        return line;
    }

    protected override void OnEnable() => QelApi.DidTriggerEvent(QelApi.Event.MEASUREMENTS_ENABLED, null);

    protected override void OnDisable() => QelApi.DidTriggerEvent(QelApi.Event.MEASUREMENTS_DISABLED, null);

    protected override void OnDestroy()
    {
        if (_shared == this) _shared = null;
    }

    protected override void LateUpdate()
    {
        var main = QelApi.mainScene;
        if (main != null)
        {
            if (!ReferenceEquals(main, _scene)) MeasureScene(main);
        }
        else
        {
            _scene = null;
        }

        _shouldDisplay = Exists(_scene) && _scene!.IsActiveAndEnabled;
        if (Exists(_node) && _node!.ActiveSelf != _shouldDisplay) _node.SetActive(_shouldDisplay);
    }

    /// <summary>Puts the markers on the scene's interactive bounds, chooses the unit and measures everything at once.</summary>
    void MeasureScene(HVScene scene)
    {
        _scene = scene;
        if (pointX != null) pointX.Position = scene.GetXEdge();
        if (pointXZ != null) pointXZ.Position = scene.GetXZEdge();
        if (pointZ != null) pointZ.Position = scene.GetZEdge();
        if (pointXZY != null) pointXZY.Position = scene.GetXZYEdge();

        var size = scene.resolvedInteractiveBounds.Size;
        var metres = size.X > 1f || size.Y > 1f || size.Z > 1f;
        var format = metres ? k_MetreFormat : k_CentimetreFormat;
        var factor = metres ? 1f : 100f;
        foreach (var line in new[] { _lineX, _lineZ, _lineY })
        {
            if (!Exists(line)) continue;
            line!.SetLabel(format, factor);
            line.Measure();
        }
        if (Exists(_surface)) _surface!.Measure();
    }

    static HVSceneMeasurement() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _shared = null;
}
