using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Hotspot kind EVENT: reports its activation and sends its action by name to the API object, where it runs as the
/// host command of that name, so a scene can invoke any player command. It can hand its taps to another hotspot, and
/// it can be pinned to a place of the screen, where it is its own button.
/// </summary>
public class HVEventTrigger : QelTrigger
{
    public QelTrigger? _forwardsToTrigger;
    public string? sendAction;
    public string? sendParameter;
    public ScreenPosition screenPosition = ScreenPosition.None;
    public Vector3 screenPixelOffset;
    /// <summary>Kept from the authoring side; the player does not change the layer of a pinned hotspot.</summary>
    public bool changeLayerToScreenspace = true;

    Transform? _parent;
    bool _hadParent;
    bool _pinnedToScreen;

    public override Type triggerType => Type.EVENT;

    /// <summary>Pinned to a place of the screen (a value outside the screen places counts as not pinned).</summary>
    public bool isOnScreen => screenPosition != ScreenPosition.None && Enum.IsDefined(screenPosition);

    /// <summary>
    /// The hotspot that takes this one's taps. A chain of forwards that leads back to this hotspot would pass the tap
    /// round for ever: it is logged and the tap stays here.
    /// </summary>
    public override QelTrigger? forwardsToTrigger
    {
        get
        {
            var target = Exists(_forwardsToTrigger) ? _forwardsToTrigger : null;
            if (target == null) return null;
            var seen = new HashSet<QelTrigger> { this };
            var chain = Name;
            for (QelTrigger? t = target; t != null; t = NextInChain(t))
            {
                chain += " -> " + t.Name;
                if (t == this)
                {
                    Qel.LogError(Name + ": hotspots forward to each other in a cycle (" + chain + "); the tap stays with " + Name, this);
                    return null;
                }
                // A cycle further down the chain is the business of the hotspots in it.
                if (!seen.Add(t)) break;
            }
            return target;
        }
    }

    static QelTrigger? NextInChain(QelTrigger t) =>
        t is HVEventTrigger e && Exists(e._forwardsToTrigger) ? e._forwardsToTrigger : null;

    public override bool resolvedColliderRespondsToClicks => base.resolvedColliderRespondsToClicks || isOnScreen;

    public override bool resolvedEnableScreenButton => base.resolvedEnableScreenButton && !isOnScreen;

    public override bool additionalInteractions => isOnScreen;

    /// <summary>A pinned hotspot leaves its parent for the screen and joins the screen objects the input manager casts to.</summary>
    public override void Setup(HVScene s)
    {
        base.Setup(s);
        if (!isOnScreen || _pinnedToScreen) return;
        CacheNode();
        QelApi.RegisterOnScreen(this);
        _parent = Transform.Parent;
        _hadParent = _parent != null;
        Transform.SetParent(null, true);
        _pinnedToScreen = true;
    }

    protected override void LateUpdate()
    {
        if (!_pinnedToScreen || !_isSetup) return;
        // The hotspot goes with the node it was pinned from (for example with its scene).
        if (_hadParent && !Exists(_parent))
        {
            DestroyImmediate(Node);
            return;
        }
        var camera = QelApi.screenCamera;
        if (camera == null || !Exists(camera)) return;
        Transform.Position = QelScreenPlacement.ScreenPlacement(screenPosition, screenPixelOffset, camera, camera.Transform);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_pinnedToScreen) QelApi.UnregisterFromScreen(this);
    }

    public override void TriggerAction(bool byHuman)
    {
        base.TriggerAction(byHuman);
        ReportActivation(false);
        if (string.IsNullOrEmpty(sendAction)) return;
        // Sent as a host command, under the rules for scene content: a name that is no host command is logged.
        var origin = QelCommandOrigin.FromScene(_objectPath ?? QelUtil.GetNodePath(this), Exists(scene) ? scene : null);
        QelHostCommands.Send(sendAction!, sendParameter, origin);
    }

    /// <summary>A node "HVEventHotspot" under the first scene root found, with an event hotspot on it.</summary>
    public static HVEventTrigger Create() => HotspotCreation.Create<HVEventTrigger>("HVEventHotspot");
}
