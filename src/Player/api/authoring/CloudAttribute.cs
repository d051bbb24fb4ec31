namespace Halvern.Cloud;

/// <summary>Marks a component field as editable by authors under a field id.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class CloudAttribute : Attribute
{
    public CloudAttribute(string name, string description)
    {
        Name = name;
        Description = description;
    }

    /// <summary>The field id.</summary>
    public string Name { get; }

    public string Description { get; }
}
