using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

// Readers of the scene root and camera pivot records.
public static partial class QelDeserializer
{
    /// <summary>Format versions at which fields of these records appear.</summary>
    internal const int k_VersionButtonBlock = 3002;
    internal const int k_VersionRenderedBounds = 3102;
    internal const int k_VersionEgoTransitionStyle = 3203;
    internal const int k_VersionCubemapResolutions = 3206;

    /// <summary>The button size of files older than the button block, whose buttons were drawn at three times the size.</summary>
    internal const float k_LegacyTriggerButtonSize = 3f;

    static int FormatVersion => RMDeserializer.currentScene?.formatVersion ?? RMFormatVersion.Latest;

    /// <summary>Reads a scene root record: the new root becomes the scene being loaded and hears the end of the load.</summary>
    public static HVScene DeserializeQelScene(RMSerializedComponent record, Node node)
    {
        var scene = node.AddComponent<HVScene>();
        sceneBeingLoaded = scene;
        scene.isBeingDeserialized = true;
        RegisterCallback(scene);
        var version = FormatVersion;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            var groupCount = ReadCount(r, "group");
            scene.groups = new Node?[groupCount];
            for (var i = 0; i < groupCount; i++) scene.groups[i] = RMDeserializer.GetNodeForHash(r.ReadInt32());
            scene.interactiveBounds = ReadBox(r);
            if (version >= k_VersionRenderedBounds)
            {
                scene.renderedBounds = ReadBox(r);
            }
            else
            {
                // Older files carry no rendered box: it is measured from the content once its meshes are in.
                scene.renderedBounds = scene.interactionBounds;
                RMDeserializer.OnLoadComplete(() =>
                {
                    if (EngineObject.Exists(scene)) scene.CalculateBounds(false, true, false);
                });
            }
            scene.layouts = ReadLayouts(r.ReadString());
            scene.enableTouch = r.ReadBoolean();
            scene.enableEgo = r.ReadBoolean();
            scene.enableOnSite = r.ReadBoolean();
            scene.enableOnTable = r.ReadBoolean();
            ReadCameraBlock(scene, r);
            scene.trackableSet = r.ReadString();
            scene.defaultScaleForProjection = r.ReadSingle();
            scene.defaultRotationForProjection = r.ReadSingle();
            scene.onSiteAreaCenterOffsetFromSceneOrigin = ReadVector(r);
            scene.onSiteAreaSize = ReadVector(r);
            scene.onSiteMapSize = r.ReadSingle();
            var triggerCount = ReadCount(r, "hotspot");
            scene.triggers = new QelTrigger?[triggerCount];
            scene.triggerNodes = new Node?[triggerCount];
            for (var i = 0; i < triggerCount; i++) scene.triggerNodes[i] = RMDeserializer.GetNodeForHash(r.ReadInt32());
            if (version >= k_VersionButtonBlock)
            {
                scene.triggerButtonAlpha = r.ReadSingle();
                scene.triggerButtonAnimation = r.ReadBoolean();
                scene.triggerButtonColor = ReadColor(r);
                scene.triggerButtonSize = r.ReadSingle();
                scene.triggerLines = r.ReadBoolean();
                scene.triggerLineWidth = r.ReadSingle();
                if (record.assetHashes is { Length: > 0 } hashes)
                {
                    RMDeserializer.GetAssetWithHashForObject(hashes[0], scene, (asset, target) =>
                    {
                        if (asset is Texture2D texture) ((HVScene)target).triggerButtonTexture = texture;
                    });
                }
            }
            else
            {
                scene.triggerButtonSize = k_LegacyTriggerButtonSize;
            }
            if (version >= k_VersionEgoTransitionStyle) scene.defaultEgoTransitionStyle = (HVEgoTransitionStyle)r.ReadInt16();
            if (version >= k_VersionCubemapResolutions)
            {
                scene.reflectionProbeCubemapResolution_fast = r.ReadInt32();
                scene.reflectionProbeCubemapResolution_slow = r.ReadInt32();
                scene.reflectionProbeCubemapResolution_legacy = r.ReadInt32();
            }
        });
        scene.deserialized = true;
        return scene;
    }

    /// <summary>Reads a camera pivot record; its asset hashes are not used.</summary>
    public static HVCameraPivot DeserializeQelCameraPivot(RMSerializedComponent record, Node node)
    {
        var pivot = node.AddComponent<HVCameraPivot>();
        var version = FormatVersion;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            pivot.interactiveBounds = ReadBox(r);
            pivot.renderedBounds = version >= k_VersionRenderedBounds ? ReadBox(r) : pivot.interactionBounds;
            ReadCameraBlock(pivot, r);
            pivot.cameraMinimumClip = r.ReadSingle();
            pivot.cameraMaximumClip = r.ReadSingle();
            if (version >= k_VersionButtonBlock) pivot.disableOrbit = r.ReadBoolean();
        });
        return pivot;
    }

    /// <summary>The pan-mode byte, stored as it is: values outside the named modes are kept.</summary>
    public static void QelCameraPivotReadWithCompatibility(HVCameraPivot pivot, RMDataReader reader) =>
        pivot.panMode = (QelCameraPivotPanMode)reader.ReadByte();

    /// <summary>The orbit values shared by scene roots and camera pivots, in file order.</summary>
    static void ReadCameraBlock(HVCameraPivot pivot, RMDataReader r)
    {
        pivot.cameraCenter = ReadVector(r);
        pivot.cameraLookAt = ReadVector(r);
        pivot.enableCameraAutospin = r.ReadBoolean();
        pivot.cameraAutospinSpeed = r.ReadSingle();
        pivot.enableCameraAutospinResume = r.ReadBoolean();
        pivot.cameraAutospinResumeDelay = r.ReadSingle();
        QelCameraPivotReadWithCompatibility(pivot, r);
        pivot.cameraPanAreaFactor = r.ReadSingle();
        pivot.enableCameraFlyIn = r.ReadBoolean();
        pivot.cameraFlyInStartPosition = ReadVector(r);
        pivot.cameraFieldOfView = r.ReadSingle();
        pivot.cameraHorizontalObliqueness = r.ReadSingle();
        pivot.cameraVerticalObliqueness = r.ReadSingle();
        pivot.cameraMaximumDistance = r.ReadSingle();
        pivot.cameraMinimumDistance = r.ReadSingle();
        pivot.cameraMaximumPitch = r.ReadSingle();
        pivot.cameraMinimumPitch = r.ReadSingle();
        pivot.cameraMaximumYaw = r.ReadSingle();
        pivot.cameraMinimumYaw = r.ReadSingle();
        pivot.cameraStartDistance = r.ReadSingle();
        pivot.cameraStartPitch = r.ReadSingle();
        pivot.cameraStartYaw = r.ReadSingle();
    }

    /// <summary>A list length; negative or longer than the rest of the payload fails the record before anything is allocated.</summary>
    static int ReadCount(RMDataReader r, string what)
    {
        var count = r.ReadInt32();
        if (count < 0) throw new RMDataException(what + " count is negative: " + count);
        r.RequireElements(count, 4, what + " node hashes");
        return count;
    }

    /// <summary>Layouts that cannot be read are reported and left out; the rest of the record is still read.</summary>
    static QelSceneGroupLayout?[] ReadLayouts(string json)
    {
        try
        {
            return QelSceneGroupLayoutJson.Parse(json);
        }
        catch (FormatException e)
        {
            RMBaseSerializer.LogError("scene layouts could not be read: " + e.Message);
            return [];
        }
    }

    static Vector3 ReadVector(RMDataReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    static Color ReadColor(RMDataReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>A box as stored: centre, then the full size.</summary>
    static Bounds ReadBox(RMDataReader r)
    {
        var centre = ReadVector(r);
        return new Bounds(centre, ReadVector(r));
    }
}
