namespace Halvern.Cloud;

/// <summary>Describes a scene component an author can place: its component id, a description and its generation.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CloudComponent : Attribute
{
    public CloudComponent(string name, string description, CloudVersion version)
    {
        Name = name;
        Description = description;
        Version = version;
    }

    /// <summary>Only the generation; id and description stay unset.</summary>
    public CloudComponent(CloudVersion version) => Version = version;

    /// <summary>The component id.</summary>
    public string? Name { get; }

    public string? Description { get; }

    public CloudVersion Version { get; }
}
