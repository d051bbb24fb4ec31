using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The cross-section tool: a horizontal cutting plane at a fraction of the main scene's rendered height. Shown, it
/// switches every renderer of the main scene to the cutting shader and keeps the plane and the materials' plane
/// parameters at <see cref="relativeY"/>; hidden, the scene's own materials are back. Made once from the template
/// "HVCrossSectionManager" of the resource store and kept across scene loads; the scene unload hides it.
/// </summary>
public class HVCrossSectionManager : HVBaseBehaviour
{
    public const string k_TemplateName = "HVCrossSectionManager";
    public const string k_ShaderName = "CrossSection/OnePlaneBSP";
    public const string k_PlaneNormalProperty = "_PlaneNormal";
    public const string k_PlanePositionProperty = "_PlanePosition";
    const float k_Unset = -1000f;

    static HVCrossSectionManager? _shared;

    /// <summary>The plane node, moved to the cutting height.</summary>
    public Transform? plane;
    /// <summary>The visible plane, drawn only when <see cref="showPlane"/>.</summary>
    public Renderer? planeRenderer;
    HVScene? _scene;
    QelMaterialMapping? _materialMapping;
    /// <summary>The plane's normal in world space, as last sent to the materials.</summary>
    public Vector3 normal;
    float _lastY = k_Unset;
    /// <summary>Where the cutting plane stands: 0 at the bottom of the scene's rendered box, 1 at its top.</summary>
    public float relativeY = 1f;
    public bool showPlane;

    /// <summary>The tool, or null when none has been made; reading it never makes one.</summary>
    public static HVCrossSectionManager? Shared => Exists(_shared) ? _shared : null;

    /// <summary>The scene being cut.</summary>
    public HVScene? scene => Exists(_scene) ? _scene : null;

    /// <summary>The material mapping on the scene being cut.</summary>
    public QelMaterialMapping? materialMapping => Exists(_materialMapping) ? _materialMapping : null;

    /// <summary>The world height last sent to the materials.</summary>
    public float lastY => _lastY;

    public bool isShown => Node.ActiveSelf;

    /// <summary>Makes the tool from its template once; later calls answer the same tool. Null when the template is missing.</summary>
    public static HVCrossSectionManager? Create()
    {
        if (Shared is { } existing) return existing;
        var node = QelUtil.InstantiateFromResource(k_TemplateName);
        if (node == null)
        {
            Qel.LogError("cross-section template not found: " + k_TemplateName);
            return null;
        }
        node.Name = k_TemplateName;
        var manager = node.GetComponent<HVCrossSectionManager>() ?? node.AddComponent<HVCrossSectionManager>();
        _shared = manager;
        // A template saved inactive is woken here; waking puts the tool away until it is shown.
        if (!node.ActiveSelf) node.SetActive(true);
        return manager;
    }

    protected override void DidCreate()
    {
        base.DidCreate();
        if (!Exists(_shared)) _shared = this;
        if (Node.Transform.Parent == null) Node.World.KeepAcrossLoads(Node);
        Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_shared == this) _shared = null;
    }

    /// <summary>With a main scene: the plane goes to the top and the scene's renderers take the cutting shader. The tool shows in any case.</summary>
    public void Show()
    {
        var main = QelApi.mainScene;
        if (main != null)
        {
            // Shown already on this scene: its renderers carry the cutting materials, which must not be cut again.
            var again = Node.ActiveSelf && ReferenceEquals(main, _scene) && Exists(_materialMapping);
            _lastY = k_Unset;
            relativeY = 1f;
            _scene = main;
            _materialMapping = main.Node.GetComponent<QelMaterialMapping>() ?? main.Node.AddComponent<QelMaterialMapping>();
            try
            {
                if (again) _materialMapping.ResetMaterialsForRenderers();
                _materialMapping.storeMaterialsForRenderers();
                var shader = Shader.Find(k_ShaderName) ?? throw new InvalidOperationException("shader not found: " + k_ShaderName);
                _materialMapping.SetAllRenderersToShader(shader, false);
            }
            catch (Exception e)
            {
                LogException(e);
            }
        }
        Node.SetActive(true);
    }

    /// <summary>Puts the scene's own materials back and puts the tool away; the mapping stays on the scene.</summary>
    public void Hide()
    {
        if (Exists(_scene) && Exists(_materialMapping))
        {
            try
            {
                _materialMapping!.ResetMaterialsForRenderers();
            }
            catch (Exception e)
            {
                LogException(e);
            }
        }
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (Exists(planeRenderer)) planeRenderer!.Enabled = showPlane;
        relativeY = float.IsNaN(relativeY) ? 1f : Math.Clamp(relativeY, 0f, 1f);
        if (!Exists(_scene) || !Exists(_materialMapping)) return;

        var planeTransform = Exists(plane) ? plane! : Transform;
        var p = planeTransform.Position;
        var b = _scene!.resolvedRenderedBounds;
        var y = b.Min.Y + b.Size.Y * relativeY;
        if (Approximately(y, _lastY)) return;

        planeTransform.Position = new Vector3(p.X, y, p.Z);
        normal = planeTransform.TransformVector(new Vector3(0f, 0f, -1f));
        var n = new Vector4(normal, 0f);
        var position = new Vector4(p.X, y, p.Z, 0f);
        foreach (var material in _materialMapping!.CurrentMaterials)
        {
            if (!Exists(material)) continue;
            material.SetVector(k_PlaneNormalProperty, n);
            material.SetVector(k_PlanePositionProperty, position);
        }
        _lastY = y;
    }

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    static HVCrossSectionManager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _shared = null;
}
