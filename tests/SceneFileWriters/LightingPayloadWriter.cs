using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// Writes the lighting and environment records in the layouts their readers take, for the exporter side and
/// fixtures; each gated value is written only from its format version.
/// </summary>
public static class LightingPayloadWriter
{
    /// <summary>A lightmap set record: the textures' asset hashes in lightmap order and the mode byte.</summary>
    public static RMSerializedComponent LightmapContainer(int[] textureHashes, LightmapsMode mode = LightmapsMode.CombinedDirectional,
        string kind = "HVLightmapContainer") =>
        new(kind, textureHashes, [(byte)mode]);

    /// <summary>An environment settings record from the values of <paramref name="s"/> (a plain holder, never applied).</summary>
    public static RMSerializedComponent RenderSettings(int version, RenderSettingsValues s, int skyboxHash = -1, int? reflectionHash = null,
        string kind = "HVRenderSettings")
    {
        var w = new RMDataWriter(256);
        w.Write(s.ambientLight);
        w.Write(s.flareStrength);
        w.Write(s.fog);
        w.Write(s.fogColor);
        w.Write(s.fogDensity);
        w.Write(s.fogEndDistance);
        w.Write((ushort)s.fogMode);
        w.Write(s.fogStartDistance);
        w.Write(s.haloStrength);
        if (version >= QelDeserializer.k_VersionRenderSettingsActivate) w.Write(s.activateOnStart);
        if (version >= QelDeserializer.k_VersionRenderSettingsFull)
        {
            w.Write((ushort)s.ambientMode);
            w.Write(s.ambientEquatorColor);
            w.Write(s.ambientGroundColor);
            w.Write(s.ambientIntensity);
            w.Write(s.ambientSkyColor);
            w.Write((ushort)s.defaultReflectionMode);
            w.Write(s.defaultReflectionResolution);
            w.Write(s.flareFadeSpeed);
            w.Write(s.reflectionIntensity);
            w.Write(s.subtractiveShadowColor);
            var probe = s.ambientProbe ?? [];
            w.Write(s.ambientProbeCount ?? probe.Length);
            foreach (var f in probe) w.Write(f);
            w.Write(s.sunNodeHash);
        }
        if (version >= QelDeserializer.k_VersionRenderSettingsHasValues) w.Write(s.hasValues);
        int[] hashes = reflectionHash is { } h ? [skyboxHash, h] : [skyboxHash];
        return new RMSerializedComponent(kind, hashes, w.ToArray());
    }

    public static RMSerializedComponent ReflectionUpdate(int version, bool refreshOnEnable = true, bool refreshOnDisable = true,
        string kind = "HVReflectionUpdate")
    {
        var w = new RMDataWriter(2);
        w.Write(refreshOnEnable);
        if (version >= QelDeserializer.k_VersionReflectionRefreshOnDisable) w.Write(refreshOnDisable);
        return new RMSerializedComponent(kind, null, w.ToArray());
    }

    /// <summary>A kept placement; a negative index is written alone.</summary>
    public static RMSerializedComponent PreserveLightmapUVs(int index, Vector4 scaleOffset, string kind = "HVPreserveLightmapUVs")
    {
        var w = new RMDataWriter(20);
        w.Write(index);
        if (index >= 0)
        {
            w.Write(scaleOffset.X);
            w.Write(scaleOffset.Y);
            w.Write(scaleOffset.Z);
            w.Write(scaleOffset.W);
        }
        return new RMSerializedComponent(kind, null, w.ToArray());
    }

    /// <summary>The values an environment settings record carries.</summary>
    public sealed class RenderSettingsValues
    {
        public Color ambientLight = Color.Gray;
        public float flareStrength = 1f;
        public bool fog;
        public Color fogColor = Color.Gray;
        public float fogDensity = 0.01f;
        public float fogEndDistance = 300f;
        public FogMode fogMode = FogMode.Linear;
        public float fogStartDistance;
        public float haloStrength = 0.5f;
        public bool activateOnStart = true;
        public AmbientMode ambientMode = AmbientMode.Flat;
        public Color ambientEquatorColor = Color.Gray;
        public Color ambientGroundColor = Color.Gray;
        public float ambientIntensity = 1f;
        public Color ambientSkyColor = Color.Gray;
        public DefaultReflectionMode defaultReflectionMode = DefaultReflectionMode.Skybox;
        public int defaultReflectionResolution = 128;
        public float flareFadeSpeed = 3f;
        public float reflectionIntensity = 1f;
        public Color subtractiveShadowColor = Color.Gray;
        public float[]? ambientProbe;
        /// <summary>The count written before the coefficients when it should differ from their number.</summary>
        public int? ambientProbeCount;
        public int sunNodeHash = -1;
        public bool hasValues = true;
    }
}
