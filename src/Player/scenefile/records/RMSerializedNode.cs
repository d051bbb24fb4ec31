namespace ruvamo.serializer;

/// <summary>One node record: name, hash, local pose, layer, tags, parent hash, static flag and components.</summary>
public sealed partial class RMSerializedNode
{
    /// <summary>Smallest record: empty name, hash, three vectors, layer, empty tags, parent, static, no components.</summary>
    public const int MinByteSize = 1 + 4 + 3 * RMSerializedVector.ByteSize + 4 + 1 + 4 + 1 + 4;

    /// <summary>Largest component count accepted, matching the 16-bit counts used elsewhere in the records.</summary>
    public const int MaxComponents = ushort.MaxValue;

    public string name { get; set; } = "";

    /// <summary>Unique among the node records of a file; payloads and other records refer to the node by it.</summary>
    public int hash { get; set; }

    public RMSerializedVector position { get; set; } = new();

    /// <summary>Local Euler angles in degrees.</summary>
    public RMSerializedVector rotation { get; set; } = new();

    public RMSerializedVector scale { get; set; } = new();

    public int layer { get; set; }

    /// <summary>The text before the first "," becomes the node's tag; filters see the whole string.</summary>
    public string tags { get; set; } = "";

    /// <summary>Hash of the parent's record; 0 for a top-level node.</summary>
    public int parent { get; set; }

    public bool isStatic { get; set; }

    public RMSerializedComponent[] components { get; set; } = Array.Empty<RMSerializedComponent>();

    /// <summary>The tag the built node gets: <see cref="tags"/> up to its first ",".</summary>
    public string Tag
    {
        get
        {
            int comma = tags.IndexOf(',');
            return comma < 0 ? tags : tags[..comma];
        }
    }

    public void Read(RMDataReader reader)
    {
        name = reader.ReadString();
        hash = reader.ReadInt32();
        position = new RMSerializedVector();
        position.Read(reader);
        rotation = new RMSerializedVector();
        rotation.Read(reader);
        scale = new RMSerializedVector();
        scale.Read(reader);
        layer = reader.ReadInt32();
        tags = reader.ReadString();
        parent = reader.ReadInt32();
        isStatic = reader.ReadBoolean();
        int count = reader.ReadInt32();
        if (count > MaxComponents)
            throw new RMDataException($"node '{name}' declares {count} components; at most {MaxComponents} are accepted");
        reader.RequireElements(count, RMSerializedComponent.MinByteSize, "node '" + name + "' components");
        var list = new RMSerializedComponent[count];
        for (int i = 0; i < count; i++)
        {
            var component = new RMSerializedComponent();
            component.Read(reader);
            list[i] = component;
        }
        components = list;
    }

    public void Write(RMDataWriter writer)
    {
        int count = components?.Length ?? 0;
        if (count > MaxComponents)
            throw new InvalidOperationException($"node '{name}' has {count} components; a record holds at most {MaxComponents}");
        writer.Write(name);
        writer.Write(hash);
        (position ?? new RMSerializedVector()).Write(writer);
        (rotation ?? new RMSerializedVector()).Write(writer);
        (scale ?? new RMSerializedVector()).Write(writer);
        writer.Write(layer);
        writer.Write(tags);
        writer.Write(parent);
        writer.Write(isStatic);
        writer.Write(count);
        for (int i = 0; i < count; i++) components![i].Write(writer);
    }

    public override string ToString() => $"[RMSerializedNode: '{name}' hash={hash} parent={parent} components={components?.Length ?? 0}]";
}
