using Engine;

namespace Qelvane;

/// <summary>
/// The one place that chooses the active variation group and style and switches material toggles by name; it tells
/// the host each choice as an event. Its state is class-level and outlives scene changes; a group or style whose
/// object went with its scene counts as none.
/// </summary>
public class QelVariationManager : HVBaseBehaviour
{
    static QelVariationManager? _shared;
    static List<IQelVariationToggle>? _toggles;
    static HVVariationGroup? _activeGroup;
    static HVVariationStyle? _activeStyle;

    public static QelVariationManager shared
    {
        get
        {
            if (!Exists(_shared)) _shared = QelUtil.FindOrCreateSingleton<QelVariationManager>();
            return _shared!;
        }
    }

    public static List<IQelVariationToggle> toggles => _toggles ??= new();

    public static HVVariationGroup? activeGroup
    {
        get => Exists(_activeGroup) ? _activeGroup : null;
        set => _activeGroup = value;
    }

    public static HVVariationStyle? activeStyle
    {
        get => Exists(_activeStyle) ? _activeStyle : null;
        set => _activeStyle = value;
    }

    static QelVariationManager() => ClassState.Register(ResetClassState);

    /// <summary>Forgets the manager, the toggles and the groups (process reset, tests).</summary>
    internal static void ResetClassState()
    {
        _shared = null;
        _toggles = null;
        _activeGroup = null;
        _activeStyle = null;
    }

    /// <summary>Activates the first listed group whose node has exactly this name.</summary>
    public bool SetGroup(string? groupName)
    {
        foreach (var group in HVVariationGroup.groups.ToArray())
        {
            if (!Exists(group) || !string.Equals(group.Node.Name, groupName, StringComparison.Ordinal)) continue;
            SetGroup(group);
            return true;
        }
        Qel.LogError("could not set group, not found: " + groupName);
        return false;
    }

    /// <summary>Hides the active group and shows <paramref name="hvGroup"/> with its style; none leaves no group active.</summary>
    public void SetGroup(HVVariationGroup? hvGroup)
    {
        var previous = activeGroup;
        if (previous != null)
        {
            previous.Unapply();
            _activeGroup = null;
        }
        if (!Exists(hvGroup)) return;
        hvGroup!.Apply();
        _activeGroup = hvGroup;
        if (QelApi.isReady) QelApi.DidTriggerEvent(QelApi.Event.VARIATION_SET_GROUP, hvGroup.Node.Name);
    }

    /// <summary>Applies style <paramref name="i"/> of the active group and tells the host.</summary>
    public void SetStyle(int i)
    {
        var group = activeGroup;
        if (group == null)
        {
            Qel.LogError("could not set style, no active group");
            return;
        }
        var n = group.styles?.Length ?? 0;
        if (i < 0 || i >= n)
        {
            Qel.LogError("could not set style, index out of range on " + group.Node.Name + " (" + i + " for " + n + " elements)");
            return;
        }
        var style = group.styles![i];
        if (!Exists(style))
        {
            // The file named a style node that the load did not make.
            Qel.LogError("could not set style, style " + i + " of " + group.Node.Name + " is missing");
            return;
        }
        style!.Apply();
        _activeStyle = style;
        QelApi.DidTriggerEvent(QelApi.Event.VARIATION_SET_STYLE, style.Node.Name);
    }

    /// <summary>Records the style a group picked itself; nothing is applied and the host is not told.</summary>
    public static void SetStyle(HVVariationStyle? style) => _activeStyle = style;

    /// <summary>Switches the first toggle of this name.</summary>
    public bool SwitchToggle(string? groupName)
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (toggle is EngineObject o && !Exists(o)) continue;
            if (!string.Equals(toggle.name, groupName, StringComparison.Ordinal)) continue;
            toggle.Switch();
            return true;
        }
        Qel.LogError("could not switch toggle, not found: " + groupName);
        return false;
    }

    protected override void OnApplicationQuit()
    {
        foreach (var group in HVVariationGroup.groups.ToArray())
        {
            if (Exists(group)) group.Reset();
        }
    }
}
