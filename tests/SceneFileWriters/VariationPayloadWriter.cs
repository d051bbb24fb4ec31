using System.Numerics;
using System.Text;
using Engine;
using ruvamo.serializer;

namespace Qelvane;

/// <summary>
/// Writes the records of variation groups, styles, material switches and the slots in the layouts their readers
/// take, for the exporter side, sample scenes and fixtures.
/// </summary>
public static class VariationPayloadWriter
{
    /// <summary>One material-property setting of a style record; hashes of 0 name no asset.</summary>
    public sealed record Setting(string Name = "", int Material = 0, Color Color = default, string ColorName = QelVariationStyleObject.k_DefaultColorName,
        int Texture = 0, string TextureName = "", int Cubemap = 0, string CubemapName = "", float Number = 0f, string NumberName = "");

    /// <summary>One material set of a style record: material hashes and the renderer's node hash (0 none).</summary>
    public sealed record MaterialSet(int[] Materials, int RendererNode);

    public static byte[] Group(string description = "", bool activateOnStart = false, string sceneLayout = "", int[]? styleNodes = null,
        int[]? additionalNodes = null)
    {
        var w = new RMDataWriter(64);
        w.Write(description);
        w.Write(activateOnStart);
        w.Write(sceneLayout);
        WriteHashes(w, styleNodes);
        WriteHashes(w, additionalNodes);
        return w.ToArray();
    }

    public static byte[] Style(int version, IReadOnlyList<Setting>? settings = null, IReadOnlyList<MaterialSet>? sets = null)
    {
        var w = new RMDataWriter(128);
        if (version < QelDeserializer.k_VersionVariationStyleContent) return w.ToArray();
        settings ??= [];
        w.Write((ushort)settings.Count);
        foreach (var s in settings)
        {
            w.Write(s.Name);
            w.Write(s.Material);
            w.Write(s.Color);
            w.Write(s.ColorName);
            w.Write(s.Texture);
            w.Write(s.TextureName);
            w.Write(s.Cubemap);
            w.Write(s.CubemapName);
            w.Write(s.Number);
            w.Write(s.NumberName);
        }
        sets ??= [];
        w.Write((ushort)sets.Count);
        foreach (var set in sets)
        {
            WriteHashes(w, set.Materials);
            w.Write(set.RendererNode);
        }
        return w.ToArray();
    }

    public static byte[] MaterialVariation(bool disableLightmaps) => [disableLightmaps ? (byte)1 : (byte)0];

    /// <summary>The texture slot's data: the image name as UTF-8 without a length.</summary>
    public static byte[] ExternalTexture(string imageName) => Encoding.UTF8.GetBytes(imageName ?? "");

    public static byte[] ExternalMaterial() => [];

    public static byte[] ExternalObject(int version, string type = "default", string category = "none", Vector3? targetScale = null,
        Vector3 targetRotation = default)
    {
        var w = new RMDataWriter(48);
        if (version < QelDeserializer.k_VersionExternalObjectPlacement) return w.ToArray();
        w.Write(type);
        w.Write(category);
        w.Write(targetScale ?? Vector3.One);
        w.Write(targetRotation);
        return w.ToArray();
    }

    static void WriteHashes(RMDataWriter w, int[]? hashes)
    {
        hashes ??= [];
        w.Write((ushort)hashes.Length);
        foreach (var h in hashes) w.Write(h);
    }
}
