namespace ruvamo.serializer;

/// <summary>One named mesh blob of a mesh stream file.</summary>
public sealed class RMMeshStreamEntry
{
    public RMMeshStreamEntry(string name, byte[] data)
    {
        this.name = name;
        this.data = data;
    }

    public string name { get; set; }

    public byte[] data { get; set; }
}
