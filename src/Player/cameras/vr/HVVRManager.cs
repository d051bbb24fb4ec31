using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The phone-in-headset mode: switches the stereo display on and off, keeps a camera rig at the active camera's pose
/// with the active camera's clear settings and clip planes, and offers a small interface inside the headset (caption,
/// progress, loading overlay and a gaze-filled action button).
/// </summary>
public class HVVRManager : Behaviour
{
    const string k_NodeName = "HVVRManager";
    const string k_HeadsetDevice = "headset";
    const string k_NoDevice = "none";
    const float k_SwitchDelay = 0.2f;

    static bool _vrEnabled;
    static HVVRManager? _shared;

    public Transform? cameraParentTransform;
    public Camera? vrCamera;
    public Node? vrCameraCanvas;
    public InterfaceImage? vrBackgroundImage;
    public InterfaceText? vrText;
    public InterfaceImage? vrProgress;
    public Node? vrLoadingOverlay;
    public Transform? vrActionButtonTransform;
    public Node? vrUICameraNode;

    RoutineHandle? typeWriterRoutine;
    CameraClearFlags? cachedClearFlags;
    Color cachedColor = new(0f, 0f, 0f, 0f);
    float? cachedFarClipPlane;
    float? cachedNearClipPlane;
    float? cachedFieldOfView;

    /// <summary>The manager, made on first use on a node of its own that is kept across scene loads.</summary>
    public static HVVRManager shared
    {
        get
        {
            if (Exists(_shared)) return _shared!;
            var world = World.Current;
            // A destroyed manager leaves its node behind; the new one moves in.
            var node = world.RootNodes.FirstOrDefault(n => n.IsAlive && n.Name == k_NodeName);
            if (node == null)
            {
                node = new Node(k_NodeName);
                node.Transform.Position = Vector3.Zero;
            }
            world.KeepAcrossLoads(node);
            _shared = node.GetComponent<HVVRManager>() ?? node.AddComponent<HVVRManager>();
            return _shared;
        }
    }

    /// <summary>The manager when one exists; reading it makes none.</summary>
    public static HVVRManager? existing => Exists(_shared) ? _shared : null;

    public static bool vrEnabled { get => _vrEnabled; set => _vrEnabled = value; }

