/*
 * Holds the values of a camera pivot record and turns them into the record's bytes. ToBytes writes
 * them one after another in a fixed order, with no names between them, so a reader has to take
 * them in the same order and apply the same version checks. HVScenePayload derives from this class
 * and reuses its values, WriteBox and WriteCameraBlock inside a longer layout of its own.
 */
using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// The payload of a camera pivot record, as the exporter side and fixtures write it. Defaults are the initial values
/// of a new pivot. Fields that appear at a later format version are written only from that version.
/// </summary>
public class HVCameraPivotPayload
{
    public Bounds interactiveBounds;
    public Bounds renderedBounds;
    public Vector3 cameraCenter;
    public Vector3 cameraLookAt;
    public bool enableCameraAutospin;
    public float cameraAutospinSpeed = 0.15f;
    public bool enableCameraAutospinResume = true;
    public float cameraAutospinResumeDelay = 30f;
    public byte panMode;
    public float cameraPanAreaFactor = 1f;
    public bool enableCameraFlyIn;
    public Vector3 cameraFlyInStartPosition;
    public float cameraFieldOfView = 50f;
    public float cameraHorizontalObliqueness;
    public float cameraVerticalObliqueness;
    public float cameraMaximumDistance = -1f;
    public float cameraMinimumDistance = -1f;
    public float cameraMaximumPitch = 70f;
    public float cameraMinimumPitch = 3f;
    public float cameraMaximumYaw;
    public float cameraMinimumYaw;
    public float cameraStartDistance = -1f;
    public float cameraStartPitch = 45f;
    public float cameraStartYaw = 45f;
    public float cameraMinimumClip = -1f;
    public float cameraMaximumClip = -1f;
    public bool disableOrbit;

    /// <summary>
    /// A version below k_VersionRenderedBounds leaves the second box out altogether, so every later
    /// value moves forward. HVScenePayload hides this method with new instead of overriding it, so
    /// a call through a variable of this type writes the pivot layout even for a scene payload.
    /// </summary>
    public byte[] ToBytes(int formatVersion)
    {
        var w = new RMDataWriter(160);
        WriteBox(w, interactiveBounds);
        if (formatVersion >= QelDeserializer.k_VersionRenderedBounds) WriteBox(w, renderedBounds);
        WriteCameraBlock(w);
        w.Write(cameraMinimumClip);
        w.Write(cameraMaximumClip);
        if (formatVersion >= QelDeserializer.k_VersionButtonBlock) w.Write(disableOrbit);
        return w.ToArray();
    }

    /// <summary>
    /// The scene record uses this block too, so a change of order or type here alters both layouts.
    /// Maxima go before minima here, while ToBytes writes the clip pair minimum first; all are
    /// floats, so a swapped pair would go unnoticed.
    /// </summary>
    protected void WriteCameraBlock(RMDataWriter w)
    {
        w.Write(cameraCenter);
        w.Write(cameraLookAt);
        w.Write(enableCameraAutospin);
        w.Write(cameraAutospinSpeed);
        w.Write(enableCameraAutospinResume);
        w.Write(cameraAutospinResumeDelay);
        w.Write(panMode);
        w.Write(cameraPanAreaFactor);
        w.Write(enableCameraFlyIn);
        w.Write(cameraFlyInStartPosition);
        w.Write(cameraFieldOfView);
        w.Write(cameraHorizontalObliqueness);
        w.Write(cameraVerticalObliqueness);
        w.Write(cameraMaximumDistance);
        w.Write(cameraMinimumDistance);
        w.Write(cameraMaximumPitch);
        w.Write(cameraMinimumPitch);
        w.Write(cameraMaximumYaw);
        w.Write(cameraMinimumYaw);
        w.Write(cameraStartDistance);
        w.Write(cameraStartPitch);
        w.Write(cameraStartYaw);
    }



    /// <summary>A box as stored: centre, then the full size.</summary>
    protected static void WriteBox(RMDataWriter w, Bounds b)
    {
        w.Write(b.Center);
        w.Write(b.Size);
    }
}
