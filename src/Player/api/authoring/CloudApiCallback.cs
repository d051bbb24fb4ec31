namespace Halvern.Cloud;

/// <summary>Describes a host callback: its parameters, what it reports and from which version it exists.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CloudApiCallback : Attribute
{
    public CloudApiCallback(string[] parameters, string description, int minimumVersion)
    {
        Parameters = Array.AsReadOnly((string[])parameters.Clone());
        Description = description;
        MinimumVersion = minimumVersion;
    }

    public IReadOnlyList<string> Parameters { get; }

    public string Description { get; }

    public int MinimumVersion { get; }
}
