namespace Halvern.Cloud;

/// <summary>Describes a stored setting: its key, a parameter note, what it does and from which version it exists.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class CloudApiProperty : Attribute
{
    public CloudApiProperty(string name, string description, int minimumVersion, CloudApiType apiType)
        : this(name, "", description, minimumVersion, apiType)
    {
    }

    public CloudApiProperty(string name, string parameter, string description, int minimumVersion, CloudApiType apiType)
    {
        Name = name;
        Parameter = parameter;
        Description = description;
        MinimumVersion = minimumVersion;
        ApiType = apiType;
    }

    /// <summary>The setting key.</summary>
    public string Name { get; }

    public string Parameter { get; }

    public string Description { get; }

    public int MinimumVersion { get; }

    public CloudApiType ApiType { get; }
}
