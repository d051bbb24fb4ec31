using Engine;

namespace Qelvane;

/// <summary>
/// The development inspector: a panel titled "Inspector" listing live values of chosen members of chosen components,
/// refreshed by a value logger at <see cref="m_updateRate"/> times a second. Its views come from templates set in the
/// scene; the static register calls do nothing while no inspector is in the scene. Each watched component's values
/// are kept together so that it can withdraw them all at once with <see cref="Unregister"/>.
/// </summary>
public class QelInspectView : Behaviour, IValueLogViewProvider
{
    public const string k_Title = "Inspector";

    static QelInspectView? _shared;
    static ValueLogger? _logger;
    static Dictionary<object, List<ValueLogSubscription>> _subscriptionsByObject = new(ReferenceEqualityComparer.Instance);

    /// <summary>The overlay canvas; views are placed under its spawn node.</summary>
    public ValueLogCanvas? m_logCanvasInstance;
    /// <summary>The panel that holds the title and the member lines.</summary>
    public Node? m_logViewTemplate;
    /// <summary>The title line; carries a <see cref="ValueLogText"/>.</summary>
    public Node? m_viewTitleTemplate;
    /// <summary>One member line; carries a <see cref="ValueLogMemberView"/>.</summary>
    public Node? m_viewMemberTemplate;
    public Node? m_logViewInstance;
    public float m_updateRate;

    public static QelInspectView? shared => Exists(_shared) ? _shared : null;

    public static ValueLogger? logger => shared is not null && Exists(_logger) ? _logger : null;

    static QelInspectView() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _shared = null;
        _logger = null;
        _subscriptionsByObject = new(ReferenceEqualityComparer.Instance);
    }

    protected override void Awake()
    {
        // A later inspector takes over; what the earlier one watched is forgotten (its panel stays on screen).
        _shared = this;
        Node.World.KeepAcrossLoads(Node.Transform.Root.Node);
        _logger = ValueLogger.Initialize(Node, m_updateRate);
        _subscriptionsByObject = new(ReferenceEqualityComparer.Instance);
        if (m_logViewTemplate is not null && Exists(m_logViewTemplate))
            m_logViewInstance = ValueLogCanvas.Spawn(m_logViewTemplate, SpawnParent());
        if (m_viewTitleTemplate is not null && Exists(m_viewTitleTemplate) && Exists(m_logViewInstance))
        {
            var title = ValueLogCanvas.Spawn(m_viewTitleTemplate, m_logViewInstance!);
            if (title.GetComponent<ValueLogText>() is { } text) text.Text = k_Title;
            else Engine.Log.Error("QelInspectView: the title template has no text element", this);
        }
    }

    protected override void OnDestroy()
    {
        if (_shared != this) return;
        // Nothing may register into a logger that went with this node.
        _shared = null;
        _logger = null;
        _subscriptionsByObject = new(ReferenceEqualityComparer.Instance);
    }

    Node SpawnParent() => m_logCanvasInstance is not null && Exists(m_logCanvasInstance) ? m_logCanvasInstance.SpawnParent : Node;

    public static void RegisterField(object target, string displayName, string memberName)
    {
        if (logger is not { } l || target is null) return;
        Qel.Log(NameOf(target) + ": register field " + displayName);
        Record(target, l.RegisterField(displayName, memberName, target, _shared));
    }

    public static void RegisterProperty(object target, string displayName, string memberName)
    {
        if (logger is not { } l || target is null) return;
        Record(target, l.RegisterProperty(displayName, memberName, target, _shared));
    }

    public static void RegisterMethod(object target, string displayName, string memberName)
    {
        if (logger is not { } l || target is null) return;
        Record(target, l.RegisterMethod(displayName, memberName, target, _shared));
    }

    /// <summary>Watches what <paramref name="function"/> returns; <paramref name="target"/> only keys the value.</summary>
    public static void RegisterDelegate(object target, string displayName, Func<object?> function)
    {
        if (logger is not { } l || target is null) return;
        Record(target, l.RegisterFunction(displayName, function, target, _shared));
    }

    /// <summary>Withdraws every value of <paramref name="target"/> and removes their lines at once.</summary>
    public static void Unregister(object target)
    {
        if (target is null || !_subscriptionsByObject.Remove(target, out var subscriptions)) return;
        foreach (var s in subscriptions)
        {
            _logger?.Unregister(s);
            if (s.MemberView is Component view && Exists(view)) DestroyImmediate(view.Node);
        }
    }

    /// <summary>How many values <paramref name="target"/> has registered.</summary>
    public static int SubscriptionCount(object target) =>
        target is not null && _subscriptionsByObject.TryGetValue(target, out var list) ? list.Count : 0;

    public IValueLogMemberView? CreateLogMember()
    {
        if (!Exists(m_logViewInstance))
        {
            Engine.Log.Error("QelInspectView: the log view is missing; set it up before members are registered", this);
            return null;
        }
        if (m_viewMemberTemplate is null || !Exists(m_viewMemberTemplate))
        {
            Engine.Log.Error("QelInspectView: the member view template is missing", this);
            return null;
        }
        var line = ValueLogCanvas.Spawn(m_viewMemberTemplate, m_logViewInstance!);
        if (line.GetComponent<IValueLogMemberView>() is { } view) return view;
        Engine.Log.Error("QelInspectView: the member view template has no member view", this);
        DestroyImmediate(line);
        return null;
    }

    /// <summary>A titled panel made from <paramref name="template"/>, under the inspector's canvas when there is one.</summary>
    public static ValueLogPanel? CreateInstance(Node? template, string title, KeyCode trigger)
    {
        if (template is null || !Exists(template))
        {
            Engine.Log.Error("QelInspectView: CreateInstance needs an element template, but none is set");
            return null;
        }
        Node node = shared is { } s
            ? ValueLogCanvas.Spawn(template, s.SpawnParent())
            : template.World.Resources.Instantiate(template);
        if (node.GetComponent<ValueLogPanel>() is not { } panel)
        {
            Engine.Log.Error("QelInspectView: the element template '" + template.Name + "' has no titled panel");
            DestroyImmediate(node);
            return null;
        }
        panel.Initialize(title, trigger);
        return panel;
    }

    static void Record(object target, ValueLogSubscription? subscription)
    {
        if (subscription is null) return;
        if (!_subscriptionsByObject.TryGetValue(target, out var list)) _subscriptionsByObject[target] = list = [];
        list.Add(subscription);
    }

    static string NameOf(object target) => target is EngineObject o ? o.Name : target.ToString() ?? "";
}
