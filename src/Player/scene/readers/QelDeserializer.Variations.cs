/*
 * Turns variation records into components on their nodes: groups with their styles, material
 * switches, and slots for external textures, materials and objects. Payload values are read at
 * once, while assets arrive later through callbacks that fill the slot they were requested for. A
 * group activates only in the finalize step, after the node links are made. Because that can show
 * a style before its materials arrive, an asset that comes for the active style applies its part
 * again. Styles noted while the load is building are also replayed in order when it completes.
 */
using System.Text;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

// Readers of the variation groups, styles and material switches, and of the texture, material and object slots.
public static partial class QelDeserializer
{
    /// <summary>Format version from which style records carry their settings and material sets.</summary>
    internal const int k_VersionVariationStyleContent = 3100;

    /// <summary>Format version from which external object records carry their kind, category and placement.</summary>
    internal const int k_VersionExternalObjectPlacement = 3209;

    // Styles shown during a load, in the order they were applied. The groups are shown before the load's assets
    // arrive, so a style may have copied empty material slots; once the bindings are done the same sequence runs
    // again with everything in place.
    static readonly List<HVVariationStyle> s_stylesShownDuringLoad = [];
    /// <summary>
    /// Number of the load that already has a replay queued; -1 until the first style is noted.
    /// </summary>
    static int s_styleReplayLoad = -1;

    /// <summary>Notes a style applied while a load is building, to apply again when the load completes.</summary>
    internal static void NoteStyleApplied(HVVariationStyle style)
    {
        // Both flags must hold: a style applied at any other time is not recorded and so is not
        // replayed.
        if (!RMDeserializer.IsLoading || !_isDeserializing) return;
        if (s_styleReplayLoad != _loadNumber)
        {
            // The first style of a load queues the one replay and drops entries left by an earlier
            // load that did not reach its own.
            s_styleReplayLoad = _loadNumber;
            s_stylesShownDuringLoad.Clear();
            RMDeserializer.OnLoadComplete(ApplyStylesShownDuringLoad);
        }
        // Repeats are kept, so A, B, A replays as A, B, A and ends on the same style as before.
        s_stylesShownDuringLoad.Add(style);
    }

    static void ApplyStylesShownDuringLoad()
    {
        // Works on a copy and empties the list first, so a style that is noted again while it is
        // applied cannot change the sequence being walked.
        var styles = s_stylesShownDuringLoad.ToArray();
        s_stylesShownDuringLoad.Clear();
        foreach (var style in styles)
        {
            if (EngineObject.Exists(style)) style.Apply();
        }
    }

