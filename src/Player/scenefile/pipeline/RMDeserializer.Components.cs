/*
 * Rebuilds engine components on a node from their records. A reader obtains the component, reads
 * its payload in stored order through ReadBinary and passes asset hashes to
 * GetAssetWithHashForObject, together with a handler that puts the asset into the component it is
 * given as target. Most handlers convert with "as", so an asset of another kind empties the slot
 * instead of failing. Fields added by later formats are read only when the current scene's version
 * has them; fields the engine does not use are still read, to keep the following ones aligned.
 */
using System.Numerics;
using Engine;

namespace ruvamo.serializer;

// Readers of the engine component kinds: each adds its component, applies the payload and asks for assets by hash.
public abstract partial class RMDeserializer
{
    /// <summary>Material slots and bones accepted in one record.</summary>
    public const int MaxSlots = ushort.MaxValue;

    /// <summary>
    /// For kinds that cannot do without their asset: a null or empty hash list fails the record.
    /// Lights and lens flares check the list themselves, because their flare is optional.
    /// </summary>
    private static int FirstHash(RMSerializedComponent record, string kind)
    {
        if (record.assetHashes is not { Length: > 0 } hashes) throw new RMDataException(kind + " record has no asset hash");
        return hashes[0];
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the floats are taken as x, y, z. ReadColor relies
    /// on the same rule for its four channels.
    /// </summary>
    private static Vector3 ReadVector(RMDataReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Color ReadColor(RMDataReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Outside a scene the newest layout is assumed. Readers compare against this inside their
    /// payload callbacks to decide which fields exist.
    /// </summary>
    private static int FormatVersion => currentScene?.formatVersion ?? RMFormatVersion.Latest;

    /// <summary>
    /// The mesh hash is all this record supplies; its payload is not read.
    /// </summary>
    public static Component? DeserializeMeshFilter(RMSerializedComponent record, Node node)
    {
        var filter = node.AddComponent<MeshFilter>();
        GetAssetWithHashForObject(FirstHash(record, "MeshFilter"), filter, (asset, target) =>
            ((MeshFilter)target).SharedMesh = asset as Mesh);
        return filter;
    }

    /// <summary>A binding that puts a material into slot <paramref name="slot"/> of a mesh renderer, or empties the slot.</summary>
    public static RMObjectAssetHandler DeserializeMeshRendererAsset(int slot) => (asset, target) => SetSlot((Renderer)target, slot, asset as Material);

    /// <summary>
    /// Each call captures its own slot, so every hash in SetupSlots gets a handler that fills just
    /// one position.
    /// </summary>
    public static RMObjectAssetHandler DeserializeSkinnedMeshRendererAsset(int slot) => (asset, target) => SetSlot((Renderer)target, slot, asset as Material);

    /// <summary>
    /// Changes one entry and assigns the array back through the property, so the result does not
    /// depend on whether the getter hands out a live array or a copy.
    /// </summary>
    private static void SetSlot(Renderer renderer, int slot, Material? material)
    {
        var materials = renderer.SharedMaterials;
        // The unsigned comparison catches negative slots as well as those past the end. With two
        // materials, slots 0 and 1 are set, while 2 and -1 are ignored.
        if ((uint)slot >= (uint)materials.Length) return;
        materials[slot] = material;
        renderer.SharedMaterials = materials;
    }

    /// <summary>
    /// Gives the renderer one slot per hash, filled with the default material, and only then
    /// requests the assets. The order matters: SetSlot ignores a slot the array does not have, so a
    /// material delivered before the array is sized would be lost. Three hashes give three slots; a
    /// record without hashes leaves the renderer with an empty array.
    /// </summary>
    private static void SetupSlots(Renderer renderer, RMSerializedComponent record, Func<int, RMObjectAssetHandler> binder)
    {
        var hashes = record.assetHashes ?? Array.Empty<int>();
        var materials = new Material?[hashes.Length];
        for (int i = 0; i < materials.Length; i++) materials[i] = defaultMaterial;
        renderer.SharedMaterials = materials;
        for (int i = 0; i < hashes.Length; i++) GetAssetWithHashForObject(hashes[i], renderer, binder(i));
    }

    public static Component? DeserializeMeshRenderer(RMSerializedComponent record, Node node)
    {
        // A renderer already on the node is reused, so its slots and settings are overwritten by
        // the record.
        var renderer = node.GetComponent<MeshRenderer>() ?? node.AddComponent<MeshRenderer>();
        SetupSlots(renderer, record, DeserializeMeshRendererAsset);
        ReadBinary(record.data, r =>
        {
            int index = r.ReadInt32();
            var scaleOffset = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            renderer.LightmapIndex = index;
            // The host hook is told only about renderers with a lightmap (index 0 or higher), and
            // it runs before the scale and offset are set on the renderer, which is why they are
            // passed along.
            if (index >= 0) RMHost.LightmapPlacementRead?.Invoke(renderer, index, scaleOffset);
            renderer.LightmapScaleOffset = scaleOffset;
            // Older payloads end here. This leaves only the callback; the renderer is still
            // returned, with its remaining settings untouched.
            if (FormatVersion < RMFormatVersion.NewCubemapLayout) return;
            renderer.ShadowCastingMode = (ShadowCastingMode)r.ReadByte();
            renderer.ReceiveShadows = r.ReadBoolean();
            renderer.ReflectionProbeUsage = (ReflectionProbeUsage)r.ReadByte();
            renderer.LightProbeUsage = (LightProbeUsage)r.ReadByte();
            int anchor = r.ReadInt32();
            // An anchor of -1 means none. A hash that matches no node is passed over and leaves
            // the anchor unset, unlike bones, where a missing node fails the record.
            if (anchor != -1 && GetNodeForHash(anchor) is { } anchorNode) renderer.ProbeAnchor = anchorNode.Transform;
        });
        return renderer;
    }

    public static Component? DeserializeSkinnedMesh(RMSerializedComponent record, Node node)
    {
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        SetupSlots(renderer, record, DeserializeSkinnedMeshRendererAsset);
        // Scenes before this version get their material slots only; the payload is not read for
        // them.
        if (FormatVersion < RMFormatVersion.SkinnedMeshRendererPayload) return renderer;
        ReadBinary(record.data, r =>
        {
            renderer.Quality = (SkinQuality)r.ReadInt32();
            renderer.UpdateWhenOffscreen = r.ReadBoolean();
            renderer.SkinnedMotionVectors = r.ReadBoolean();
            // Here 0 marks an absent mesh or root bone. Both are optional, but a root bone that is
            // named must exist in the scene.
            int mesh = r.ReadInt32();
            if (mesh != 0)
                GetAssetWithHashForObject(mesh, renderer, (asset, target) => ((SkinnedMeshRenderer)target).SharedMesh = asset as Mesh);
            int rootBone = r.ReadInt32();
            if (rootBone != 0) renderer.RootBone = NodeOrFail(rootBone, "root bone").Transform;
            int boneCount = r.ReadInt32();
            if (boneCount > MaxSlots) throw new RMDataException($"skinned mesh declares {boneCount} bones; at most {MaxSlots} are accepted");
            // Each bone is a four-byte node hash. Both count checks stand before the array is
            // allocated, so a damaged count cannot ask for a huge one.
            r.RequireElements(boneCount, 4, "bones");
            if (boneCount > 0)
            {
                var bones = new Transform?[boneCount];
                // Every entry must resolve to a node. The array is assigned only when complete, so
                // the renderer never receives bones with gaps.
                for (int i = 0; i < boneCount; i++) bones[i] = NodeOrFail(r.ReadInt32(), "bone " + i).Transform;
                renderer.Bones = bones;
            }
            var center = ReadVector(r);
            var extents = ReadVector(r);
            // The record stores extents, which are half sizes, while Bounds takes the full size:
            // an extent of 0.5 becomes a size of 1.
            renderer.LocalBoundsOverride = new Bounds(center, extents * 2f);
        });
        return renderer;
    }

    /// <summary>
    /// Fails with the hash and the role of the missing node instead of handing back null, so
    /// callers can use Transform directly.
    /// </summary>
    private static Node NodeOrFail(int hash, string what) =>
        GetNodeForHash(hash) ?? throw new RMDataException(what + " names node hash " + hash + ", which the scene does not hold");

    public static Component? DeserializeLight(RMSerializedComponent record, Node node)
    {
        var light = node.AddComponent<Light>();
        ReadBinary(record.data, r =>
        {
            light.Color = ReadColor(r);
            // The recorded intensity is scaled by the load-wide factor, so the light's value
            // differs from the record's unless that factor is 1.
            light.Intensity = r.ReadSingle() * LightIntensityFactor;
            light.Range = r.ReadSingle();
            light.RenderMode = (LightRenderMode)r.ReadByte();
            light.SpotAngle = r.ReadSingle();
            light.Type = (LightType)r.ReadByte();
            light.CullingMask = r.ReadInt32();
            // The shadow mode is the last field and exists only from this version on; older lights
            // keep the value the new component came with.
            if (FormatVersion >= RMFormatVersion.LightShadowMode) light.Shadows = (LightShadows)r.ReadInt32();
        });
        if (record.assetHashes is { Length: > 0 } hashes)
            GetAssetWithHashForObject(hashes[0], light, BindLightFlare);
        // The light is switched off only after it has been fully read, so it keeps its recorded
        // settings and can be enabled later.
        if (disableLights) light.Enabled = false;
        return light;
    }

    // The engine's light has no flare slot yet; the hash still joins the load set so the flare asset is loaded.
    private static void BindLightFlare(EngineObject? asset, object target)
    {
    }

    public static Component? DeserializeLensFlare(RMSerializedComponent record, Node node)
    {
        var flare = node.AddComponent<LensFlare>();
        ReadBinary(record.data, r =>
        {
            flare.Brightness = r.ReadSingle();
            flare.Color = ReadColor(r);
        });
        // Without a hash the flare slot stays as the new component left it, and the record is
        // still accepted.
        if (record.assetHashes is { Length: > 0 } hashes)
            GetAssetWithHashForObject(hashes[0], flare, (asset, target) => ((LensFlare)target).Flare = asset as Flare);
        return flare;
    }

    public static Component? DeserializeBoxCollider(RMSerializedComponent record, Node node)
    {
        var collider = node.AddComponent<BoxCollider>();
        ReadBinary(record.data, r =>
        {
            collider.Center = ReadVector(r);
            collider.Size = ReadVector(r);
            // The trigger flag exists only from this version on. Sphere and capsule colliders read
            // theirs without a version check.
            if (FormatVersion >= RMFormatVersion.BoxColliderTrigger) collider.IsTrigger = r.ReadBoolean();
        });
        return collider;
    }

    public static Component? DeserializeSphereCollider(RMSerializedComponent record, Node node)
    {
        var collider = node.AddComponent<SphereCollider>();
        ReadBinary(record.data, r =>
        {
            collider.Center = ReadVector(r);
            collider.Radius = r.ReadSingle();
            collider.IsTrigger = r.ReadBoolean();
        });
        return collider;
    }

    /// <summary>
    /// Same layout as the sphere collider, with the height between the radius and the trigger flag.
    /// </summary>
    public static Component? DeserializeCapsuleCollider(RMSerializedComponent record, Node node)
    {
        var collider = node.AddComponent<CapsuleCollider>();
        ReadBinary(record.data, r =>
        {
            collider.Center = ReadVector(r);
            collider.Radius = r.ReadSingle();
            collider.Height = r.ReadSingle();
            collider.IsTrigger = r.ReadBoolean();
        });
        return collider;
    }

    /// <summary>
    /// The mesh hash comes from the record's hash list and is mandatory; the payload carries only
    /// flags.
    /// </summary>
    public static Component? DeserializeMeshCollider(RMSerializedComponent record, Node node)
    {
        var collider = node.AddComponent<MeshCollider>();
        GetAssetWithHashForObject(FirstHash(record, "MeshCollider"), collider, (asset, target) =>
            ((MeshCollider)target).SharedMesh = asset as Mesh);
        ReadBinary(record.data, r =>
        {
            // Sphere smoothing is not modelled by the engine's collider; the flag is read to keep the layout.
            r.ReadBoolean();
            collider.Convex = r.ReadBoolean();
            collider.IsTrigger = r.ReadBoolean();
        });
        return collider;
    }

    /// <summary>
    /// Only part of the record is applied. Clear flags, clip planes, intensity and similar values
    /// come from the payload, but HDR, mode, refresh mode and time slicing are fixed here and the
    /// culling mask is supplied by the host.
    /// </summary>
    public static Component? DeserializeReflectionProbe(RMSerializedComponent record, Node node)
    {
        var probe = node.AddComponent<ReflectionProbe>();
        // In this record -1 means no texture, not 0. The hashes are kept outside the callback so
        // that the textures are requested after the whole payload has been read.
        int bakedHash = -1, customHash = -1;
        ReadBinary(record.data, r =>
        {
            bakedHash = r.ReadInt32();
            customHash = r.ReadInt32();
            probe.BackgroundColor = ReadColor(r);
            probe.BlendDistance = r.ReadSingle();
            probe.Center = ReadVector(r);
            probe.ClearFlags = (ReflectionProbeClearFlags)r.ReadByte();
            // Reads whose result is dropped here and below still move past their fields; removing
            // one would shift every later value.
            r.ReadInt32();
            probe.CullingMask = RMHost.ReflectionProbeCullingMask();
            probe.FarClipPlane = r.ReadSingle();
            r.ReadBoolean();
            probe.Hdr = false;
            probe.Importance = r.ReadInt32();
            probe.Intensity = r.ReadSingle();
            r.ReadByte();
            probe.Mode = ReflectionProbeMode.Custom;
            probe.NearClipPlane = r.ReadSingle();
            r.ReadByte();
            probe.RefreshMode = ReflectionProbeRefreshMode.ViaScripting;
            // The recorded resolution is capped at 256, then replaced, not capped, by device
            // class. A recorded 512 gives 256, or 128 on a slow device. The legacy check comes
            // last, so a device that is both slow and legacy gets 64.
            int resolution = Math.Min(r.ReadInt32(), 256);
            if (RMHost.IsSlowDevice()) resolution = 128;
            if (RMHost.IsLegacyDevice()) resolution = 64;
            probe.Resolution = resolution;
            probe.ShadowDistance = r.ReadSingle();
            probe.Size = ReadVector(r);
            r.ReadByte();
            probe.TimeSlicingMode = ReflectionProbeTimeSlicingMode.AllFacesAtOnce;
        });
        if (customHash != -1) GetAssetWithHashForObject(customHash, probe, ProbeTextureBinder("customTextureHash", customHash, custom: true));
        if (bakedHash != -1) GetAssetWithHashForObject(bakedHash, probe, ProbeTextureBinder("bakedTextureHash", bakedHash, custom: false));
        // The host hook sees the probe with its payload applied and its textures requested; it
        // cannot rely on the textures being set by then.
        RMHost.ReflectionProbeRead?.Invoke(probe);
        return probe;
    }

    /// <summary>
    /// Builds the handler for one of the probe's two texture slots: custom picks the slot, while
    /// label and hash serve only the log. An asset that is missing or not a texture is logged as an
    /// error and clears the slot, so the load goes on.
    /// </summary>
    private static RMObjectAssetHandler ProbeTextureBinder(string label, int hash, bool custom) => (asset, target) =>
    {
        var probe = (ReflectionProbe)target;
        Engine.Log.Info("Get Asset – " + label + ": " + hash);
        if (asset is not Texture texture)
        {
            Engine.Log.Error("texture missing!");
            if (custom) probe.CustomBakedTexture = null;
            else probe.BakedTexture = null;
            return;
        }
        if (custom) probe.CustomBakedTexture = texture;
        else probe.BakedTexture = texture;
        Engine.Log.Info(label + ": " + texture.Name + " " + texture);
    };

    public static Component? DeserializeAnimation(RMSerializedComponent record, Node node)
    {
        var animation = node.AddComponent<Animation>();
        ReadBinary(record.data, r =>
        {
            animation.AnimatePhysics = r.ReadBoolean();
            animation.PlayAutomatically = r.ReadBoolean();
            animation.CullingType = (AnimationCullingType)r.ReadByte();
            int defaultClip = r.ReadInt32();
            // A default clip of 0 means none. When the asset turns out not to be a clip, the
            // handler leaves Clip as it was instead of clearing it.
            if (defaultClip != 0)
                GetAssetWithHashForObject(defaultClip, animation, (asset, target) =>
                {
                    if (asset is AnimationClip clip) ((Animation)target).Clip = clip;
                });
            int clipCount = r.ReadInt32();
            // Each clip is a four-byte hash. Clips are added under their own names, and assets of
            // another kind are skipped.
            r.RequireElements(clipCount, 4, "animation clips");
            for (int i = 0; i < clipCount; i++)
                GetAssetWithHashForObject(r.ReadInt32(), animation, (asset, target) =>
                {
                    if (asset is AnimationClip clip) ((Animation)target).AddClip(clip, clip.Name);
                });
        });
        return animation;
    }

    /// <summary>
    /// The font hash is mandatory and comes from the record's hash list; all other settings come
    /// from the payload.
    /// </summary>
    public static Component? DeserializeTextMesh(RMSerializedComponent record, Node node)
    {
        var text = node.AddComponent<TextMesh>();
        GetAssetWithHashForObject(FirstHash(record, "TextMesh"), text, (asset, target) => ((TextMesh)target).Font = asset as Font);
        ReadBinary(record.data, r =>
        {
            // Alignment, anchor and font style are 16 bits wide in this record, where the other
            // component readers mostly store enum values as single bytes.
            text.Alignment = (TextAlignment)r.ReadUInt16();
            text.Anchor = (TextAnchor)r.ReadUInt16();
            text.CharacterSize = r.ReadSingle();
            text.Color = ReadColor(r);
            text.FontSize = r.ReadInt32();
            text.FontStyle = (FontStyle)r.ReadUInt16();
            text.LineSpacing = r.ReadSingle();
            text.OffsetZ = r.ReadSingle();
            text.RichText = r.ReadBoolean();
            text.TabSize = r.ReadSingle();
            text.Text = r.ReadString();
        });
        return text;
    }
}
