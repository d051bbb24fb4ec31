namespace Engine;

/// <summary>One line of a value-log view: the value's name and its text at the last refresh.</summary>
public class ValueLogMemberView : Behaviour, IValueLogMemberView
{
    public string DisplayName { get; private set; } = "";
    public string Value { get; private set; } = "";

    public string Line => DisplayName + ": " + Value;

    public void Show(string displayName, string value)
    {
        DisplayName = displayName ?? "";
        Value = value ?? "";
    }
}