    public static HVVariationGroup DeserializeQelVariationGroup(RMSerializedComponent record, Node node)
    {
        var group = node.AddComponent<HVVariationGroup>();
        group.deserialized = true;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            group.description = r.ReadString();
            group.activateOnStart = r.ReadBoolean();
            group.sceneLayout = r.ReadString();
            // The 16-bit count cannot be negative, so only the remaining length is checked before
            // allocating: 3 styles need 12 bytes.
            int n = r.ReadUInt16();
            r.RequireElements(n, 4, "style node hashes");
            group.styles = new HVVariationStyle?[n];
            for (var i = 0; i < n; i++) group.styles[i] = RMDeserializer.GetNodeWithComponentForHash<HVVariationStyle>(r.ReadInt32());
            int m = r.ReadUInt16();
            r.RequireElements(m, 4, "additional node hashes");
            group.additionalNodes = new Node?[m];
            for (var i = 0; i < m; i++) group.additionalNodes[i] = RMDeserializer.GetNodeForHash(r.ReadInt32());
        });
        // Activation waits until the records are read, because a style's own record may follow
        // that of its group.
        RMDeserializer.FinalizeComponent(() =>
        {
            if (EngineObject.Exists(group)) group.ActivateOnStart();
        });
        return group;
    }

    public static HVVariationStyle DeserializeQelVariationStyle(RMSerializedComponent record, Node node)
    {
        var style = QelUtil.AddSingleComponent<HVVariationStyle>(node);
        // Older files carry only the component itself: nothing is read and no completion callback
        // is queued.
        if (FormatVersion < k_VersionVariationStyleContent) return style;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            // Settings contain strings and have no fixed size, so there is no length check up
            // front; the 16-bit count limits the array to 65535 entries.
            int n = r.ReadUInt16();
            style.objects = new QelVariationStyleObject?[n];
            for (var i = 0; i < n; i++)
            {
                var setting = new QelVariationStyleObject();
                // Stored before it is read, so a payload that ends early leaves this setting
                // partly filled and the later slots null.
                style.objects[i] = setting;
                ReadStyleSetting(style, setting, r);
            }
            int m = r.ReadUInt16();
            style.materials = new QelVariationMaterialObject?[m];
            for (var i = 0; i < m; i++)
            {
                var set = new QelVariationMaterialObject();
                style.materials[i] = set;
                ReadStyleMaterialSet(style, set, r);
            }
        });
        // A setting whose material never came is missing after all.
        RMDeserializer.OnLoadComplete(() =>
        {
            foreach (var setting in style.objects)
            {
                if (setting != null) setting.awaitingAssets = false;
            }
        });
        return style;
    }

    static void ReadStyleSetting(HVVariationStyle style, QelVariationStyleObject setting, RMDataReader r)
    {
        setting.name = r.ReadString();
        var materialHash = r.ReadInt32();
        setting.color = ReadColor(r);
        setting.colorName = r.ReadString();
        var textureHash = r.ReadInt32();
        setting.textureName = r.ReadString();
        var cubemapHash = r.ReadInt32();
        setting.cubemapName = r.ReadString();
        setting.number = r.ReadSingle();
        setting.numberName = r.ReadString();
        // Here 0 means no asset, whereas the asset hash lists below use -1. Binding starts after
        // the last field is read, so applying the setting never sees half of it.
        if (materialHash != 0)
        {
            // Raised before the request, since the callback lowers it again. An asset of another
            // type stores null but still ends the wait.
            setting.awaitingAssets = true;
            BindStyleAsset(style, materialHash, asset =>
            {
                setting.material = asset as Material;
                setting.awaitingAssets = false;
            }, () => style.ApplySetting(setting));
        }
        if (textureHash != 0) BindStyleAsset(style, textureHash, asset => setting.texture = asset as Texture, () => style.ApplySetting(setting));
        if (cubemapHash != 0) BindStyleAsset(style, cubemapHash, asset => setting.cubemap = asset as Texture, () => style.ApplySetting(setting));
    }

    static void ReadStyleMaterialSet(HVVariationStyle style, QelVariationMaterialObject set, RMDataReader r)
    {
        int k = r.ReadUInt16();
        r.RequireElements(k, 4, "material hashes");
        set.materials = new Material?[k];
        for (var j = 0; j < k; j++)
        {
            var hash = r.ReadInt32();
            if (hash == 0) continue;
            // Each callback needs its own copy, because the loop variable is shared and would
            // equal k by the time assets arrive. With hashes 11, 0, 12, slots 0 and 2 are bound
            // and slot 1 stays null.
            var slot = j;
            BindStyleAsset(style, hash, asset => set.materials[slot] = asset as Material, () =>
            {
                // A material may arrive before the renderer is resolved, or the set may have none;
                // then it is only stored.
                if (EngineObject.Exists(set.targetRenderer)) style.ApplyMaterialSet(set);
            });
        }
        var rendererHash = r.ReadInt32();
        if (rendererHash == 0) return;
        // Uses the "first" queue so that the renderer is set before a group's activation applies
        // this style.
        RMDeserializer.FinalizeComponentFirst(() =>
        {
            var renderer = RMDeserializer.GetNodeForHash(rendererHash)?.GetComponent<Renderer>();
            if (renderer != null) set.targetRenderer = renderer;
        });
    }

    /// <summary>
    /// Binds one asset of a style. The groups are shown (and their styles applied) before the assets of the load
    /// arrive, so a style that is already the active one takes each asset up as it comes.
    /// </summary>
    static void BindStyleAsset(HVVariationStyle style, int hash, Action<EngineObject?> store, Action reapply)
    {
        RMDeserializer.GetAssetWithHashForObject(hash, style, (asset, target) =>
        {
            store(asset);
            // The asset is stored first, as reapplying reads it from the setting or set. Styles
            // that are not active only keep it.
            if (EngineObject.Exists(style) && ReferenceEquals(QelVariationManager.activeStyle, style)) reapply();
        });
    }

    public static HVMaterialVariation DeserializeQelMaterialVariation(RMSerializedComponent record, Node node)
    {
        var variation = node.AddComponent<HVMaterialVariation>();
        if (record.assetHashes is { Length: > 0 } hashes && hashes[0] != -1)
        {
            RMDeserializer.GetAssetWithHashForObject(hashes[0], variation, (asset, target) =>
            {
                // An asset that is no material leaves the target unchanged, unlike the slots
                // below, which then store null.
                if (asset is Material material) ((HVMaterialVariation)target).targetMaterial = material;
            });
        }
        RMDeserializer.ReadBinary(record.data, r => variation.disableLightmaps = r.ReadBoolean());
        return variation;
    }

    public static HVExternalTexture DeserializeQelExternalTexture(RMSerializedComponent record, Node node)
    {
        var slot = node.AddComponent<HVExternalTexture>();
        var hashes = record.assetHashes ?? [];
        if (hashes.Length > 0)
            RMDeserializer.GetAssetWithHashForObject(hashes[0], slot, (asset, target) => ((HVExternalTexture)target).highresTexture = asset as Texture2D);
        if (hashes.Length > 1 && hashes[1] != -1)
            RMDeserializer.GetAssetWithHashForObject(hashes[1], slot, (asset, target) => ((HVExternalTexture)target).targetMaterial = asset as Material);
        // The whole payload is the name in UTF-8, without a length prefix, so it is decoded
        // directly; an absent or empty payload gives an empty name.
        slot.highresTextureName = record.data is { Length: > 0 } data ? Encoding.UTF8.GetString(data) : "";
        slot.deserialized = true;
        return slot;
    }

    public static HVExternalMaterial DeserializeHVExternalMaterial(RMSerializedComponent record, Node node)
    {
        var slot = node.AddComponent<HVExternalMaterial>();
        // No value is taken from the payload; the slot's material comes from the first asset hash
        // alone.
        RMDeserializer.ReadBinary(record.data, _ => { });
        if (record.assetHashes is { Length: > 0 } hashes && hashes[0] != -1)
            RMDeserializer.GetAssetWithHashForObject(hashes[0], slot, (asset, target) => ((HVExternalMaterial)target).targetMaterial = asset as Material);
        return slot;
    }

    public static HVExternalObject DeserializeHVExternalObject(RMSerializedComponent record, Node node)
    {
        var slot = node.AddComponent<HVExternalObject>();
        // Records of older files still create the slot, but it keeps its starting type, category
        // and placement.
        if (FormatVersion < k_VersionExternalObjectPlacement) return slot;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            slot.type = r.ReadString();
            slot.category = r.ReadString();
            slot.target_scale = ReadVector(r);
            slot.target_rotation = ReadVector(r);
        });
        return slot;
    }
}
