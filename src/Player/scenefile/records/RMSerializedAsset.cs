namespace ruvamo.serializer;

/// <summary>One asset record: hash, name, builtin flag, kind name, payload and dependencies by hash.</summary>
public sealed class RMSerializedAsset
{
    /// <summary>Smallest record with a 16-bit payload length: hash, empty name, builtin, empty type, lengths.</summary>
    public const int MinByteSize = 4 + 1 + 1 + 1 + 2 + 2;

    public RMSerializedAsset()
    {
    }

    public RMSerializedAsset(RMSerializedScene? scene)
    {
        this.scene = scene;
    }

    public RMSerializedAsset(int hash, string name, string type, byte[]? data = null, int[]? assetHashes = null, bool builtin = false)
    {
        this.hash = hash;
        this.name = name;
        this.type = type;
        this.data = data ?? Array.Empty<byte>();
        this.assetHashes = assetHashes;
        this.builtin = builtin;
    }

    public int hash { get; set; }

    public string name { get; set; } = "";

    /// <summary>True: not stored in the file; <see cref="data"/> holds the UTF-8 resource path.</summary>
    public bool builtin { get; set; }

    /// <summary>Asset kind name, the key of the asset reader registry.</summary>
    public string type { get; set; } = "";

    public byte[] data { get; set; } = Array.Empty<byte>();

    /// <summary>Hashes of the other asset records this one needs.</summary>
    public int[]? assetHashes { get; set; }

    /// <summary>The container the record was read with; its version decides the payload length's width.</summary>
    public RMSerializedScene? scene { get; set; }

    /// <summary>Format version that governs this record's layout: its container's, else the newest.</summary>
    public int FormatVersion => scene?.formatVersion ?? RMFormatVersion.Latest;

    public bool Validate() => true;

    /// <summary>
    /// Reads the fields in order. A failure keeps what was read so far, leaves no dependencies and is
    /// rethrown for the container to report.
    /// </summary>
    public void Read(RMDataReader reader)
    {
        assetHashes = null;
        hash = reader.ReadInt32();
        name = reader.ReadString();
        builtin = reader.ReadBoolean();
        type = reader.ReadString();
        int length;
        if (RMFormatVersion.AssetLengthIsInt32(FormatVersion))
        {
            length = reader.ReadInt32();
            if (length < 0) throw new RMDataException($"negative payload length {length}");
        }
        else
        {
            length = reader.ReadUInt16();
        }
        data = reader.ReadBytes(length, "asset payload");
        int depCount = reader.ReadUInt16();
        reader.RequireElements(depCount, 4, "asset dependencies");
        var deps = new int[depCount];
        for (int i = 0; i < deps.Length; i++) deps[i] = reader.ReadInt32();
        assetHashes = deps;
    }

    /// <summary>Writes the layout of the container's version (see <see cref="Write(RMDataWriter, int)"/>).</summary>
    public void Write(RMDataWriter writer) => Write(writer, FormatVersion);

    /// <summary>
    /// Writes the layout that a reader of <paramref name="formatVersion"/> expects: the payload length as
    /// uint16 up to 3207, int32 from 3208. A payload too long for a 16-bit length is refused rather than cut.
    /// </summary>
    public void Write(RMDataWriter writer, int formatVersion)
    {
        int length = data?.Length ?? 0;
        int depCount = assetHashes?.Length ?? 0;
        bool wide = RMFormatVersion.AssetLengthIsInt32(formatVersion);
        if (!wide && length > ushort.MaxValue)
            throw new InvalidOperationException(
                $"asset '{name}' payload is {length} bytes; format version {formatVersion} stores at most {ushort.MaxValue}");
        if (depCount > ushort.MaxValue)
            throw new InvalidOperationException($"asset '{name}' has {depCount} dependencies; a record holds at most {ushort.MaxValue}");
        writer.Write(hash);
        writer.Write(name);
        writer.Write(builtin);
        writer.Write(type);
        if (wide) writer.Write(length);
        else writer.Write((ushort)length);
        if (length > 0) writer.Write(data);
        writer.Write((ushort)depCount);
        for (int i = 0; i < depCount; i++) writer.Write(assetHashes![i]);
    }

    public override string ToString() =>
        string.Format("[RMSerializedAsset: '{0}' ({1}) builtin={2} data={3}]", name, type, builtin ? "True" : "False",
            data is null ? "null" : "byte[" + data.Length + "]");
}
