using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// Shows and hides one scene group node with the layout transitions found on and below it. A hide with transitions
/// keeps the node active until they have played (1.2 times the longest of them), then deactivates it from a routine on
/// the API object, which runs even while the scene's own nodes are inactive.
/// </summary>
public class QelSceneGroup
{
    const float k_HideDelayFactor = 1.2f;

    readonly Node _node;
    readonly QelLayoutTransition[] _animations;
    int _hideTicket;
    bool _hidePending;

    public QelSceneGroup(Node node)
    {
        _node = node;
        _animations = node.GetComponentsInChildren<QelLayoutTransition>(true);
        hasAnimations = _animations.Length > 0;
    }

    public Node node => _node;

    public IReadOnlyList<QelLayoutTransition> animations => _animations;

    public bool hasAnimations { get; set; }

    /// <summary>A hide is waiting to deactivate the node.</summary>
    public bool hidePending => _hidePending;

    public void Show(bool suppressAnimation)
    {
        // Shown again while a hide is still playing: neither the pending deactivation nor a way out that is still
        // running may hide the group afterwards.
        CancelPendingHide();
        foreach (var transition in _animations)
        {
            if (EngineObject.Exists(transition)) transition.Interrupt();
        }
        if (hasAnimations && !suppressAnimation)
        {
            foreach (var transition in _animations)
            {
                if (EngineObject.Exists(transition)) transition.AnimateIn();
            }
        }
        if (EngineObject.Exists(_node)) _node.SetActive(true);
    }

    public void Hide(bool suppressAnimation)
    {
        if (!suppressAnimation && hasAnimations)
        {
            // Already on its way out: the deactivation under way stands.
            if (_hidePending) return;
            var longest = 0f;
            foreach (var transition in _animations)
            {
                if (!EngineObject.Exists(transition)) continue;
                transition.AnimateOut();
                longest = MathF.Max(longest, transition.animationTime);
            }
            if (longest > 0f)
            {
                _hidePending = true;
                var ticket = ++_hideTicket;
                QelApi.Dispatch(DeactivateAfter(longest * k_HideDelayFactor, ticket), _node);
                return;
            }
        }
        CancelPendingHide();
        if (EngineObject.Exists(_node)) _node.SetActive(false);
    }

    void CancelPendingHide()
    {
        _hidePending = false;
        _hideTicket++;
    }

    IEnumerator DeactivateAfter(float seconds, int ticket)
    {
        yield return new WaitForSeconds(seconds);
        if (ticket != _hideTicket) yield break;
        _hidePending = false;
        if (EngineObject.Exists(_node)) _node.SetActive(false);
    }
}
