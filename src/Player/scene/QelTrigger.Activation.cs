using System.Collections;
using Engine;

namespace Qelvane;

// How a hotspot is activated (tap on its collider or button, held gaze, host command, script) and what the base class
// does then: selection, the selective set, the triggered actions and the tour stop. The kinds add their own action and
// report the activation to the host after it.
public abstract partial class QelTrigger
{
    const float k_FlashFactor = 1.75f;
    const float k_FlashInDuration = 0.1f;
    const float k_FlashOutDuration = 0.3f;

    Dictionary<Renderer, (Material shared, int running)>? _flashes;

    public bool clicked => _clicked;

    /// <summary>A tap on the hotspot's own collider.</summary>
    public virtual void OnTap()
    {
        Qel.Log(Name + ".OnTap()");
        if (!isTriggerEnabled || !resolvedColliderRespondsToClicks) return;
        if (Exists(_renderer) && _renderer!.SharedMaterial is { } shared && shared.HasProperty(k_ColorProperty))
            StartRoutine(Flash(_renderer));
        else
            OnClick();
    }

    /// <summary>A tap on the hotspot's button.</summary>
    public virtual void OnButtonTap()
    {
        if (!isTriggerEnabled) return;
        if (Exists(_billboardRenderer)) StartRoutine(Flash(_billboardRenderer!));
        else OnClick();
    }

    public virtual void OnPress()
    {
        _hover = true;
        QelInputManager.RegisterPressed(this);
    }

    public virtual void OnRelease() => _hover = false;

    public virtual void OnGazeEnter() => _hasGaze = true;

    public virtual void OnGazeExit()
    {
        _hasGaze = false;
        _gazeTime = 0f;
        _fadeOutScale = 1f;
    }

    /// <summary>The activation gate of taps and gaze.</summary>
    public virtual void OnClick()
    {
        if (QelApi.controlIsBlocked) return;
        if (_clicked)
        {
            Qel.Log(Name + ".OnClick() _clicked -> EXIT");
            return;
        }
        OnSelect();
        _clicked = true;
        _hover = false;
        var forward = forwardsToTrigger;
        if (Exists(forward))
        {
            forward!.OnClick();
            return;
        }
        TriggerAction(true);
    }

    public virtual void OnSelect()
    {
        Unselect();
        _selectedTrigger = this;
    }

    public virtual void OnUnselect() => _clicked = false;

    /// <summary>
    /// The base activation every kind runs first: selects the hotspot, sets the selective set, reverts the actions of
    /// the hotspot activated before and runs its own, and passes its tour stop.
    /// </summary>
    public virtual void TriggerAction(bool byHuman)
    {
        if (!Exists(scene)) FindScene();
        Qel.Log((byHuman ? "TriggerAction(human): " : "TriggerAction(script): ") + (_objectPath ?? QelUtil.GetNodePath(this)));
        selectiveTriggerSetups = enablesTriggers;
        OnSelect();
        var previous = _triggerWithActions;
        if (previous is not null && previous != this)
        {
            _triggerWithActions = null;
            if (Exists(previous)) previous.RevertActions();
        }
        if (_triggeredActions != null)
        {
            _triggerWithActions = this;
            foreach (var action in _triggeredActions)
            {
                if (!Exists(action))
                {
                    Qel.LogError(Name + ": NULL in triggeredActions", this);
                    continue;
                }
                action.OnAction();
            }
        }
        if (Exists(tour)) HVLinkedTour.PassStop(tour!, this);
        OnUnselect();
    }

    /// <summary>Undoes this hotspot's triggered actions, in order.</summary>
    public void RevertActions()
    {
        if (_triggeredActions == null) return;
        foreach (var action in _triggeredActions)
        {
            if (!Exists(action))
            {
                Qel.LogError(Name + ": NULL in triggeredActions", this);
                continue;
            }
            action.Revert();
        }
    }

    /// <summary>Reports the activation to the listeners and the host with this kind's code and the node name.</summary>
    protected void ReportActivation(bool changesLayout) => QelApi.DidActivateTrigger(triggerType, Name, changesLayout);

    /// <summary>Brightens the renderer's colour, clicks when that ends, then fades back and restores the shared material.</summary>
    /// <remarks>
    /// A second tap during a flash flashes the same private copy; the material that was shared before the first flash
    /// is the one put back when the last flash ends, so the button never keeps a copy that its colour updates miss.
    /// </remarks>
    IEnumerator Flash(Renderer renderer)
    {
        _flashes ??= new Dictionary<Renderer, (Material shared, int running)>();
        if (!_flashes.TryGetValue(renderer, out var entry)) entry = (renderer.SharedMaterial!, 0);
        _flashes[renderer] = (entry.shared, entry.running + 1);
        var original = entry.shared.GetColor(k_ColorProperty);
        var own = renderer.Material!;
        var from = own.GetColor(k_ColorProperty);
        try
        {
            yield return Tween(own, from, from * k_FlashFactor, k_FlashInDuration);
            OnClick();
            if (!Exists(own) || !Exists(renderer)) yield break;
            yield return Tween(own, own.GetColor(k_ColorProperty), original, k_FlashOutDuration);
        }
        finally
        {
            EndFlash(renderer);
        }
    }

    void EndFlash(Renderer renderer)
    {
        if (_flashes == null || !_flashes.TryGetValue(renderer, out var entry)) return;
        if (entry.running > 1)
        {
            _flashes[renderer] = (entry.shared, entry.running - 1);
            return;
        }
        _flashes.Remove(renderer);
        if (Exists(renderer)) renderer.SharedMaterial = entry.shared;
    }

    /// <summary>Drives "_Color" from one colour to another with a quartic ease-in, ending in the frame its time is up.</summary>
    static IEnumerator Tween(Material target, Color from, Color to, float duration)
    {
        var elapsed = 0f;
        while (true)
        {
            yield return null;
            if (!Exists(target)) yield break;
            elapsed += World.Current.Time.DeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            if (elapsed >= duration - 1e-5f) t = 1f;
            var eased = t * t * t * t;
            target.SetColor(k_ColorProperty, Color.LerpUnclamped(from, to, eased));
            if (t >= 1f) yield break;
        }
    }

    // ---- engine hooks ----

    protected override void OnEnable()
    {
        if (_isSetup)
        {
            _clicked = false;
            startUpdate();
        }
        else
        {
            _shouldEnable = true;
        }
    }

    protected override void OnDisable()
    {
        _shouldEnable = false;
        _clicked = false;
        _fadeInScale = 0f;
        if (_updateHandle != null) StopRoutine(_updateHandle);
        _updateHandle = null;
        // Flashes end with the component's routines; their renderers get their shared materials back.
        if (_flashes != null)
        {
            foreach (var (renderer, entry) in _flashes)
            {
                if (Exists(renderer)) renderer.SharedMaterial = entry.shared;
            }
            _flashes = null;
        }
    }

    protected override void OnDestroy()
    {
        if (_objectPath != null && _allTriggers != null && _allTriggers.TryGetValue(_objectPath, out var registered) && registered == this)
            _allTriggers.Remove(_objectPath);
        if (_selectedTrigger == this) _selectedTrigger = null;
        if (_triggerWithActions == this) _triggerWithActions = null;
        if (_currentCameraTrigger == this) _currentCameraTrigger = null;
    }
}
