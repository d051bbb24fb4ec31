namespace Halvern.Cloud;

/// <summary>One enumerated choice of an editable field: the value it stands for, an identifier and a title.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true, Inherited = false)]
public sealed class CloudAttributeOption : Attribute
{
    public CloudAttributeOption(object value, string identifier, string title)
    {
        Value = value;
        Identifier = identifier;
        Title = title;
    }

    public object Value { get; }

    public string Identifier { get; }

    public string Title { get; }
}
