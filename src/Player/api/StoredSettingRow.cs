using System.Globalization;
using Engine;

namespace Qelvane;

/// <summary>
/// One row of the player's stored settings: the key, the kind stored under it, the value of an absent key, when its
/// cached value is read again, and the values it may hold. The row keeps its own cache. A cache below the row's
/// "unread" mark counts as unread, so a stored value that is itself below the mark is read again on every get.
/// Values outside the domain are refused when set (the old value stays) and read as the default, each with an error
/// naming the key: a setting that cannot be right must not reach the cameras and scales that use it.
/// </summary>
internal sealed class StoredSettingRow
{
    public enum ValueKind { Int, Float }

    /// <summary>When a read value is kept: for the process, or until the next scene load drops it.</summary>
    public enum CacheRule { Process, SceneLoad }

    int _int;
    float _float;

    public StoredSettingRow(string key, ValueKind kind, float fallback, CacheRule rule,
        Func<float, bool>? domain = null, string? domainText = null, float unreadBelow = 0f, string? fetchLog = null,
        bool negativeReadsAsDefault = false)
    {
        Key = key;
        Kind = kind;
        Default = fallback;
        Rule = rule;
        Domain = domain;
        DomainText = domainText;
        UnreadBelow = unreadBelow;
        FetchLog = fetchLog;
        NegativeReadsAsDefault = negativeReadsAsDefault;
        Drop();
    }

    public string Key { get; }
    public ValueKind Kind { get; }
    public float Default { get; }
    public CacheRule Rule { get; }
    public Func<float, bool>? Domain { get; }
    public string? DomainText { get; }
    public float UnreadBelow { get; }

    /// <summary>The cache name of the "fetch: name == value" info log written when the key is read; none when null.</summary>
    public string? FetchLog { get; }

    /// <summary>A negative stored value reads (and is cached) as the default.</summary>
    public bool NegativeReadsAsDefault { get; }

    public bool IsUnread => Kind == ValueKind.Int ? _int < UnreadBelow : _float < UnreadBelow;

    static KeyValueStore Prefs => World.Current.Prefs;

    /// <summary>Marks the cache unread.</summary>
    public void Drop()
    {
        _int = (int)UnreadBelow - 1;
        _float = UnreadBelow - 1f;
    }

    public bool Accepts(float value) => float.IsFinite(value) && (Domain == null || Domain(value));

    // ---- reading ----

    public int Int
    {
        get
        {
            if (_int < UnreadBelow)
            {
                _int = Checked(ReadInt());
                if (FetchLog != null) Engine.Log.Info("fetch: " + FetchLog + " == " + _int);
            }
            return _int;
        }
    }

    public float Float
    {
        get
        {
            if (_float < UnreadBelow)
            {
                var value = Checked(ReadFloat());
                _float = NegativeReadsAsDefault && value < 0f ? Default : value;
            }
            return _float;
        }
    }

    /// <summary>The cached flag as 0 or 1 (or unread); what a flag setter compares with.</summary>
    public int CachedInt => _int;

    int Checked(int value)
    {
        if (Domain == null || Domain(value)) return value;
        Qel.LogError("stored setting " + Key + " holds " + value + ", " + DomainText + "; using " + Text(Default));
        return (int)Default;
    }

    float Checked(float value)
    {
        if (Domain == null || Domain(value)) return value;
        Qel.LogError("stored setting " + Key + " holds " + Text(value) + ", " + DomainText + "; using " + Text(Default));
        return Default;
    }

    // A key stored with another kind reads as the default; say so, since the host most likely meant the value.
    int ReadInt()
    {
        var def = (int)Default;
        var store = Prefs;
        var value = store.GetInt(Key, def);
        if (value == def && store.HasKey(Key) && store.GetInt(Key, def + 1) == def + 1)
            Engine.Log.Warning("stored setting " + Key + " is not a whole number; using " + def);
        return value;
    }

    // Non-finite numbers would end up in clip planes and scales; they count as absent.
    float ReadFloat()
    {
        var def = Default;
        var store = Prefs;
        var value = store.GetFloat(Key, def);
        if (value == def && store.HasKey(Key) && store.GetFloat(Key, def + 1f) == def + 1f)
        {
            Engine.Log.Warning("stored setting " + Key + " is not a decimal number; using " + Text(def));
            return def;
        }
        if (!float.IsFinite(value))
        {
            Engine.Log.Warning("stored setting " + Key + " is " + Text(value) + "; using " + Text(def));
            return def;
        }
        return value;
    }

    // ---- writing ----

    /// <summary>Cache, then the key, without saving.</summary>
    public void SetAlways(float value)
    {
        if (!Admit(value, _float)) return;
        _float = value;
        Prefs.SetFloat(Key, value);
    }

    /// <summary>The key only when the value differs from the cache; then the cache.</summary>
    public void SetIfChanged(float value)
    {
        if (!Admit(value, _float)) return;
        if (value != _float) Prefs.SetFloat(Key, value);
        _float = value;
    }

    public void SetIfChanged(int value)
    {
        if (!Admit(value, _int)) return;
        if (value != _int) Prefs.SetInt(Key, value);
        _int = value;
    }

    /// <summary>0 or 1, written and saved at once when the flag changes (an unread cache always differs).</summary>
    public void SetFlag(bool value)
    {
        var flag = value ? 1 : 0;
        if (flag != _int)
        {
            Prefs.SetInt(Key, flag);
            Prefs.Save();
        }
        _int = flag;
    }

    /// <summary>Whether a value may be stored; a refusal is logged with the key and the value that stays.</summary>
    public bool Admit(float value, float current)
    {
        if (Accepts(value)) return true;
        var kept = current < UnreadBelow ? "unchanged" : Text(current);
        Qel.LogError("not a usable value for " + Key + ": " + Text(value) +
                     (DomainText != null ? " (" + DomainText + ")" : "") + "; it stays " + kept);
        return false;
    }

    static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
