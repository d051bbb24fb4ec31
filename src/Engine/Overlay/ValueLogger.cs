using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// Watches chosen members of chosen objects (fields, properties, methods without parameters, or value functions)
/// and writes their current values into member views at a fixed rate. Members are found by name, public or not,
/// on the object's type and its bases; a name that does not fit gives an error log and no subscription.
/// </summary>
public sealed class ValueLogger : Behaviour
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly List<ValueLogSubscription> _subscriptions = [];
    private float _sinceRefresh;

    /// <summary>Refreshes per second; zero, negative or not a number refreshes every frame.</summary>
    public float UpdateRate { get; set; }

    public IReadOnlyList<ValueLogSubscription> Subscriptions => _subscriptions;

    /// <summary>The value logger of <paramref name="node"/> (added when missing), set to refresh <paramref name="updateRate"/> times a second.</summary>
    public static ValueLogger Initialize(Node node, float updateRate)
    {
        ArgumentNullException.ThrowIfNull(node);
        var logger = node.GetComponent<ValueLogger>() ?? node.AddComponent<ValueLogger>();
        logger.UpdateRate = updateRate;
        return logger;
    }

    public ValueLogSubscription? RegisterField(string displayName, string memberName, object target, IValueLogViewProvider? provider)
    {
        if (Find(target, memberName, "field", t => t.GetField(memberName, Members)) is not FieldInfo field) return null;
        return Add(displayName, target, () => field.GetValue(target), provider);
    }

    public ValueLogSubscription? RegisterProperty(string displayName, string memberName, object target, IValueLogViewProvider? provider)
    {
        var property = Find(target, memberName, "property", t =>
            t.GetProperty(memberName, Members) is { } p && p.GetMethod is not null && p.GetIndexParameters().Length == 0 ? p : null) as PropertyInfo;
        if (property is null) return null;
        return Add(displayName, target, () => property.GetValue(target), provider);
    }

    public ValueLogSubscription? RegisterMethod(string displayName, string memberName, object target, IValueLogViewProvider? provider)
    {
        var method = Find(target, memberName, "method without parameters that returns a value", t =>
            t.GetMethod(memberName, Members, null, Type.EmptyTypes, null) is { } m && m.ReturnType != typeof(void) && !m.ContainsGenericParameters ? m : null) as MethodInfo;
        if (method is null) return null;
        return Add(displayName, target, () => method.Invoke(target, null), provider);
    }

    /// <summary>Watches what <paramref name="read"/> returns; <paramref name="target"/> only labels the subscription.</summary>
    public ValueLogSubscription? RegisterFunction(string displayName, Func<object?> read, object? target, IValueLogViewProvider? provider)
    {
        if (read is null)
        {
            Log.Error($"Value logger: no value function given for '{displayName}'", this);
            return null;
        }
        return Add(displayName, target, read, provider);
    }

    /// <summary>Stops watching; the member view stays as it is (its owner decides whether it goes).</summary>
    public bool Unregister(ValueLogSubscription? subscription)
    {
        if (subscription is null || !_subscriptions.Remove(subscription)) return false;
        subscription.Active = false;
        return true;
    }

    /// <summary>Reads every watched value now.</summary>
    public void RefreshAll()
    {
        _sinceRefresh = 0f;
        // A view may unregister values while it is shown; work on a copy.
        foreach (var s in _subscriptions.ToArray()) s.Refresh();
    }

    protected internal override void Update()
    {
        float rate = UpdateRate;
        if (!(rate > 0f) || float.IsInfinity(rate))
        {
            RefreshAll();
            return;
        }
        _sinceRefresh += Node.World.Time.UnscaledDeltaTime;
        // A small tolerance: frame times rarely add up to the interval exactly.
        if (_sinceRefresh + 1e-4f >= 1f / rate) RefreshAll();
    }

    /// <summary>How a watched value is written: invariant culture, "null" for nothing.</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private ValueLogSubscription? Add(string displayName, object? target, Func<object?> read, IValueLogViewProvider? provider)
    {
        IValueLogMemberView? view = null;
        if (provider is not null)
        {
            try { view = provider.CreateLogMember(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        var subscription = new ValueLogSubscription(displayName ?? "", target, read, view);
        _subscriptions.Add(subscription);
        subscription.Refresh();
        return subscription;
    }

    private MemberInfo? Find(object? target, string? memberName, string kind, Func<Type, MemberInfo?> lookup)
    {
        if (target is null || string.IsNullOrEmpty(memberName))
        {
            Log.Error($"Value logger: a {kind} needs a target and a member name (got {(target is null ? "no target" : target.GetType().Name)}, '{memberName}')", this);
            return null;
        }
        for (Type? t = target.GetType(); t is not null; t = t.BaseType)
        {
            if (lookup(t) is { } m) return m;
        }
        Log.Error($"Value logger: {target.GetType().Name} has no {kind} named '{memberName}'", this);
        return null;
    }
}