    static HVVRManager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _vrEnabled = false;
        _shared = null;
    }


    public bool hasRig => Exists(cameraParentTransform);

    public void enableVR()
    {
        _vrEnabled = true;
        if (!hasRig) createVRCamera();
        StartRoutine(toggleHeadset(true));
        if (Exists(vrCamera)) QelGazeDetector.FollowTransform = vrCamera!.Transform;
    }

    public void disableVR()
    {
        _vrEnabled = false;
        if (!hasRig) createVRCamera();
        var follow = QelGazeDetector.FollowTransform;
        if (follow != null && Exists(vrCamera) && follow == vrCamera!.Transform) QelGazeDetector.FollowTransform = null;
        StartRoutine(toggleHeadset(false));
    }

    /// <summary>Shows the caption one frame from now; an empty text hides its background. The timings have no effect.</summary>
    public void setVRText(string? text, float timeBetweenChars = 0f, float timeBeforeStart = 0f)
    {
        text ??= "";
        if (Exists(vrBackgroundImage)) vrBackgroundImage!.Node.SetActive(text.Length > 0);
        if (typeWriterRoutine != null) StopRoutine(typeWriterRoutine);
        typeWriterRoutine = StartRoutine(TypeWriter(text));
    }

    IEnumerator TypeWriter(string text)
    {
        yield return null;
        if (Exists(vrText)) vrText!.Text = text;
        typeWriterRoutine = null;
    }

    public void setVRProgress(float progress)
    {
        if (Exists(vrProgress)) vrProgress!.FillAmount = progress;
    }

    public void toggleVRActionButton(bool isOn, Action? action, bool shouldDeactivateItselfAfterTrigger)
    {
        if (!Exists(vrActionButtonTransform)) return;
        var node = vrActionButtonTransform!.Node;
        node.SetActive(isOn);
        var radial = node.GetComponent<HVVRUIButtonRadial>();
        if (radial == null) return;
        radial.completeAction = action;
        radial.shouldDeactivateItselfAfterTrigger = shouldDeactivateItselfAfterTrigger;
        if (isOn) radial.makeVisible();
    }

    public void toggleLoadingOverlay(bool isOn)
    {
        if (Exists(vrLoadingOverlay)) vrLoadingOverlay!.SetActive(isOn);
    }

    public void toggleVRUI(bool on)
    {
        if (Exists(vrBackgroundImage)) vrBackgroundImage!.Node.SetActive(on);
    }

    /// <summary>Ends the mode at once: the rig and this manager go; the stereo display and the API's flag stay.</summary>
    public void destroy()
    {
        _vrEnabled = false;
        StopAllRoutines();
        typeWriterRoutine = null;
        if (hasRig) Destroy(cameraParentTransform!.Node);
        cameraParentTransform = null;
        var follow = QelGazeDetector.FollowTransform;
        if (follow != null && Exists(vrCamera) && follow == vrCamera!.Transform) QelGazeDetector.FollowTransform = null;
        if (_shared == this) _shared = null;
        Destroy(this);
    }

    /// <summary>Makes the rig and picks its parts by node name; a later node of a name replaces an earlier one.</summary>
    public void createVRCamera()
    {
        var root = HVVRRig.Create();
        root.Transform.SetParent(null, true);
        Node.World.KeepAcrossLoads(root);
        cameraParentTransform = root.Transform;
        vrCamera = null;
        vrCameraCanvas = vrLoadingOverlay = vrUICameraNode = null;
        vrBackgroundImage = vrProgress = null;
        vrText = null;
        vrActionButtonTransform = null;
        cachedClearFlags = null;
        cachedColor = new Color(0f, 0f, 0f, 0f);
        cachedFarClipPlane = cachedNearClipPlane = cachedFieldOfView = null;
        Walk(root.Transform);
        if (!Exists(vrCamera)) Qel.LogError("The headset rig has no camera node \"VRCamera\"", this);
        if (Exists(vrActionButtonTransform)) vrActionButtonTransform!.Node.SetActive(false);
        if (Exists(vrLoadingOverlay)) vrLoadingOverlay!.SetActive(false);
        if (Exists(vrBackgroundImage)) vrBackgroundImage!.Node.SetActive(false);
    }

    void Walk(Transform t)
    {
        var node = t.Node;
        switch (node.Name)
        {
            case "VRCamera": vrCamera = node.GetComponent<Camera>(); break;
            case "VRCanvas": vrCameraCanvas = node; break;
            case "VRBackground": vrBackgroundImage = node.GetComponent<InterfaceImage>(); break;
            case "VRText": vrText = node.GetComponent<InterfaceText>(); break;
            case "VRProgress": vrProgress = node.GetComponent<InterfaceImage>(); break;
            case "VRLoadingOverlay": vrLoadingOverlay = node; break;
            case "VRActionButton": vrActionButtonTransform = t; break;
            case "VRUICamera": vrUICameraNode = node; break;
        }
        foreach (var child in t.Children.ToArray()) Walk(child);
    }

    /// <summary>Loads the headset device (or none), then switches stereo drawing and the rig's cameras over.</summary>
    IEnumerator toggleHeadset(bool on)
    {
        yield return new WaitForSeconds(k_SwitchDelay);
        var stereo = Node.World.Stereo;
        stereo.LoadDevice(on ? k_HeadsetDevice : k_NoDevice);
        yield return Wait.EndOfFrame;
        yield return new WaitForSeconds(k_SwitchDelay);
        stereo.Enabled = on;
        if (Exists(vrCamera))
        {
            vrCamera!.Node.SetActive(on);
            vrCamera.StereoTargetEye = on ? StereoTargetEye.Both : StereoTargetEye.None;
            vrCamera.ResetAspect();
        }
        if (Exists(vrUICameraNode)) vrUICameraNode!.SetActive(on);
        if (on)
        {
            QelApi.DidTriggerEvent(QelApi.Event.HEADSET_ENABLED, null);
            QelApi.DidTriggerEvent(QelApi.Event.VR_ENABLED, null);
        }
        else
        {
            QelApi.DidTriggerEvent(QelApi.Event.HEADSET_DISABLED, null);
            QelApi.DidTriggerEvent(QelApi.Event.VR_DISABLED, null);
        }
    }

    protected override void Update()
    {
        if (!_vrEnabled) return;
        if (!hasRig) createVRCamera();
        var active = QelBaseCamera.ActiveCamera;
        if (active == null)
        {
            Qel.LogError("No Active Camera Found", this);
        }
        else
        {
            FollowActiveCamera(active);
            if (QelGyroCamera.shared != null)
            {
                // In the headset the rig's gaze detector does the gyro camera's gaze work.
                QelGyroCamera.gazeEnabled = false;
                QelGyroCamera.gazeInteractionEnabled = false;
            }
        }
        PlaceActionButton();
    }

    void FollowActiveCamera(QelBaseCamera active)
    {
        var t = active.Transform;
        if (t.HasChanged)
        {
            cameraParentTransform!.SetPositionAndRotation(t.Position, t.Rotation);
            t.HasChanged = false;
        }
        var source = active.engineCamera;
        if (source == null || !Exists(vrCamera)) return;
        var vr = vrCamera!;
        if (cachedClearFlags != source.ClearFlags) { cachedClearFlags = source.ClearFlags; vr.ClearFlags = source.ClearFlags; }
        if (!cachedColor.Equals(source.BackgroundColor)) { cachedColor = source.BackgroundColor; vr.BackgroundColor = source.BackgroundColor; }
        if (cachedFarClipPlane != source.FarClipPlane) { cachedFarClipPlane = source.FarClipPlane; vr.FarClipPlane = source.FarClipPlane; }
        if (cachedNearClipPlane != source.NearClipPlane) { cachedNearClipPlane = source.NearClipPlane; vr.NearClipPlane = source.NearClipPlane; }
        // A phone headset forces one lens angle on every stereo camera; the desktop has no lens, so the rig camera
        // takes the active camera's angle, else the two cameras' pictures would not line up.
        if (cachedFieldOfView != source.FieldOfView) { cachedFieldOfView = source.FieldOfView; vr.FieldOfView = source.FieldOfView; }
    }

    void PlaceActionButton()
    {
        if (!Exists(vrActionButtonTransform) || !vrActionButtonTransform!.Node.ActiveInHierarchy) return;
        var button = vrActionButtonTransform;
        if (Exists(vrBackgroundImage))
        {
            var anchor = vrBackgroundImage!.Transform.Position;
            button.Position = new Vector3(anchor.X, button.Position.Y, anchor.Z);
        }
        if (!Exists(vrCamera)) return;
        // Its face turned to the viewer: its forward axis points away from the camera.
        var away = button.Position - vrCamera!.Transform.Position;
        if (away.LengthSquared() > 1e-12f) button.Rotation = QuaternionUtil.LookRotation(away);
    }

    protected override void OnDestroy()
    {
        if (_shared == this) _shared = null;
    }
}
