using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// A round button that fills while it is looked at and fires when full; looking away empties it again at the same
/// pace. A press fires it at once.
/// </summary>
public class HVVRUIButtonRadial : HVVRButton
{
    const float k_AppearDelay = 0.5f;
    const float k_GrowTime = 0.5f;
    const float k_ArrowDelay = 0.1f;
    const float k_ArrowFillTime = 0.5f;
    static readonly Vector3 k_VisibleScale = new(0.02f, 0.02f, 0.02f);

    public InterfaceImage? progressFillImage;
    public InterfaceImage? innerArrow;
    /// <summary>Seconds of gaze from empty to full.</summary>
    public float triggerTime = 2f;
    public bool shouldDeactivateItselfAfterTrigger;
    public Action? completeAction;

    RoutineHandle? _fillRoutine;
    float _targetFillAmount;

    public void setCompleteAction(Action? action) => completeAction = action;

    public float fillAmount => Exists(progressFillImage) ? progressFillImage!.FillAmount : 0f;

    protected override void OnEnable() => SetFill(0f);

    public override void OnGazeEnter()
    {
        _targetFillAmount = 1f;
        StartFill();
    }

    public override void OnGazeExit()
    {
        _targetFillAmount = 0f;
        StartFill();
    }

    /// <summary>
    /// Whether a press on the button's collider completes it. An owner that takes taps by its own ray through the view
    /// turns this off, or one click would complete twice (and the pointer's ray, cast through every camera, may find
    /// a button that is not in view).
    /// </summary>
    public bool completesOnPress = true;

    public override void OnMouseDown()
    {
        if (completesOnPress) RunComplete();
    }

    void StartFill()
    {
        if (_fillRoutine != null) StopRoutine(_fillRoutine);
        _fillRoutine = null;
        if (Node.ActiveInHierarchy && Enabled) _fillRoutine = StartRoutine(Fill(_targetFillAmount > 0.5f));
    }

    IEnumerator Fill(bool filling)
    {
        var f0 = fillAmount;
        var time = float.IsFinite(triggerTime) && triggerTime > 0f ? triggerTime : 0f;
        var remaining = filling ? time * (1f - f0) : time * f0;
        var elapsed = 0f;
        while (remaining >= elapsed)
        {
            var dt = World.Current.Time.DeltaTime;
            // Nothing left to fill: the loop runs once and the button completes on the next frame.
            if (remaining > 0f) SetFill(fillAmount + (filling ? 1f : -1f) / remaining * dt);
            elapsed += dt;
            yield return null;
            if (dt <= 0f && remaining <= 0f) break;
        }
        SetFill(_targetFillAmount);
        _fillRoutine = null;
        if (!filling) yield break;
        RunComplete();
        if (shouldDeactivateItselfAfterTrigger) Node.SetActive(false);
    }

    void RunComplete()
    {
        var action = completeAction;
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Qel.LogError("Radial button action failed: " + e.Message, this); }
    }

    void SetFill(float value)
    {
        if (Exists(progressFillImage)) progressFillImage!.FillAmount = value;
    }

    /// <summary>Shrinks the button to nothing, then after a moment grows it and fills its inner arrow.</summary>
    public void makeVisible()
    {
        Transform.LocalScale = Vector3.Zero;
        if (Exists(innerArrow)) innerArrow!.FillAmount = 0f;
        if (Node.ActiveInHierarchy && Enabled) StartRoutine(Appear());
    }

    IEnumerator Appear()
    {
        yield return new WaitForSeconds(k_AppearDelay);
        var elapsed = 0f;
        while (elapsed <= k_GrowTime)
        {
            Transform.LocalScale = Vector3.Lerp(Vector3.Zero, k_VisibleScale, Math.Clamp(elapsed / k_GrowTime, 0f, 1f));
            elapsed += World.Current.Time.DeltaTime;
            yield return null;
        }
        Transform.LocalScale = k_VisibleScale;
        yield return new WaitForSeconds(k_ArrowDelay);
        if (!Exists(innerArrow)) yield break;
        elapsed = 0f;
        while (elapsed <= k_ArrowFillTime)
        {
            var dt = World.Current.Time.DeltaTime;
            innerArrow!.FillAmount += dt * 1f / MathF.Max(k_ArrowFillTime - elapsed, 1e-4f);
            elapsed += dt;
            yield return null;
        }
        innerArrow!.FillAmount = 1f;
    }
}
