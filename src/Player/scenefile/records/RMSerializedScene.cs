namespace ruvamo.serializer;

/// <summary>The container record of a scene file: format version, node records, asset records.</summary>
public sealed class RMSerializedScene
{
    public RMSerializedScene()
    {
    }

    public RMSerializedScene(int formatVersion, RMSerializedNode[]? nodes = null, RMSerializedAsset[]? assets = null)
    {
        this.formatVersion = formatVersion;
        serializedNodes = nodes ?? Array.Empty<RMSerializedNode>();
        serializedAssets = assets ?? Array.Empty<RMSerializedAsset>();
        foreach (var asset in serializedAssets) asset.scene = this;
    }

    public int formatVersion { get; set; } = RMFormatVersion.Latest;

    public RMSerializedNode[] serializedNodes { get; set; } = Array.Empty<RMSerializedNode>();

    public RMSerializedAsset[] serializedAssets { get; set; } = Array.Empty<RMSerializedAsset>();

    /// <summary>Parses a whole scene file held in memory.</summary>
    public static RMSerializedScene FromBytes(byte[] bytes)
    {
        var scene = new RMSerializedScene();
        scene.Read(new RMDataReader(bytes));
        return scene;
    }

    /// <summary>
    /// Reads the container straight through. A damaged container or node record ends the reading with
    /// <see cref="RMDataException"/>. A damaged asset record is reported through the error channel and the
    /// next one is read where the stream stands, until the stream ends: then reading stops with one report,
    /// whatever count the file declared.
    /// </summary>
    public void Read(RMDataReader reader)
    {
        formatVersion = reader.ReadInt32();
        int nodeCount = reader.ReadInt32();
        reader.RequireElements(nodeCount, RMSerializedNode.MinByteSize, "node records");
        var nodes = new RMSerializedNode[nodeCount];
        for (int i = 0; i < nodeCount; i++)
        {
            var node = new RMSerializedNode();
            try
            {
                node.Read(reader);
            }
            catch (RMDataException e)
            {
                throw new RMDataException($"node record {i} of {nodeCount} ('{node.name}'): {e.Message}", e);
            }
            nodes[i] = node;
        }
        serializedNodes = nodes;
        serializedAssets = ReadAssets(reader);
    }

    private RMSerializedAsset[] ReadAssets(RMDataReader reader)
    {
        if (reader.AtEnd)
        {
            RMBaseSerializer.LogError("scene file ends before its asset count; no assets read");
            return Array.Empty<RMSerializedAsset>();
        }
        int assetCount;
        try
        {
            assetCount = reader.ReadInt32();
        }
        catch (RMDataException e)
        {
            RMBaseSerializer.LogError("scene file asset count damaged: " + e.Message);
            return Array.Empty<RMSerializedAsset>();
        }
        if (assetCount < 0)
        {
            RMBaseSerializer.LogError($"scene file declares a negative asset count ({assetCount}); no assets read");
            return Array.Empty<RMSerializedAsset>();
        }
        var assets = new List<RMSerializedAsset>(Math.Min(assetCount, reader.Remaining / RMSerializedAsset.MinByteSize));
        for (int i = 0; i < assetCount; i++)
        {
            // Fewer bytes than the smallest record: the file has ended, whatever the count said.
            if (reader.Remaining < RMSerializedAsset.MinByteSize)
            {
                RMBaseSerializer.LogError($"scene file ends after {i} of {assetCount} asset records");
                break;
            }
            var asset = new RMSerializedAsset(this);
            assets.Add(asset);
            int start = reader.Position;
            try
            {
                asset.Read(reader);
            }
            catch (RMDataException e)
            {
                RMBaseSerializer.LogError(asset + " failed to read from stream " + e.Message);
                if (reader.AtEnd || reader.Position == start)
                {
                    if (i + 1 < assetCount)
                        RMBaseSerializer.LogError($"scene file ends after {i + 1} of {assetCount} asset records");
                    break;
                }
            }
        }
        return assets.ToArray();
    }

    /// <summary>Writes the layout of <see cref="formatVersion"/>; missing arrays are written as count 0.</summary>
    public void Write(RMDataWriter writer)
    {
        writer.Write(formatVersion);
        var nodes = serializedNodes ?? Array.Empty<RMSerializedNode>();
        writer.Write(nodes.Length);
        foreach (var node in nodes) node.Write(writer);
        var assets = serializedAssets ?? Array.Empty<RMSerializedAsset>();
        writer.Write(assets.Length);
        foreach (var asset in assets) asset.Write(writer, formatVersion);
    }

    public byte[] ToBytes()
    {
        var writer = new RMDataWriter(4096);
        Write(writer);
        return writer.ToArray();
    }
}
