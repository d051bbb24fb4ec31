using Engine;

using Qelvane;

namespace Player.Tests.Settings;

public enum StoredKind { Int, Float }

/// <summary>
/// One stored setting: its key and kind, what the property gives with no key, with a first stored value and with a
/// second one, and whether a scene load (Refresh) reads it again.
/// </summary>
public sealed record SettingRow(
    string Name, string Key, StoredKind Kind, object Default,
    object First, object FirstResult, object Second, object SecondResult,
    Func<object> Get, bool ReadAgainOnRefresh)
{
    public void Store(KeyValueStore store, object value)
    {
        if (Kind == StoredKind.Int) store.SetInt(Key, (int)value);
        else store.SetFloat(Key, (float)value);
    }

    public override string ToString() => Name;
}
