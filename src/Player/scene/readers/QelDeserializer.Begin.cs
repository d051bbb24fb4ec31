using System.Reflection;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

// Preparing a load: logging, the stored settings of the loader, the mesh codec and the table of component readers.
public static partial class QelDeserializer
{
    const string k_CarPaintLowDetail = "RedDotGames/Mobile/Car Paint Low Detail";
    const string k_CarPaintLowDetailAlpha = "RedDotGames/Mobile/Car Paint Low Detail Alpha";
    const string k_VertexSpecular = "Qelvane/Mobile/Vertex Specular";

    /// <summary>One row of the reader table: the kind, where its reader lives, and whether the legacy "Qel" key is added.</summary>
    readonly record struct ReaderRow(string Kind, string Reader, string? Owner = null, bool WithLegacyKey = true);

    static readonly ReaderRow[] s_leadingRows =
    [
        new("HVScene", nameof(DeserializeQelScene)),
        new("HVCameraPivot", nameof(DeserializeQelCameraPivot)),
    ];

    static readonly ReaderRow[] s_transitionRows =
    [
        new("HVLayoutGrowTransition", "DeserializeQelLayoutGrowTransition"),
        new("HVLayoutFadeTransition", "DeserializeQelLayoutFadeTransition"),
    ];

    static readonly ReaderRow[] s_rows =
    [
        new("HV2AxisInteraction", "DeserializeQel2AxisInteraction"),
        new("HVTrackCamera", "DeserializeQelTrackCamera"),
        new("HVBillboard", "DeserializeQelBillboard"),
        new("HVExternalTexture", "DeserializeQelExternalTexture"),
        new("AudioSource", "DeserializeAudioSource", WithLegacyKey: false),
        new("HVLinkedTour", "DeserializeQelLinkedTour"),
        new("HVBezierCurve", "DeserializeQelBezierCurve"),
        new("HVAnimationTrigger", "DeserializeQelAnimationTrigger"),
        new("HVAnnotationTrigger", "DeserializeQelAnnotationTrigger"),
        new("HVEgoTrigger", "DeserializeQelEgoTrigger"),
        new("HVEventTrigger", "DeserializeQelEventTrigger"),
        new("HVIsoTrigger", "DeserializeQelIsoTrigger"),
        new("HVPivotTrigger", "DeserializeQelPivotTrigger"),
        new("HVTapInteraction", "DeserializeQelTapInteraction"),
        new("HVVariationGroup", "DeserializeQelVariationGroup"),
        new("HVVariationStyle", "DeserializeQelVariationStyle"),
        new("HVMaterialVariation", "DeserializeQelMaterialVariation"),
        new("HVPreserveLightmapUVs", "DeserializeHVPreserveLightmapUVs"),
        new("HVExternalObject", "DeserializeHVExternalObject"),
        new("HVRenderSettings", "DeserializeQelRenderSettings"),
        new("HVReflectionUpdate", "DeserializeHVReflectionUpdate"),
        new("HVExternalMaterial", "DeserializeHVExternalMaterial"),
        new("HVExplodeTrigger", "DeserializeQelExplodeTrigger", "QelSdkDeserializer", WithLegacyKey: false),
        new("HVExplodePart", "DeserializeQelExplodePart", "QelSdkDeserializer", WithLegacyKey: false),
    ];

    static readonly ReaderRow s_lightmapRow = new("HVLightmapContainer", "DeserializeQelLightmapContainer");

    static Dictionary<(string owner, string reader), RMDeserializer.RMComponentDeserializer?>? s_readerCache;

