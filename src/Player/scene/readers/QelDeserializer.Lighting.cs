using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

// Readers of the lighting and environment records: lightmap sets, environment settings, reflection updates and
// kept lightmap placements.
public static partial class QelDeserializer
{
    /// <summary>Files older than this carry directional lightmaps that are shown colour-only.</summary>
    internal const int k_VersionLightmapCompatibility = 3100;
    internal const int k_VersionRenderSettingsActivate = 3004;
    internal const int k_VersionRenderSettingsFull = 3201;
    internal const int k_VersionRenderSettingsHasValues = 3202;
    internal const int k_VersionReflectionRefreshOnDisable = 3207;

    /// <summary>Reads a lightmap set: one texture per asset hash, in lightmap order; the payload's first byte is the mode.</summary>
    public static HVLightmapContainer DeserializeQelLightmapContainer(RMSerializedComponent record, Node node)
    {
        var container = node.AddComponent<HVLightmapContainer>();
        var hashes = record.assetHashes ?? [];
        container.lightmaps = new Texture2D?[hashes.Length];
        container.compatibilityMode = FormatVersion < k_VersionLightmapCompatibility;
        container.DidStartDeserialization();
        for (var i = 0; i < hashes.Length; i++)
            RMDeserializer.GetAssetWithHashForObject(hashes[i], container, DeserializeQelLightmapContainerAsset(i));
        // The set installs at the latest when the load completes, with the textures that came.
        RMDeserializer.OnLoadComplete(() =>
        {
            if (EngineObject.Exists(container)) container.EndDeserialization();
        });
        // 0 is the single set; any other byte the directional one, which is what the container starts as.
        RMDeserializer.ReadBinary(record.data, r =>
        {
            var mode = r.ReadByte();
            if (mode > 1) Qel.LogError(node.Name + ": lightmap mode " + mode + " is not 0 or 1; the directional set (1) is used", container);
            container.mode = mode == 0 ? LightmapsMode.NonDirectional : LightmapsMode.CombinedDirectional;
        });
        return container;
    }

    /// <summary>The binding that stores lightmap <paramref name="i"/> (empty when the asset is no image) and counts it.</summary>
    public static RMDeserializer.RMObjectAssetHandler DeserializeQelLightmapContainerAsset(int i) => (asset, target) =>
    {
        var container = (HVLightmapContainer)target;
        if (!EngineObject.Exists(container)) return;
        if (container.lightmaps != null && (uint)i < (uint)container.lightmaps.Length) container.lightmaps[i] = asset as Texture2D;
        container.DidLoadAsset();
    };

    /// <summary>Reads an environment settings record; its sky and custom reflection come from its asset hashes.</summary>
    public static HVRenderSettings DeserializeQelRenderSettings(RMSerializedComponent record, Node node)
    {
        var settings = node.AddComponent<HVRenderSettings>();
        var version = FormatVersion;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            settings.ambientLight = ReadColor(r);
            settings.flareStrength = r.ReadSingle();
            settings.fog = r.ReadBoolean();
            settings.fogColor = ReadColor(r);
            settings.fogDensity = r.ReadSingle();
            settings.fogEndDistance = r.ReadSingle();
            var fogMode = r.ReadUInt16();
            if (fogMode is >= (ushort)FogMode.Linear and <= (ushort)FogMode.ExponentialSquared)
            {
                settings.fogMode = (FogMode)fogMode;
            }
            else
            {
                // A fog the engine has no formula for is no fog.
                Qel.LogError(node.Name + ": fog mode " + fogMode + " is not one of 1 to 3; the fog is off", settings);
                settings.fog = false;
                settings.fogMode = FogMode.Linear;
            }
            settings.fogStartDistance = r.ReadSingle();
            settings.haloStrength = r.ReadSingle();
            if (version >= k_VersionRenderSettingsActivate) settings.activateOnStart = r.ReadBoolean();
            if (version >= k_VersionRenderSettingsFull)
            {
                settings.ambientMode = (AmbientMode)r.ReadUInt16();
                settings.ambientEquatorColor = ReadColor(r);
                settings.ambientGroundColor = ReadColor(r);
                settings.ambientIntensity = r.ReadSingle();
                settings.ambientSkyColor = ReadColor(r);
                settings.defaultReflectionMode = (DefaultReflectionMode)r.ReadUInt16();
                settings.defaultReflectionResolution = r.ReadInt32();
                settings.flareFadeSpeed = r.ReadSingle();
                settings.reflectionIntensity = r.ReadSingle();
                settings.subtractiveShadowColor = ReadColor(r);
                var probeCount = r.ReadInt32();
                if (probeCount > 0)
                {
                    r.RequireElements(probeCount, 4, "ambient probe coefficients");
                    settings.ambientProbe = new float[probeCount];
                    for (var i = 0; i < probeCount; i++) settings.ambientProbe[i] = r.ReadSingle();
                }
                var sunHash = r.ReadInt32();
                if (sunHash != -1)
                {
                    RMDeserializer.FinalizeComponent(() =>
                    {
                        var sunNode = RMDeserializer.GetNodeForHash(sunHash);
                        if (sunNode != null && EngineObject.Exists(settings)) settings.sun = sunNode.GetComponent<Light>();
                    });
                }
            }
            settings.hasValues = version < k_VersionRenderSettingsHasValues || r.ReadBoolean();
        });

        var hashes = record.assetHashes;
        if (hashes is { Length: > 0 })
        {
            if (hashes[0] != -1)
                RMDeserializer.GetAssetWithHashForObject(hashes[0], settings, (asset, target) => ((HVRenderSettings)target).skybox = asset as Material);
            if (hashes.Length > 1 && hashes[1] != -1)
                RMDeserializer.GetAssetWithHashForObject(hashes[1], settings, (asset, target) => ((HVRenderSettings)target).customReflection = asset as Cubemap);
        }
        RMDeserializer.OnLoadComplete(() =>
        {
            if (EngineObject.Exists(settings) && settings.activateOnStart) settings.ApplyToScene();
        });
        return settings;
    }

    /// <summary>Reads a reflection update; the end of the load re-renders the main scene's probe once per such record.</summary>
    public static HVReflectionUpdate DeserializeHVReflectionUpdate(RMSerializedComponent record, Node node)
    {
        var update = node.AddComponent<HVReflectionUpdate>();
        var version = FormatVersion;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            update.refreshOnEnable = r.ReadBoolean();
            if (version >= k_VersionReflectionRefreshOnDisable) update.refreshOnDisable = r.ReadBoolean();
        });
        update.deserialized = true;
        RMDeserializer.OnLoadComplete(() => QelApi.mainScene?.UpdateReflection());
        return update;
    }

    /// <summary>Reads a kept lightmap placement; a negative index adds nothing.</summary>
    public static HVPreserveLightmapUVs? DeserializeHVPreserveLightmapUVs(RMSerializedComponent record, Node node)
    {
        HVPreserveLightmapUVs? preserve = null;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            var index = r.ReadInt32();
            if (index < 0) return;
            var uvs = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            preserve = QelUtil.AddSingleComponent<HVPreserveLightmapUVs>(node);
            preserve.storedIndex = index;
            preserve.storedUvs = uvs;
            preserve.stored = true;
        });
        return preserve;
    }
}
