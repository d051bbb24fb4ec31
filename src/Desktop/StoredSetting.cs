using System.Globalization;
using Engine;

namespace Qelvane.Desktop;

/// <summary>A value the host app writes into the player's key-value store before the player starts.</summary>
public sealed record StoredSetting(string Key, StoredSetting.Kind Type, int Int, float Float, string Text)
{
    public enum Kind { Int, Float, Text }

    /// <summary>"key=value": a whole number is stored as int, else a finite decimal as float, else as text.</summary>
    public static StoredSetting Infer(string assignment)
    {
        var (key, value) = Split(assignment, "--set");
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return new(key, Kind.Int, i, 0f, "");
        if (TryFloat(value, out var f)) return new(key, Kind.Float, 0, f, "");
        return new(key, Kind.Text, 0, 0f, value);
    }

    /// <summary>"key=value" stored as the given kind; a value that is not of that kind is refused.</summary>
    public static StoredSetting Typed(string assignment, Kind type, string option)
    {
        var (key, value) = Split(assignment, option);
        switch (type)
        {
            case Kind.Int:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    throw new ArgumentException($"{option} {key} needs a whole number, not '{value}'");
                return new(key, Kind.Int, i, 0f, "");
            case Kind.Float:
                if (!TryFloat(value, out var f))
                    throw new ArgumentException($"{option} {key} needs a decimal number such as 1.5, not '{value}'");
                return new(key, Kind.Float, 0, f, "");
            default:
                return new(key, Kind.Text, 0, 0f, value);
        }
    }

    public void WriteTo(KeyValueStore store)
    {
        switch (Type)
        {
            case Kind.Int: store.SetInt(Key, Int); break;
            case Kind.Float: store.SetFloat(Key, Float); break;
            default: store.SetString(Key, Text); break;
        }
    }

    // A stored NaN or infinity would only end up in a clip plane or a scale.
    static bool TryFloat(string value, out float f) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    static (string key, string value) Split(string assignment, string option)
    {
        var at = assignment.IndexOf('=');
        var key = at < 0 ? "" : assignment[..at].Trim();
        if (key.Length == 0) throw new ArgumentException($"{option} needs key=value, for example qel.forceslowdevice=1, not '{assignment}'");
        return (key, assignment[(at + 1)..]);
    }
}
