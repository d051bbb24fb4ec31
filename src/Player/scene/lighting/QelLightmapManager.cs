using Engine;

namespace Qelvane;

/// <summary>The authoring tool's lightmap singleton; the player only finds or makes it.</summary>
public class QelLightmapManager : HVBaseBehaviour
{
    public const string k_NodeName = "LightmapManager";

    static QelLightmapManager? s_instance;

    /// <summary>Not read by the player.</summary>
    public string? lightmapFileSuffix;

    public static QelLightmapManager? Instance
    {
        get
        {
            if (Exists(s_instance)) return s_instance;
            s_instance = World.Current.FindObjectOfType<QelLightmapManager>(true);
            return s_instance;
        }
    }

    public static void Create()
    {
        if (Instance != null) return;
        s_instance = new Node(k_NodeName).AddComponent<QelLightmapManager>();
    }

    static QelLightmapManager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => s_instance = null;
}
