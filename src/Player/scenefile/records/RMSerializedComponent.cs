/*
 * Holds one component of a node record and converts it to and from a fixed binary layout. Read and
 * Write must keep the same field order, and MinByteSize must match it, since the node reader
 * checks its component count against that size. Unlike an asset record, the layout does not depend
 * on the format version: the payload length is 16-bit throughout.
 */
namespace ruvamo.serializer;

/// <summary>One component record: kind name, references by asset hash and the kind's opaque payload.</summary>
public sealed class RMSerializedComponent
{
    /// <summary>Smallest record: priority, empty type, no references, empty payload.</summary>
    public const int MinByteSize = 1 + 1 + 2 + 2;

    public RMSerializedComponent()
    {
    }

    public RMSerializedComponent(string type, int[]? assetHashes = null, byte[]? data = null, bool priority = false)
    {
        this.type = type;
        this.assetHashes = assetHashes;
        this.data = data ?? Array.Empty<byte>();
        this.priority = priority;
    }

    /// <summary>Carried with the record; nothing in the player acts on it.</summary>
    public bool priority { get; set; }

    /// <summary>Component kind name, the key of the component reader registry.</summary>
    public string type { get; set; } = "";

    public int[]? assetHashes { get; set; }

    public byte[] data { get; set; } = Array.Empty<byte>();

    public void Read(RMDataReader reader)
    {
        priority = reader.ReadBoolean();
        type = reader.ReadString();
        int refCount = reader.ReadUInt16();
        // Checks the declared count, at 4 bytes per hash, before the array is allocated from it.
        reader.RequireElements(refCount, 4, "component '" + type + "' references");
        var hashes = new int[refCount];
        for (int i = 0; i < hashes.Length; i++) hashes[i] = reader.ReadInt32();
        // Assigned only once all hashes are read, so a failure midway leaves the previous value.
        assetHashes = hashes;
        int length = reader.ReadUInt16();
        data = reader.ReadBytes(length, "component '" + type + "' payload");
    }

    public void Write(RMDataWriter writer)
    {
        // Null references or payload are written as a zero count, so they read back as empty, not
        // null.
        int refCount = assetHashes?.Length ?? 0;
        if (refCount > ushort.MaxValue)
            throw new InvalidOperationException($"component '{type}' has {refCount} references; a record holds at most {ushort.MaxValue}");
        int length = data?.Length ?? 0;
        if (length > ushort.MaxValue)
            throw new InvalidOperationException($"component '{type}' payload is {length} bytes; a record holds at most {ushort.MaxValue}");
        // Both limits are checked before this first write, so a refused component leaves no
        // partial record in the output. Without them the ushort casts could wrap: 65536 would be
        // stored as 0.
        writer.Write(priority);
        writer.Write(type);
        writer.Write((ushort)refCount);
        for (int i = 0; i < refCount; i++) writer.Write(assetHashes![i]);
        writer.Write((ushort)length);
        if (length > 0) writer.Write(data);
    }

    public override string ToString() => $"[RMSerializedComponent: '{type}' refs={assetHashes?.Length ?? 0} data={data?.Length ?? 0}]";
}
