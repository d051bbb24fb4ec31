using Engine;

namespace Qelvane;

public static partial class QelUtil
{
    /// <summary>The six faces in the order their files are written, with their file-name parts.</summary>
    static readonly (CubemapFace Face, string Name)[] ExportFaces =
    [
        (CubemapFace.NegativeX, "NegativeX"),
        (CubemapFace.PositiveX, "PositiveX"),
        (CubemapFace.NegativeY, "NegativeY"),
        (CubemapFace.PositiveY, "PositiveY"),
        (CubemapFace.NegativeZ, "NegativeZ"),
        (CubemapFace.PositiveZ, "PositiveZ"),
    ];

    /// <summary>
    /// One face of the cube map as a 24-bit texture, every mip level of the cube map copied into the same level.
    /// The result is not applied, so the copied levels stay as they are. A cube map without mip levels gives a
    /// texture without them, so no empty levels are made up.
    /// </summary>
    public static Texture2D GetCubemapFace(Cubemap cubemap, CubemapFace face)
    {
        ArgumentNullException.ThrowIfNull(cubemap);
        if (face is < CubemapFace.PositiveX or > CubemapFace.NegativeZ)
            throw new ArgumentOutOfRangeException(nameof(face), face, "a cube map has the faces PositiveX to NegativeZ");
        var texture = new Texture2D(cubemap.Width, cubemap.Height, TextureFormat.RGB24, mipChain: cubemap.MipmapCount > 1);
        int levels = Math.Min(cubemap.MipmapCount, texture.MipmapCount);
        for (int level = 0; level < levels; level++)
            texture.SetPixels(cubemap.GetPixels(face, level), level);
        return texture;
    }

    /// <summary>
    /// Writes every face and mip level of the cube map as PNG files beside the path: B_NegativeX_mip0.png and so on,
    /// where B is the path's file name without extension.
    /// </summary>
    public static void ExportCubemapAndMipmapsToPNG(Cubemap cubemap, string path)
    {
        ArgumentNullException.ThrowIfNull(cubemap);
        ArgumentNullException.ThrowIfNull(path);
        string directory = Path.GetDirectoryName(path) ?? "";
        string baseName = Path.GetFileNameWithoutExtension(path);
        foreach (var (face, name) in ExportFaces)
            ExportTextureAndMipmapsToPNG(GetCubemapFace(cubemap, face), Path.Combine(directory, baseName + "_" + name + ".png"));
    }

    /// <summary>
    /// Writes every mip level of the texture as a PNG file beside the path: B_mip0.png, B_mip1.png and so on, where
    /// B is the path's file name without extension. Existing files are replaced; write errors are not caught.
    /// </summary>
    public static void ExportTextureAndMipmapsToPNG(Texture2D texture, string path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(path);
        string directory = Path.GetDirectoryName(path) ?? "";
        string baseName = Path.GetFileNameWithoutExtension(path);
        for (int level = 0; level < texture.MipmapCount; level++)
        {
            // The engine keeps a side that runs out first (a non-square texture) at one pixel, so no level is empty.
            var copy = new Texture2D(texture.MipWidth(level), texture.MipHeight(level), TextureFormat.RGB24, mipChain: false);
            copy.SetPixels32(texture.GetPixels32(level));
            File.WriteAllBytes(Path.Combine(directory, baseName + "_mip" + level + ".png"), copy.EncodeToPNG());
        }
    }
}
