using Engine;

namespace Qelvane;

/// <summary>
/// The cross-section tool: a cutting plane at a fraction of the main scene's rendered height. Made from the template
/// "HVCrossSectionManager" of the resource store on first use; the scene unload hides it when it exists.
/// </summary>
public class HVCrossSectionManager : HVBaseBehaviour
{
    public const string k_TemplateName = "HVCrossSectionManager";

    static HVCrossSectionManager? _shared;

    /// <summary>Where the cutting plane stands: 0 at the bottom of the scene's rendered box, 1 at its top.</summary>
    public float relativeY = 1f;

    /// <summary>The tool, or null when none has been made; reading it never makes one.</summary>
    public static HVCrossSectionManager? Shared => Exists(_shared) ? _shared : null;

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
        _shared = node.GetComponent<HVCrossSectionManager>() ?? node.AddComponent<HVCrossSectionManager>();
        return _shared;
    }

    protected override void DidCreate()
    {
        base.DidCreate();
        if (!Exists(_shared)) _shared = this;
    }

    protected override void OnDestroy()
    {
        if (_shared == this) _shared = null;
    }

    protected override void Update() => relativeY = Math.Clamp(relativeY, 0f, 1f);

    /// <summary>With a main scene: the plane goes to the top and the tool shows.</summary>
    public void Show()
    {
        if (!QelApi.hasMainScene) return;
        relativeY = 1f;
        Node.SetActive(true);
    }

    /// <summary>Puts the tool away.</summary>
    public void Hide() => Node.SetActive(false);

    internal static void ResetClassState() => _shared = null;
}
