/*
 * Turns hotspot values into the bytes of one record and can pair those bytes with asset hashes.
 * Each kind's method hands Build a callback; Build writes the common block, runs the callback on
 * the same writer and returns the result. No names or tags go in between the kind's values, so the
 * order of the writes is the layout and has to change together with the reader. Record then joins
 * a finished payload to a kind name without checking that the two match.
 */
using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// Writes the hotspot records in the layouts their readers take, for the exporter side, sample scenes and fixtures:
/// the common block first, then the kind's values, each gated value only from its format version.
/// </summary>
public static class HotspotPayloadWriter
{
    /// <summary>
    /// The callback shares the writer with the common block, so the kind's values follow that block
    /// directly. A null common block is replaced by a newly constructed one, written at the same
    /// version.
    /// </summary>
    static byte[] Build(QelTriggerPayload? common, int version, Action<RMDataWriter> kind)
    {
        var w = new RMDataWriter(96);
        (common ?? new QelTriggerPayload()).Write(w, version);
        kind(w);
        return w.ToArray();
    }

    /// <summary>A record of that kind name with the payload and optional button texture and material hashes.</summary>
    public static RMSerializedComponent Record(string kind, byte[] payload, int? buttonTexture = null, int? buttonMaterial = null)
    {
        // The position in the array tells texture from material, so a material without a texture
        // still needs slot 0 filled: material 7 alone gives [-1, 7], texture 5 alone gives [5],
        // and neither gives null.
        int[]? hashes = buttonMaterial is { } m ? [buttonTexture ?? -1, m] : buttonTexture is { } t ? [t] : null;
        return new RMSerializedComponent(kind, hashes, payload);
    }

    public static byte[] Event(int version, QelTriggerPayload? common = null, int forwardNode = 0, ScreenPosition screenPosition = ScreenPosition.None,
        Vector3 pixelOffset = default, string? action = null, string? parameter = null) => Build(common, version, w =>
    {
        w.Write(forwardNode);
        // Leaves the callback only; Build still returns the bytes, which for an older version end
        // right after the node.
        if (version < QelDeserializer.k_EventScreenVersion) return;
        w.Write((short)screenPosition);
        w.Write(pixelOffset);
        w.Write(action ?? "");
        w.Write(parameter ?? "");
    });

    public static byte[] Pivot(int version, QelTriggerPayload? common = null, int pivotNode = 0, string? targetLayout = null) =>
        Build(common, version, w =>
        {
            w.Write(pivotNode);
            // A null layout is replaced by k_NoLayout, so the string field is written in either
            // case.
            w.Write(targetLayout ?? QelDeserializer.k_NoLayout);
        });

    public static byte[] Ego(int version, QelTriggerPayload? common = null, bool useLimits = false, float leftPanLimit = 0f, float rightPanLimit = 0f,
        float tiltLimit = 0f, float eyeHeight = 1.62f, string? targetLayout = null, bool setsFieldOfView = false, float fieldOfView = 0f,
        HVEgoTransitionStyle transitionStyle = HVEgoTransitionStyle.DEFAULT) => Build(common, version, w =>
    {
        w.Write(useLimits);
        w.Write(leftPanLimit);
        w.Write(rightPanLimit);
        w.Write(tiltLimit);
        w.Write(eyeHeight);
        w.Write(targetLayout ?? QelDeserializer.k_NoLayout);
        w.Write(setsFieldOfView);
        w.Write(fieldOfView);
        if (version >= QelDeserializer.k_EgoTransitionStyleVersion) w.Write((short)transitionStyle);
    });

    public static byte[] Iso(int version, QelTriggerPayload? common = null, QelIsoView view = QelIsoView.FRONT, float minSize = 1f, float startSize = 2f,
        float maxSize = 3f, Bounds viewBounds = default, string? targetLayout = null) => Build(common, version, w =>
    {
        w.Write((byte)view);
        w.Write(minSize);
        w.Write(startSize);
        w.Write(maxSize);
        w.Write(viewBounds.Center);
        w.Write(viewBounds.Size);
        // The fallback for a null layout is an empty string here, while Pivot and Ego fall back to
        // k_NoLayout.
        w.Write(targetLayout ?? "");
    });

    public static byte[] Annotation(int version, QelTriggerPayload? common = null, bool zoomIn = false, bool showRendererWhenSelected = false) =>
        Build(common, version, w =>
        {
            w.Write(zoomIn);
            w.Write(showRendererWhenSelected);
        });

    public static byte[] TapInteraction(int version, QelTriggerPayload? common = null, float speed = 0.5f, bool isOpen = false,
        Vector3 targetRotation = default) => Build(common, version, w =>
    {
        w.Write(speed);
        w.Write(isOpen);
        w.Write(targetRotation);
    });

    public static byte[] Animation(int version, QelTriggerPayload? common = null, int animationNode = 0, string stateName = "", float speed = 1f,
        bool updateReflection = false, int fastRate = 10, int slowRate = 0, int legacyRate = 0, float startAtTime = 0f,
        WrapMode wrapModeOverride = WrapMode.Default) => Build(common, version, w =>
    {
        w.Write(animationNode);
        w.Write(stateName);
        w.Write(speed);
        // Each gate is tested by itself, and a value left out gets no placeholder, so the next one
        // written moves up into its place.
        if (version >= QelDeserializer.k_AnimationReflectionVersion) w.Write(updateReflection);
        if (version >= QelDeserializer.k_AnimationRatesVersion)
        {
            w.Write(fastRate);
            w.Write(slowRate);
            w.Write(legacyRate);
        }
        if (version >= QelDeserializer.k_AnimationStartTimeVersion) w.Write(startAtTime);
        if (version >= QelDeserializer.k_AnimationWrapModeVersion) w.Write((int)wrapModeOverride);
    });
}
