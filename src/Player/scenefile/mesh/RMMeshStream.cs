using Engine;

namespace ruvamo.serializer;

/// <summary>
/// A file of named mesh blobs (entry count, then name, length and blob per entry), with room for extra content
/// after the last entry. Used by tools; counts and lengths are checked against the file when read.
/// </summary>
public static class RMMeshStream
{
    public delegate void WriteAdditionalContent(BinaryWriter writer);

    public delegate void ReadAdditionalContent(BinaryReader reader);

    public static void WriteMeshArray(IReadOnlyList<RMMeshStreamEntry> entries, string path, WriteAdditionalContent? extra = null)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var writer = new BinaryWriter(stream);
        writer.Write((uint)entries.Count);
        foreach (var entry in entries)
        {
            writer.Write(entry.name ?? "");
            writer.Write(entry.data.Length);
            writer.Write(entry.data);
        }
        extra?.Invoke(writer);
    }

    public static RMMeshStreamEntry[] ReadMeshArray(string path, ReadAdditionalContent? extra = null)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
        using var reader = new BinaryReader(stream);
        try
        {
            int count = reader.ReadInt32();
            if (count <= 0)
            {
                extra?.Invoke(reader);
                return Array.Empty<RMMeshStreamEntry>();
            }
            // Each entry takes at least a one-byte name length and a four-byte blob length.
            if (count > (stream.Length - stream.Position) / 5)
                throw new RMDataException($"mesh stream declares {count} entries; the file cannot hold them");
            var entries = new RMMeshStreamEntry[count];
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                int length = reader.ReadInt32();
                if (length < 0 || length > stream.Length - stream.Position)
                    throw new RMDataException($"mesh stream entry '{name}' declares {length} bytes; {stream.Length - stream.Position} remain");
                entries[i] = new RMMeshStreamEntry(name, reader.ReadBytes(length));
            }
            extra?.Invoke(reader);
            return entries;
        }
        catch (EndOfStreamException e)
        {
            throw new RMDataException("mesh stream '" + path + "' ends early", e);
        }
    }

    public static RMMeshStreamEntry WriteMeshToCashedRepresentation(Mesh mesh) => new(mesh.Name, RMMeshIO.WriteMesh(mesh));
}