    /// <summary>Prepares a load: logging, settings, mesh codec; with <paramref name="interactive"/> also the reader table.</summary>
    public static void Begin(bool interactive)
    {
        s_libraryLogging ??= (RMBaseSerializer.InfoChannel, RMBaseSerializer.WarningChannel, RMBaseSerializer.ErrorChannel, RMBaseSerializer.Caption);
        RMBaseSerializer.InfoChannel = Qel.Log;
        RMBaseSerializer.WarningChannel = Qel.LogWarning;
        RMBaseSerializer.ErrorChannel = Qel.LogError;
        QelApi.Refresh();

        _loadNumber++;
        _callbacks = new List<IQelDeserializerCallback>();
        if (QelApi.sharedApi is { } api) _callbacks.Add(api);
        _isDeserializing = true;
        _sceneBeingLoaded = null;
        // The library's messages carry no caption in the player: an error reaches the host as ": ERROR " + text.
        RMBaseSerializer.BeginLog();

        var skipNormals = Flag("qel.mesh.skipnormals", "mesh normals will be skipped during deserialization");
        var skipTangents = Flag("qel.mesh.skiptangents", "mesh tangents will be skipped during deserialization");
        var optimize = Flag("qel.mesh.optimize", "meshs will be optimized during deserialization");
        var logTime = Flag("qel.mesh.logtime", null);
        RMMeshIO.Begin(true, true, skipNormals, skipTangents, false, optimize, logTime);

        RMBaseSerializer.Verbose = Flag("qel.verbose", "verbose logging enabled for deserialization");
        RMDeserializer.SkipTextures = Flag("qel.skiptextures", "textures will be skipped during deserialization");
        RMDeserializer.LightIntensityFactor = StoredFloat("qel.light.intensity", 2f);
        RMDeserializer.disableLights = Flag("qel.skiplights", "lights will be skipped during deserialization");
        SkipAdvancedShaders = Flag("qel.skipadvancedshaders", "advanced shaders will be skipped during deserialization");

        if (!interactive) return;
        RegisterReaders();

        RMDeserializer.SkipLightmaps = Flag("qel.skiplightmaps", "lightmaps will be skipped during deserialization");
        if (!RMDeserializer.SkipLightmaps) Register(s_lightmapRow);
    }

    static void RegisterReaders()
    {
        foreach (var row in s_leadingRows) Register(row);
        if (QelApi.IsSlowDevice)
        {
            if (SkipAdvancedShaders)
            {
                // Without the replacement in this player the materials keep the shader they name.
                if (Shader.Find(k_VertexSpecular) is { } replacement)
                {
                    RMDeserializer.RegisterShaderReplacement(k_CarPaintLowDetail, replacement, _ => { });
                    RMDeserializer.RegisterShaderReplacement(k_CarPaintLowDetailAlpha, replacement, _ => { });
                }
                else
                {
                    Qel.LogError("replacement shader not found: " + k_VertexSpecular);
                }
            }
            // Slow devices show layout changes without transitions: their records are read and dropped.
            RMDeserializer.IgnoreComponent<HVLayoutGrowTransition>();
            RMDeserializer.IgnoreComponent<HVLayoutFadeTransition>();
        }
        else
        {
            foreach (var row in s_transitionRows) Register(row);
        }
        foreach (var row in s_rows) Register(row);
    }

    /// <summary>
    /// Enters a row's reader under its kind key and, for "HV" kinds, under the legacy "Qel" key. A reader is found by
    /// its method name, so a record kind whose reader this build does not have stays unregistered and its records are
    /// reported as an unknown kind by the library.
    /// </summary>
    static void Register(ReaderRow row)
    {
        var reader = FindReader(row.Owner ?? nameof(QelDeserializer), row.Reader);
        if (reader == null) return;
        RMDeserializer.RegisterComponentDeserializer(row.Kind, reader);
        if (!row.WithLegacyKey) return;
        var legacy = row.Kind.Replace("HV", "Qel", StringComparison.Ordinal);
        if (legacy != row.Kind) RMDeserializer.RegisterComponentDeserializer(legacy, reader);
    }

    static RMDeserializer.RMComponentDeserializer? FindReader(string owner, string name)
    {
        s_readerCache ??= new();
        if (s_readerCache.TryGetValue((owner, name), out var cached)) return cached;
        RMDeserializer.RMComponentDeserializer? reader = null;
        var type = typeof(QelDeserializer).Assembly.GetType(typeof(QelDeserializer).Namespace + "." + owner);
        var method = type?.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, null,
            [typeof(RMSerializedComponent), typeof(Node)], null);
        if (method != null)
            reader = Delegate.CreateDelegate(typeof(RMDeserializer.RMComponentDeserializer), method, false) as RMDeserializer.RMComponentDeserializer;
        s_readerCache[(owner, name)] = reader;
        return reader;
    }

    /// <summary>A stored switch: on when its value is greater than 0; its message goes to the kit's log when on.</summary>
    static bool Flag(string key, string? message)
    {
        var on = StoredFloat(key, 0f) > 0f;
        if (on && message != null) Qel.Log(message);
        return on;
    }

    /// <summary>A stored number, whether the store holds it as an integer or as a float.</summary>
    static float StoredFloat(string key, float def)
    {
        var prefs = World.Current.Prefs;
        if (!prefs.HasKey(key)) return def;
        var f = prefs.GetFloat(key, float.NaN);
        if (!float.IsNaN(f)) return f;
        const int missing = int.MinValue;
        var i = prefs.GetInt(key, missing);
        return i != missing ? i : def;
    }
}
