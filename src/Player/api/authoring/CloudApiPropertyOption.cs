namespace Halvern.Cloud;

/// <summary>One value a stored setting takes, with its title.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = true, Inherited = false)]
public sealed class CloudApiPropertyOption : Attribute
{
    public CloudApiPropertyOption(string identifier, string title)
    {
        Identifier = identifier;
        Title = title;
    }

    public string Identifier { get; }

    public string Title { get; }
}
