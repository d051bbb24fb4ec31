using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// The payload of a scene root record, as the exporter side and fixtures write it: group and hotspot nodes by hash,
/// the layouts as JSON text (<see cref="QelSceneGroupLayoutJson"/>), the context switches, the orbit values shared with
/// camera pivots, AR and on-site values and the hotspot button style. Defaults are the initial values of a new scene root.
/// </summary>
public sealed class HVScenePayload : HVCameraPivotPayload
{
    public int[] groupHashes = [];
    public string layouts = "";
    public bool enableTouch = true;
    public bool enableEgo;
    public bool enableOnSite;
    public bool enableOnTable = true;
    public string trackableSet = "";
    public float defaultScaleForProjection = 10f;
    public float defaultRotationForProjection;
    public Vector3 onSiteAreaCenterOffsetFromSceneOrigin;
    public Vector3 onSiteAreaSize = Vector3.One;
    public float onSiteMapSize = 10f;
    public int[] triggerHashes = [];
    public float triggerButtonAlpha = 1f;
    public bool triggerButtonAnimation;
    public Color triggerButtonColor = Color.White;
    public float triggerButtonSize = 1f;
    public bool triggerLines = true;
    public float triggerLineWidth = 0.02f;
    public short defaultEgoTransitionStyle;
    public int reflectionProbeCubemapResolution_fast = 512;
    public int reflectionProbeCubemapResolution_slow = 128;
    public int reflectionProbeCubemapResolution_legacy = 64;

    public new byte[] ToBytes(int formatVersion)
    {
        var w = new RMDataWriter(256);
        w.Write(groupHashes.Length);
        foreach (var h in groupHashes) w.Write(h);
        WriteBox(w, interactiveBounds);
        if (formatVersion >= QelDeserializer.k_VersionRenderedBounds) WriteBox(w, renderedBounds);
        w.Write(layouts);
        w.Write(enableTouch);
        w.Write(enableEgo);
        w.Write(enableOnSite);
        w.Write(enableOnTable);
        WriteCameraBlock(w);
        w.Write(trackableSet);
        w.Write(defaultScaleForProjection);
        w.Write(defaultRotationForProjection);
        w.Write(onSiteAreaCenterOffsetFromSceneOrigin);
        w.Write(onSiteAreaSize);
        w.Write(onSiteMapSize);
        w.Write(triggerHashes.Length);
        foreach (var h in triggerHashes) w.Write(h);
        if (formatVersion >= QelDeserializer.k_VersionButtonBlock)
        {
            w.Write(triggerButtonAlpha);
            w.Write(triggerButtonAnimation);
            w.Write(triggerButtonColor);
            w.Write(triggerButtonSize);
            w.Write(triggerLines);
            w.Write(triggerLineWidth);
        }
        if (formatVersion >= QelDeserializer.k_VersionEgoTransitionStyle) w.Write(defaultEgoTransitionStyle);
        if (formatVersion >= QelDeserializer.k_VersionCubemapResolutions)
        {
            w.Write(reflectionProbeCubemapResolution_fast);
            w.Write(reflectionProbeCubemapResolution_slow);
            w.Write(reflectionProbeCubemapResolution_legacy);
        }
        return w.ToArray();
    }
}
