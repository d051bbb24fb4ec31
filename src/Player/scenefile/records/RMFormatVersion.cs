namespace ruvamo.serializer;

/// <summary>Scene-file format versions that change what the readers expect.</summary>
public static class RMFormatVersion
{
    /// <summary>Files of this version or lower are refused.</summary>
    public const int NewestRefused = 3000;

    /// <summary>The oldest version that is read.</summary>
    public const int OldestSupported = 3001;

    public const int BoxColliderTrigger = 3002;

    /// <summary>From here each mesh blob begins with its own blob version.</summary>
    public const int MeshBlobVersion = 3003;

    public const int NewCubemapLayout = 3200;

    public const int MaterialRenderType = 3201;

    /// <summary>From here asset payload lengths are int32 (uint16 before).</summary>
    public const int AssetLengthInt32 = 3208;

    public const int SkinnedMeshRendererPayload = 3212;

    public const int LightShadowMode = 3214;

    /// <summary>The newest version any reader distinguishes; what the writers stamp by default.</summary>
    public const int Latest = 3214;

    public static bool IsSupported(int formatVersion) => formatVersion > NewestRefused;

    public static bool AssetLengthIsInt32(int formatVersion) => formatVersion >= AssetLengthInt32;
}
