/*
 * Turns hotspot records into components on a node. Each reader adds its component, lets
 * readQelTrigger consume the common block at the start of the data, then reads its own values from
 * the same reader in stored order, so a read that is added, dropped or moved shifts all that
 * follow it. Links to other nodes are stored as hashes, with 0 for none, and are resolved by the
 * ResolveHotspot methods, mostly once the components exist. The table in Begin finds the readers
 * by method name and parameter types, so a renamed reader is left unregistered until its row is
 * changed too.
 */
using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

// The readers of the hotspot records: the common block, then each kind's own values. Each adds the "HV" class of its
// kind, whichever of the two kind names the record carries.
public static partial class QelDeserializer
{
    /// <summary>
    /// The first format version that carries the value in question. A file of version 3206, for
    /// example, has the reflection switch and the update rates of an animation hotspot, but neither
    /// its start time nor its wrap mode.
    /// </summary>
    public const int k_EventScreenVersion = 3002;
    public const int k_EgoTransitionStyleVersion = 3202;
    public const int k_AnimationReflectionVersion = 3205;
    public const int k_AnimationRatesVersion = 3206;
    public const int k_AnimationStartTimeVersion = 3208;
    public const int k_AnimationWrapModeVersion = 3212;

    /// <summary>The layout name with which a file says "none".</summary>
    public const string k_NoLayout = "NULL";

    /// <summary>
    /// With no current scene the latest version is assumed, so data read on its own must be in the
    /// newest layout.
    /// </summary>
    static int HotspotFileVersion => RMDeserializer.currentScene?.formatVersion ?? RMFormatVersion.Latest;

    /// <summary>
    /// Reads the common hotspot block into the hotspot: registers it for the end of the load, binds the record's button
    /// texture and material, then reads the values the file's version carries.
    /// </summary>
    public static void readQelTrigger(QelTrigger hotspot, RMSerializedComponent record, RMDataReader reader)
    {
        RegisterCallback(hotspot);
        var hashes = record.assetHashes ?? [];
        // Entry 0 may hold an asset that is not a texture, such as the selection material of an
        // annotation hotspot; the cast then gives null and the button gets no custom texture.
        if (hashes.Length >= 1)
            RMDeserializer.GetAssetWithHashForObject(hashes[0], hotspot, (asset, target) => ((QelTrigger)target).customButtonTexture = asset as Texture);
        // A hash of -1 marks an entry without an asset. The length is tested first because a
        // record may have fewer than two entries, or none.
        if (hashes.Length >= 2 && hashes[1] != -1)
            RMDeserializer.GetAssetWithHashForObject(hashes[1], hotspot, (asset, target) => ((QelTrigger)target).material = asset as Material);
        // This must stop exactly at the end of the common block, since the calling reader goes on
        // from the same position.
        QelTriggerPayload.ReadInto(hotspot, reader, HotspotFileVersion);
    }

