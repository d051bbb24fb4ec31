using System.Collections;
using System.Text.Json;
using Engine;

namespace Qelvane;

/// <summary>
/// An alternative version of a product: its node (and further nodes) are shown while the group is the active one of
/// the variation manager. The group lists the styles it offers; style 0 is its default.
/// </summary>
public class HVVariationGroup : HVBaseBehaviour, IQelMetaObject
{
    const float k_HideDelayFactor = 1.2f;

    static List<HVVariationGroup>? _groups;

    public string description = "";
    public bool activateOnStart;
    public string sceneLayout = "";
    public HVVariationStyle?[] styles = [];
    public Node?[] additionalNodes = [];
    public int currentStyle;
    public bool deserialized;

    QelLayoutTransition[] _animations = [];
    int _hideTicket;
    bool _hidePending;

    /// <summary>Every group that exists. A group is listed once when it wakes and once more each time it is enabled.</summary>
    public static List<HVVariationGroup> groups => _groups ??= new();

    public static void ClearGroups() => _groups = null;

    public static void OverwriteGroups(List<HVVariationGroup>? list) => _groups = list;

    public bool hasAnimations { get; set; }

    public bool hasStyles => styles is { Length: > 0 };

    /// <summary>A hide with transitions is waiting to deactivate the node.</summary>
    public bool hidePending => _hidePending;

    static HVVariationGroup() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _groups = null;

    protected override void DidCreate()
    {
        base.DidCreate();
        Register();
    }

    protected override void OnEnable() => Register();

    protected override void OnDisable() => _groups?.Remove(this);

    protected override void OnDestroy() => _groups?.Remove(this);

    void Register()
    {
        Initialize();
        groups.Add(this);
        _animations = Node.GetComponentsInChildren<QelLayoutTransition>(true);
        hasAnimations = _animations.Length > 0;
    }

    public void Initialize()
    {
        _node = Node;
        _transform = Transform;
    }

    protected override void Start()
    {
        // A group read from a scene file is activated by the load once every component of the file exists.
        if (deserialized) return;
        if (activateOnStart) ActivateOnStart();
        else SetActive(false);
    }

    public void ActivateOnStart()
    {
        if (!activateOnStart)
        {
            SetActive(false);
            return;
        }
        Engine.Log.Info(Node.Name + ".ActivateOnStart()", this);
        QelVariationManager.shared.SetGroup(this);
    }

    /// <summary>Shows or hides the group's node and additional nodes, playing its layout transitions when it has any.</summary>
    public new void SetActive(bool state)
    {
        if (!Exists(_node)) Initialize();
        if (state)
        {
            // Shown again while a hide is still playing: the pending deactivation and the way out must not win.
            if (_hidePending)
            {
                foreach (var transition in _animations)
                {
                    if (Exists(transition)) transition.Interrupt();
                }
            }
            _hidePending = false;
            _hideTicket++;
        }
        if (!hasAnimations || state) _node!.SetActive(state);
        if (additionalNodes != null)
        {
            foreach (var node in additionalNodes)
            {
                if (Exists(node)) node!.SetActive(state);
            }
        }
        if (!hasAnimations) return;
        var longest = 0f;
        foreach (var transition in _animations)
        {
            if (!Exists(transition)) continue;
            longest = MathF.Max(longest, transition.animationTime);
            if (state) transition.AnimateIn();
            else transition.AnimateOut();
        }
        if (state) return;
        if (longest > 0f)
        {
            _hidePending = true;
            QelApi.Dispatch(DeactivateAfter(longest * k_HideDelayFactor, ++_hideTicket), this);
        }
        else
        {
            _node!.SetActive(false);
        }
    }

    IEnumerator DeactivateAfter(float seconds, int ticket)
    {
        yield return new WaitForSeconds(seconds);
        if (ticket != _hideTicket || !Exists(this)) yield break;
        _hidePending = false;
        if (Exists(_node)) _node!.SetActive(false);
    }

    /// <summary>Shows the group and applies the manager's active style when it is one of this group's, else style 0.</summary>
    public void Apply()
    {
        SetActive(true);
        var k = hasStyle(QelVariationManager.activeStyle);
        if (k >= 0)
        {
            SetStyle(k);
            return;
        }
        if (!hasStyles)
        {
            QelVariationManager.SetStyle((HVVariationStyle?)null);
            return;
        }
        SetStyle(0);
        QelVariationManager.SetStyle(styles[0]);
    }

    public void Unapply() => SetActive(false);

    /// <summary>Applies style <paramref name="i"/>; an index outside the list, or a style that is missing, does nothing.</summary>
    public void SetStyle(int i)
    {
        if (!hasStyles || i < 0 || i >= styles.Length) return;
        var style = styles[i];
        if (Exists(style)) style!.Apply();
    }

    public void Reset() => SetStyle(0);

    /// <summary>The index of the style in this group's list; -1 when it is not there (or is none).</summary>
    public int hasStyle(HVVariationStyle? style)
    {
        if (style == null || styles == null) return -1;
        return Array.IndexOf(styles, style);
    }

    public Dictionary<string, string> GetMetaProperties()
    {
        var names = (styles ?? []).Where(s => Exists(s)).Select(s => s!.Node.Name).ToArray();
        return new Dictionary<string, string>
        {
            ["name"] = Node.Name,
            ["description"] = description ?? "",
            ["styles"] = JsonSerializer.Serialize(names),
        };
    }
}
