using Engine;

namespace Qelvane;

/// <summary>The kit's named constants and the three log functions through which kit code logs.</summary>
public static class Qel
{
    public const string k_VERSION = "1.0.1";
    public const int k_BUILD = 26;
    public const string K_DISTRIBUTION_CHANNEL = "LIVE";
    public const string k_BUILD_TIMESTAMP = "18.03.26 - 17:17";
    public const string k_EXTENSION = ".hv3d";

    public const string k_LegacyDeviceTag = "LegacyDevice";
    public const string k_SlowDeviceTag = "SlowDevice";
    public const string k_FastDeviceTag = "FastDevice";
    public const string k_IgnoreBoundsTag = "IgnoreBounds";
    public const string k_ProtectedTag = "Protected";
    public const string k_TriggerTag = "Trigger";
    public const string k_Untagged = "Untagged";

    public const string k_UILayerName = "UI";
    public const string k_ScreenspaceLayerName = "Screenspace";
    public const string k_VertexLitLayerName = "VertexLit";
    public const string k_TouchableLayerName = "Touchable";
    public const string k_OccluderLayerName = "Occluder";
    public const string k_BackdropLayerName = "Backdrop";

    public static readonly IReadOnlyList<string> Tags =
        [k_LegacyDeviceTag, k_SlowDeviceTag, k_FastDeviceTag, k_IgnoreBoundsTag, k_ProtectedTag, k_TriggerTag];

    /// <summary>Layer numbers of "UI", "VertexLit", "Touchable", "Occluder", "Backdrop"; -1 where the layer table lacks the name.</summary>
    public static IReadOnlyList<int> Layers =>
    [
        LayerMask.NameToLayer(k_UILayerName),
        LayerMask.NameToLayer(k_VertexLitLayerName),
        LayerMask.NameToLayer(k_TouchableLayerName),
        LayerMask.NameToLayer(k_OccluderLayerName),
        LayerMask.NameToLayer(k_BackdropLayerName),
    ];

    static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    public static readonly Color k_TouchContextColor = Yellow;
    public static readonly Color k_EgoContextColor = new(0f, 1f, 0f, 1f);
    public static readonly Color k_OnSiteContextColor = Midpoint(Yellow, new Color(1f, 0f, 0f, 1f));
    public static readonly Color k_OnTableContextColor = Midpoint(new Color(0f, 0f, 1f, 1f), new Color(0f, 1f, 1f, 1f));
    public static readonly Color k_InRoomContextColor = Midpoint(new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 1f, 1f));

    public static int k_PLUGIN_VERSION => k_BUILD;

    public static string k_PLUGIN_VERSION_READABLE => k_VERSION + "_b" + k_BUILD + "_(" + K_DISTRIBUTION_CHANNEL + ")";

    /// <summary>Information messages are composed by callers but never printed.</summary>
    public static void Log(object message, EngineObject? context = null) { }

    /// <summary>Warnings are composed by callers but never printed.</summary>
    public static void LogWarning(object message, EngineObject? context = null) { }

    /// <summary>Writes to the engine's error log with the context attached; nothing reaches the host.</summary>
    public static void LogError(object message, EngineObject? context = null) =>
        Engine.Log.Error(message?.ToString() ?? string.Empty, context);

    static Color Midpoint(Color a, Color b) =>
        new(a.R + (b.R - a.R) * 0.5f, a.G + (b.G - a.G) * 0.5f, a.B + (b.B - a.B) * 0.5f, a.A + (b.A - a.A) * 0.5f);
}