    public static Component? DeserializeQelAnimationTrigger(RMSerializedComponent record, Node node)
    {
        var hotspot = node.AddComponent<HVAnimationTrigger>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            readQelTrigger(hotspot, record, r);
            var animationNode = r.ReadInt32();
            // The animation may belong to a record that comes later in the file, so the lookup
            // waits until the components are finalized. The hash itself has to be read now to keep
            // the position right.
            if (animationNode != 0) RMDeserializer.FinalizeComponent(() => ResolveHotspotAnimation(hotspot, animationNode));
            hotspot.animationStateName = r.ReadString();
            hotspot.speed = r.ReadSingle();
            var version = HotspotFileVersion;
            // For an older file the left side is false and ReadBoolean is not called, so the
            // switch is off and no byte is consumed that belongs to a later value.
            hotspot.updateMainReflectionProbe = version >= k_AnimationReflectionVersion && r.ReadBoolean();
            if (version >= k_AnimationRatesVersion)
            {
                hotspot.fastDeviceUpdateRate = r.ReadInt32();
                hotspot.slowDeviceUpdateRate = r.ReadInt32();
                hotspot.legacyDeviceUpdateRate = r.ReadInt32();
            }
            if (version >= k_AnimationStartTimeVersion) hotspot.startAtTime = r.ReadSingle();
            if (version >= k_AnimationWrapModeVersion) hotspot.wrapModeOverride = HotspotWrapMode(hotspot, r.ReadInt32());
        });
        return hotspot;
    }

    public static Component? DeserializeQelAnnotationTrigger(RMSerializedComponent record, Node node)
    {
        var hotspot = node.AddComponent<HVAnnotationTrigger>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            readQelTrigger(hotspot, record, r);
            hotspot.zoomIn = r.ReadBoolean();
            hotspot.showRendererWhenSelected = r.ReadBoolean();
        });
        // Entry 0 is also the button texture's: a texture there is the button's, a material the selection's.
        var hashes = record.assetHashes ?? [];
        if (hashes.Length >= 1 && hashes[0] != -1)
        {
            // This is a second request for entry 0, after the one for the button texture in
            // readQelTrigger. The type test leaves materialOnSelection untouched when a texture
            // arrives.
            RMDeserializer.GetAssetWithHashForObject(hashes[0], hotspot, (asset, target) =>
            {
                if (asset is Material material) ((HVAnnotationTrigger)target).materialOnSelection = material;
            });
        }
        return hotspot;
    }

    public static Component? DeserializeQelIsoTrigger(RMSerializedComponent record, Node node)
    {
        var hotspot = node.AddComponent<HVIsoTrigger>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            readQelTrigger(hotspot, record, r);
            var view = r.ReadByte();
            // C# casts any byte to the enum without complaint, so an undefined value has to be
            // caught here. The byte is already consumed, so after the warning the view keeps its
            // initial value and the sizes still read correctly.
            if (Enum.IsDefined((QelIsoView)view)) hotspot.view = (QelIsoView)view;
            else Engine.Log.Warning(node.Name + ": unknown isometric view " + view + ", FRONT used", hotspot);
            hotspot.minSize = r.ReadSingle();
            hotspot.startSize = r.ReadSingle();
            hotspot.maxSize = r.ReadSingle();
            var centre = QelTriggerPayload.ReadVector(r);
            var size = QelTriggerPayload.ReadVector(r);
            hotspot.viewBounds = new Bounds(centre, size);
            hotspot.targetLayoutName = HotspotLayoutName(r.ReadString());
        });
        return hotspot;
    }

    public static Component? DeserializeQelEventTrigger(RMSerializedComponent record, Node node)
    {
        var hotspot = node.AddComponent<HVEventTrigger>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            readQelTrigger(hotspot, record, r);
            var forward = r.ReadInt32();
            // The target may be a hotspot whose own record has not been read yet, hence the delay.
            if (forward != 0) RMDeserializer.FinalizeComponent(() => ResolveHotspotForward(hotspot, forward));
            // This leaves only the reading callback: the component is still returned, and its
            // screen and send values keep their initial state.
            if (HotspotFileVersion < k_EventScreenVersion) return;
            var position = r.ReadInt16();
            if (Enum.IsDefined((ScreenPosition)position)) hotspot.screenPosition = (ScreenPosition)position;
            else Engine.Log.Warning(node.Name + ": unknown screen position " + position + ", the hotspot stays in the scene", hotspot);
            hotspot.screenPixelOffset = QelTriggerPayload.ReadVector(r);
            hotspot.sendAction = r.ReadString();
            hotspot.sendParameter = r.ReadString();
        });
        return hotspot;
    }

    public static Component? DeserializeQelPivotTrigger(RMSerializedComponent record, Node node)
    {
        var hotspot = node.AddComponent<HVPivotTrigger>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            readQelTrigger(hotspot, record, r);
            var pivotNode = r.ReadInt32();
            // Unlike the animation and forward links, this one is looked up at once, so the
            // pivot's node must already be known by its hash at this point; only the pivot
            // component may come later.
            if (pivotNode != 0) ResolveHotspotPivot(hotspot, pivotNode);
            hotspot.targetLayoutName = HotspotLayoutName(r.ReadString());
        });
        return hotspot;
    }

    public static Component? DeserializeQelEgoTrigger(RMSerializedComponent record, Node node)
    {
        var hotspot = node.AddComponent<HVEgoTrigger>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            readQelTrigger(hotspot, record, r);
            // The limits, and further down the field of view, are stored even when their switch is
            // off, so they are read unconditionally to keep the position.
            hotspot.useLimits = r.ReadBoolean();
            hotspot.leftPanLimit = r.ReadSingle();
            hotspot.rightPanLimit = r.ReadSingle();
            hotspot.tiltLimit = r.ReadSingle();
            hotspot.eyeHeight = r.ReadSingle();
            hotspot.targetLayoutName = HotspotLayoutName(r.ReadString());
            hotspot.setsFieldOfView = r.ReadBoolean();
            hotspot.fieldOfView = r.ReadSingle();
            // An older file ends here, and transitionStyle keeps its initial value, as it does for
            // an undefined style below.
            if (HotspotFileVersion < k_EgoTransitionStyleVersion) return;
            var style = r.ReadInt16();
            if (Enum.IsDefined((HVEgoTransitionStyle)style)) hotspot.transitionStyle = (HVEgoTransitionStyle)style;
            else Engine.Log.Warning(node.Name + ": unknown ego transition style " + style + ", DEFAULT used", hotspot);
        });
        return hotspot;
    }

    public static Component? DeserializeQelTapInteraction(RMSerializedComponent record, Node node)
    {
        var hotspot = node.AddComponent<HVTapInteraction>();
        RMDeserializer.ReadBinary(record.data, r =>
        {
            readQelTrigger(hotspot, record, r);
            hotspot.speed = r.ReadSingle();
            hotspot.isOpen = r.ReadBoolean();
            hotspot.targetRotation = QelTriggerPayload.ReadVector(r);
        });
        return hotspot;
    }

    /// <summary>"NULL" is the file's word for no layout; an empty name stays empty.</summary>
    static string? HotspotLayoutName(string text) => text == k_NoLayout ? null : text;

    /// <summary>
    /// Takes a value the caller has already read, so falling back to Default does not disturb the
    /// reads. The hotspot is needed only for the warning.
    /// </summary>
    static WrapMode HotspotWrapMode(QelTrigger hotspot, int value)
    {
        if (Enum.IsDefined((WrapMode)value)) return (WrapMode)value;
        Engine.Log.Warning(hotspot.Name + ": unknown wrap mode " + value + ", the clip's own used", hotspot);
        return WrapMode.Default;
    }

    static void ResolveHotspotAnimation(HVAnimationTrigger hotspot, int hash)
    {
        var node = RMDeserializer.GetNodeForHash(hash);
        // A missing node and a node without an animation both give null here; the message below
        // tells them apart. In either case the load goes on and targetAnimation is left as it was.
        var animation = node?.GetComponent<Animation>();
        if (animation == null)
        {
            RMBaseSerializer.LogError(hotspot.Name + ": " + (node == null ? "no node " + hash : "no animation on " + node.Name) + " for the animation hotspot");
            return;
        }
        hotspot.targetAnimation = animation;
    }

    static void ResolveHotspotForward(HVEventTrigger hotspot, int hash)
    {
        var node = RMDeserializer.GetNodeForHash(hash);
        // The lookup asks for the base type because the forward target may be a hotspot of another
        // kind.
        var target = node?.GetComponent<QelTrigger>();
        if (target == null)
        {
            RMBaseSerializer.LogError(hotspot.Name + ": " + (node == null ? "no node " + hash : "no hotspot on " + node.Name) + " to forward to");
            return;
        }
        hotspot._forwardsToTrigger = target;
    }

    /// <summary>
    /// The pivot is taken at once when its node already has it; a pivot whose own record comes later in the file is
    /// taken once every component exists.
    /// </summary>
    static void ResolveHotspotPivot(HVPivotTrigger hotspot, int hash)
    {
        var node = RMDeserializer.GetNodeForHash(hash);
        if (node == null)
        {
            RMBaseSerializer.LogError(hotspot.Name + ": no node " + hash + " for the camera pivot");
            return;
        }
        var pivot = node.GetComponent<HVCameraPivot>();
        if (pivot != null)
        {
            hotspot._cameraPivot = pivot;
            return;
        }
        RMDeserializer.FinalizeComponent(() =>
        {
            // The node can be destroyed between the reading of the record and this call, so its
            // existence is tested before it is asked for a component.
            var late = EngineObject.Exists(node) ? node.GetComponent<HVCameraPivot>() : null;
            if (late != null) hotspot._cameraPivot = late;
            else RMBaseSerializer.LogError("could not get component on " + node.Name);
        });
    }
}
