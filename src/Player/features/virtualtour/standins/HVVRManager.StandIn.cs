/*
 * Holds what the tours show in the headset view: a caption, a progress value, a loading overlay
 * and an action button. Reading shared builds the manager on a node kept across scene loads, and
 * Awake adds the overlay and button below it, both hidden. Code that must not build one has to
 * test vrEnabled or search for the node first.
 */
using System.Collections;
using Engine;

namespace Qelvane;

// STAND-IN: the smallest form of the headset VR manager that the tours call; the real manager replaces this file.
public class HVVRManager : Behaviour
{
    static HVVRManager? _shared;
    public static bool vrEnabled { get; set; }

    public Node? vrLoadingOverlay;
    public Node? vrActionButtonTransform;
    public string vrCaption = "";
    public float vrProgressFill;
    public Action? actionButtonAction;
    RoutineHandle? _typeWriterRoutine;

    public static HVVRManager shared
    {
        get
        {
            // Exists is asked instead of a null test, so a destroyed manager is replaced.
            if (Exists(_shared)) return _shared!;
            var node = new Node("HVVRManager");
            _shared = node.AddComponent<HVVRManager>();
            World.Current.KeepAcrossLoads(node);
            return _shared;
        }
    }

    internal static void ResetClassState()
    {
        _shared = null;
        vrEnabled = false;
    }

    protected override void Awake()
    {
        vrLoadingOverlay = new Node("VRLoadingOverlay");
        vrLoadingOverlay.Transform.SetParent(Transform, false);
        vrLoadingOverlay.SetActive(false);
        vrActionButtonTransform = new Node("VRActionButton");
        vrActionButtonTransform.Transform.SetParent(Transform, false);
        vrActionButtonTransform.SetActive(false);
    }

    public void setVRText(string? text, float timeBetweenChars, float timeBeforeStart)
    {
        // Stops a text still waiting for its frame, so the latest call wins.
        StopRoutine(_typeWriterRoutine);
        _typeWriterRoutine = StartRoutine(SetTextNextFrame(text ?? ""));
    }

    IEnumerator SetTextNextFrame(string text)
    {
        yield return null;
        vrCaption = text;
    }

    /// <summary>
    /// A countdown slightly below zero asks for more than a full bar: -0.1 of 10 seconds gives
    /// 1.01, which becomes 1.
    /// </summary>
    public void setVRProgress(float progress) => vrProgressFill = Math.Clamp(progress, 0f, 1f);

    public void toggleLoadingOverlay(bool isOn) => vrLoadingOverlay?.SetActive(isOn);

    public void toggleVRActionButton(bool isOn, Action? action, bool shouldDeactivateItselfAfterTrigger)
    {
        vrActionButtonTransform?.SetActive(isOn);
        actionButtonAction = action;
    }

    public void destroy()
    {
        vrEnabled = false;
        StopAllRoutines();
        Destroy(this);
        // Cleared only if it still points here, so a newer manager is kept.
        if (_shared == this) _shared = null;
    }
}
