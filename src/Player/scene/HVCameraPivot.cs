using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The orbit camera's parameters for one point of interest. Every plain pivot registers under its node name, so the
/// host and pivot hotspots can hand it to the active camera by name; the newest pivot of a name wins.
/// </summary>
public class HVCameraPivot : QelRenderedObject
{
    static Dictionary<string, HVCameraPivot>? _registeredPivots;

    public Bounds interactionBounds;
    public Vector3 cameraCenter;
    public Vector3 cameraLookAt;
    public float cameraStartPitch = 45f;
    public float cameraStartYaw = 45f;
    public float cameraStartDistance = -1f;
    public float cameraMinimumDistance = -1f;
    public float cameraMaximumDistance = -1f;
    public float cameraMinimumPitch = 3f;
    public float cameraMaximumPitch = 70f;
    public float cameraMinimumYaw;
    public float cameraMaximumYaw;
    public float cameraFieldOfView = 50f;
    public float cameraVerticalObliqueness;
    public float cameraHorizontalObliqueness;
    public bool enableCameraAutospin;
    public bool disableOrbit;
    public float cameraAutospinSpeed = 0.15f;
    public bool enableCameraAutospinResume = true;
    public float cameraAutospinResumeDelay = 30f;
    public bool enableCameraFlyIn;
    public Vector3 cameraFlyInStartPosition;
    public QelCameraPivotPanMode panMode = QelCameraPivotPanMode.DEFAULT;
    public float cameraPanAreaFactor = 1f;
    public float cameraMinimumClip = -1f;
    public float cameraMaximumClip = -1f;
    public float clipLimitNear = -1f;
    public float clipLimitFar = -1f;
    public bool deactivateOnSet;
    public bool dontOverrideRotation;
    public Vector3 savedPannedCenter;

    public static Dictionary<string, HVCameraPivot> registeredPivots => _registeredPivots ??= new Dictionary<string, HVCameraPivot>(StringComparer.Ordinal);

    public static bool HasPivot(string? name) =>
        name != null && registeredPivots.TryGetValue(name, out var pivot) && Exists(pivot);

    /// <summary>Pushes the pivot registered under that name onto the active camera; callers ask <see cref="HasPivot"/> first.</summary>
    public static void SetPivotWithName(string? name)
    {
        if (!HasPivot(name))
        {
            Qel.LogError("camera pivot with name does not exists: " + name);
            return;
        }
        QelBaseCamera.ActiveCamera?.PushCameraPivot(registeredPivots[name!]);
    }

    static HVCameraPivot() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _registeredPivots = null;

    protected override void DidCreate()
    {
        CacheNode();
        var name = Node.Name;
        if (registeredPivots.ContainsKey(name))
        {
            Qel.LogError("Pivot already registered: " + name, this);
            registeredPivots.Remove(name);
        }
        registeredPivots[name] = this;
    }

    protected override void OnDestroy()
    {
        // Whichever pivot holds the name, the name goes: a scene root never registers but still clears its name.
        _registeredPivots?.Remove(Node.Name);
    }

    public bool cameraAutospinEnabled => enableCameraAutospin && !QelApi.IsSlowDevice;

    public bool enableCameraPanVolume =>
        panMode is QelCameraPivotPanMode.HORIZONTAL_DUAL_AXIS or QelCameraPivotPanMode.VERTICAL_DUAL_AXIS;

    public Node? cachedNode => Exists(_node) ? _node : null;

    public Vector3 resolvedCenterPosition => (CachedTransform?.Position ?? Vector3.Zero) + cameraCenter;

    public void Activate()
    {
        if (!Exists(_node)) _node = Node;
        _node!.SetActive(true);
    }

    public void Deactivate()
    {
        if (!Exists(_node)) _node = Node;
        _node!.SetActive(false);
    }

    public void DeactivateOnSet()
    {
        if (deactivateOnSet) Deactivate();
    }

    public void ActivateOnClear()
    {
        if (deactivateOnSet) Activate();
    }

    /// <summary>The node has at least one child.</summary>
    public virtual bool hasContent() => Transform.ChildCount > 0;

    /// <summary>Derives unset distances, pitch limit and fly-in start from the content size; force recomputes them.</summary>
    public void Initialize(bool force)
    {
        if (interactiveBounds.Size.Length() < 0.1f) CalculateBounds(true, true, false);
        var size = interactiveBounds.Size;
        var s = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!hasContent()) s = 5f;
        if (cameraStartDistance < 0.01f || force)
        {
            cameraStartDistance = 2f * s;
            cameraMinimumDistance = s;
            cameraMaximumDistance = 3f * s;
        }
        if (cameraMaximumPitch < 0.01f || force) cameraMaximumPitch = 70f;
        cameraVerticalObliqueness = Math.Clamp(cameraVerticalObliqueness, -1f, 1f);
        cameraHorizontalObliqueness = Math.Clamp(cameraHorizontalObliqueness, -1f, 1f);
        if (enableCameraFlyIn && (cameraFlyInStartPosition.LengthSquared() < 1f || force))
            cameraFlyInStartPosition = new Vector3(-15f * s, s, 0f);
    }
}
