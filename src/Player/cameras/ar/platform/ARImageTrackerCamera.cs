using Engine;

namespace Qelvane;

/// <summary>
/// The image tracker's camera component: disabled is paused; its three settings are taken at creation. Like the
/// tracker's own handler on a device, it draws what stands on the targets only while one of them is in view: with none
/// in view the camera shows the camera picture alone.
/// </summary>
public sealed class ARImageTrackerCamera : Behaviour
{
    public int desiredFrameRate;
    public int desiredResolution;
    public bool useCamera2Interface = true;

    [NonSerialized] int? _hiddenMask;

    protected override void Update()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        var inView = World.Current.FindObjectsOfType<ARImageTrackable>().Any(t => t.IsActiveAndEnabled && t.seenTargets.Count > 0);
        if (inView && _hiddenMask is { } mask)
        {
            camera.CullingMask = mask;
            _hiddenMask = null;
        }
        else if (!inView && _hiddenMask == null)
        {
            _hiddenMask = camera.CullingMask;
            camera.CullingMask = 0;
        }
    }

    protected override void OnDisable()
    {
        // A paused tracker leaves the camera as it found it.
        if (_hiddenMask is { } mask && GetComponent<Camera>() is { } camera) camera.CullingMask = mask;
        _hiddenMask = null;
    }
}
