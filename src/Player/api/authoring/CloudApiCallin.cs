namespace Halvern.Cloud;

/// <summary>Describes a host command: its name, a note on its parameter, what it does and from which version it exists.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CloudApiCallin : Attribute
{
    public CloudApiCallin(string name, string parameter, string description, int minimumVersion, CloudApiType apiType)
    {
        Name = name;
        Parameter = parameter;
        Description = description;
        MinimumVersion = minimumVersion;
        ApiType = apiType;
    }

    /// <summary>The command name.</summary>
    public string Name { get; }

    /// <summary>A note on the parameter; may be empty.</summary>
    public string Parameter { get; }

    public string Description { get; }

    /// <summary>The lowest version that offers the command, numbered like the scene format versions.</summary>
    public int MinimumVersion { get; }

    public CloudApiType ApiType { get; }
}
