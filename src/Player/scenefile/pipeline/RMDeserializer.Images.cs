/*
 * Turns image records into engine textures and cube maps. Each reader takes the record's fields
 * through ReadBinary, picks the full or the low-resolution data by RMHost.IsSlowDevice, fetches
 * the encoded bytes with ReadImageBytes, decodes them and hands the finished object to LoadAsset.
 * DeserializeCubemap chooses between two record layouts by format version. The image side file has
 * to be open while a reader runs, and sizes are charged to the shared _load before bytes are read
 * or a cube map is created. A 2D image that does not decode is logged and the load goes on,
 * whereas a bad cube-map face throws.
 */
using Engine;

namespace ruvamo.serializer;

// Readers of the "Texture2D" and "Cubemap" asset kinds: encoded images taken from the "tex" side file.
public abstract partial class RMDeserializer
{
    /// <summary>One image reference of a cube-map payload: its size and its range in the image side file.</summary>
    public sealed class DeserializedTexture
    {
        /// <summary>
        /// Bytes one record takes in the payload: 2 for size, 8 for start and 8 for length. It must
        /// change together with Read, because the cube-map reader uses it to check the payload
        /// length.
        /// </summary>
        public const int ByteSize = 18;

        public ushort size;
        public long start;
        public long length;

        public void Read(RMDataReader reader)
        {
            size = reader.ReadUInt16();
            start = reader.ReadInt64();
            length = reader.ReadInt64();
        }

        /// <summary>The image bytes from the side file.</summary>
        public byte[] data => ReadImageBytes(start, length);
    }

    /// <summary>One face of a cube map: level 0 and the further levels of the set the device uses.</summary>
    public sealed class DeserializedCubeFace
    {
        public DeserializedTexture texture = new();
        public DeserializedTexture[] mips = Array.Empty<DeserializedTexture>();

        /// <summary>
        /// Both sets are read whichever is used, so that the reader ends at the next face. With
        /// levels = 3 the full set has 3 records and the low one 2; a slow device then gets low[0]
        /// as level 0 and low[1] as its one mip. At least 2 levels are needed, or the low set would
        /// be empty and chosen[0] would fail.
        /// </summary>
        public void Read(RMDataReader reader, int levels, bool lowResolution)
        {
            var full = ReadSet(reader, levels);
            var low = ReadSet(reader, levels - 1);
            var chosen = lowResolution ? low : full;
            texture = chosen[0];
            mips = chosen[1..];
        }

        private static DeserializedTexture[] ReadSet(RMDataReader reader, int count)
        {
            var set = new DeserializedTexture[count];
            for (int i = 0; i < count; i++)
            {
                set[i] = new DeserializedTexture();
                set[i].Read(reader);
            }
            return set;
        }
    }

    /// <summary>Cube-map levels accepted per set (a face of 32768 pixels has 16).</summary>
    public const int MaxCubemapLevels = 16;

    /// <summary>
    /// Returns null when lightmaps are skipped. For other records the texture takes its size from
    /// the decoded image, not from the record's width and height, which serve the check for zero.
    /// </summary>
    public static EngineObject? DeserializeTexture2D(RMSerializedAsset record)
    {
        byte textureType = 0;
        long blobStart = 0, blobLength = 0, blobStartLow = 0, blobLengthLow = 0;
        bool mipmap = false;
        int format = 0, width = 0, height = 0, widthLow = 0, heightLow = 0, aniso = 0, filter = 0, wrap = 0;
        // The order of these reads is the record layout. Both the full and the low-resolution
        // fields are read before one of them is chosen, so the later fields stay aligned.
        ReadBinary(record.data, r =>
        {
            textureType = r.ReadByte();
            blobStart = r.ReadInt64();
            blobLength = r.ReadInt64();
            blobStartLow = r.ReadInt64();
            blobLengthLow = r.ReadInt64();
            mipmap = r.ReadBoolean();
            format = r.ReadInt32();
            width = r.ReadInt32();
            height = r.ReadInt32();
            widthLow = r.ReadInt32();
            heightLow = r.ReadInt32();
            aniso = r.ReadInt32();
            filter = r.ReadInt32();
            wrap = r.ReadInt32();
        });
        // The low-resolution ranges belong to the separate side file that _loadAssets opens under
        // the same IsSlowDevice test, so the two choices have to agree.
        if (RMHost.IsSlowDevice())
        {
            blobStart = blobStartLow;
            blobLength = blobLengthLow;
            width = widthLow;
            height = heightLow;
            mipmap = false;
        }
        // A zero dimension is logged and does not stop the load.
        if (width == 0 || height == 0) Log(record.name + ": error reading texture: invalid dimensions");
        Texture2D texture;
        switch (textureType)
        {
            case k_LightmapTextureType:
            {
                if (SkipLightmaps) return null;
                var bytes = ReadImageBytes(blobStart, blobLength);
                ChargeImage(bytes, record.name, 2);
                // The 4x4 size is a placeholder that LoadImage replaces. If decoding fails, the
                // scratch stays 4x4 and the lightmap below is built at that size.
                var scratch = new Texture2D(4, 4, (TextureFormat)format, mipmap);
                try
                {
                    DecodeInto(scratch, bytes, record.name);
                    var template = World.Current.Resources.Load<Texture2D>("lm");
                    // The pixels are re-encoded into a second texture, so that its format can
                    // follow the "lm" template and its data is treated as linear. Without a
                    // template the format is RGBA32.
                    texture = new Texture2D(scratch.Width, scratch.Height, template?.Format ?? TextureFormat.RGBA32, mipmap, linear: true);
                    var pixels = scratch.GetPixels32();
                    if (ForceLegacyCompatibility)
                    {
                        for (int i = 0; i < pixels.Length; i++)
                        {
                            var p = pixels[i];
                            // Integer halving of all four channels, alpha included: 255 becomes
                            // 127 and 1 becomes 0.
                            pixels[i] = new Color32((byte)(p.R / 2), (byte)(p.G / 2), (byte)(p.B / 2), (byte)(p.A / 2));
                        }
                    }
                    else
                    {
                        for (int i = 0; i < pixels.Length; i++)
                        {
                            var p = pixels[i];
                            // The source alpha is not passed on; the new pixel is computed from
                            // the three colour channels.
                            pixels[i] = ByteToRgbm(p.R, p.G, p.B, 8f, 2);
                        }
                    }
                    texture.SetPixels32(pixels);
                }
                finally
                {
                    // Runs on failure too, since an engine object is not released merely by going
                    // out of scope.
                    EngineObject.DestroyImmediate(scratch);
                }
                break;
            }
            case k_NormalmapTextureType:
            {
                var bytes = ReadImageBytes(blobStart, blobLength);
                ChargeImage(bytes, record.name, 1);
                var template = World.Current.Resources.Load<Texture2D>("nm");
                texture = new Texture2D(4, 4, template?.Format ?? TextureFormat.RGBA32, mipChain: true, linear: true);
                // The channels are moved only after a successful decode, and on mobile platforms
                // the image keeps its decoded layout.
                if (DecodeInto(texture, bytes, record.name) && !IsMobilePlatform)
                {
                    var pixels = texture.GetPixels32();
                    for (int i = 0; i < pixels.Length; i++)
                    {
                        var p = pixels[i];
                        // Green goes to all three colour channels and red to alpha; blue is
                        // dropped. For example (200, 100, 255) becomes (100, 100, 100) with alpha
                        // 200.
                        pixels[i] = new Color32(p.G, p.G, p.G, p.R);
                    }
                    texture.SetPixels32(pixels);
                    // The smaller levels are rebuilt here from the moved channels. The shared
                    // Apply below follows the record's mipmap flag, and with that flag off they
                    // would keep the old channel order.
                    texture.Apply(updateMipmaps: true);
                }
                break;
            }
            // A type byte that is neither lightmap nor normal map is read as a plain colour image.
            // The record's format field is not used here.
            default:
            {
                var bytes = ReadImageBytes(blobStart, blobLength);
                ChargeImage(bytes, record.name, 1);
                texture = new Texture2D(4, 4, TextureFormat.RGB24, mipChain: true);
                DecodeInto(texture, bytes, record.name);
                break;
            }
        }
        texture.FilterMode = (FilterMode)filter;
        texture.WrapMode = (TextureWrapMode)wrap;
        texture.AnisoLevel = aniso;
        // This must stay the last step that touches pixels, because it uploads them and gives up
        // the readable copy.
        texture.Apply(updateMipmaps: mipmap, makeNoLongerReadable: true);
        texture.Name = record.name;
        LoadAsset(texture);
        return texture;
    }

    public static EngineObject? DeserializeCubemap(RMSerializedAsset record)
    {
        // Without a current scene the latest version is assumed. A version equal to
        // NewCubemapLayout already takes the newer reader.
        int version = currentScene?.formatVersion ?? RMFormatVersion.Latest;
        return version < RMFormatVersion.NewCubemapLayout ? DeserializeCubemap3100(record) : DeserializeCubemap3200AndLater(record);
    }

    /// <summary>
    /// Reads the layout in which the six faces lie back to back in the side file: one start and six
    /// lengths per resolution, with no stored mip levels.
    /// </summary>
    public static Cubemap DeserializeCubemap3100(RMSerializedAsset record)
    {
        long blobStart = 0, blobStartLow = 0;
        var lengths = new long[6];
        var lengthsLow = new long[6];
        bool mipmap = false, linear = false;
        int format = 0, size = 0, sizeLow = 0, aniso = 0, filter = 0;
        bool slow = RMHost.IsSlowDevice();
        ReadBinary(record.data, r =>
        {
            blobStart = r.ReadInt64();
            for (int i = 0; i < 6; i++) lengths[i] = r.ReadInt64();
            blobStartLow = r.ReadInt64();
            for (int i = 0; i < 6; i++) lengthsLow[i] = r.ReadInt64();
            // The read has to stand before the test of slow. The other way round, && would skip
            // the read on a slow device and shift the later fields by one byte.
            mipmap = r.ReadBoolean() && !slow;
            linear = r.ReadBoolean();
            format = r.ReadInt32();
            size = r.ReadInt32();
            sizeLow = r.ReadInt32();
            if (slow)
            {
                blobStart = blobStartLow;
                Array.Copy(lengthsLow, lengths, 6);
                size = sizeLow;
            }
            aniso = r.ReadInt32();
            filter = r.ReadInt32();
        });
        // Size 0 is logged here and then refused by NewCubemap, which throws.
        if (size == 0) LogError(record.name + ": error reading texture: invalid dimensions");
        var cubemap = NewCubemap(size, format, mipmap, record.name);
        var scratch = new Texture2D(1, 1, (TextureFormat)format, mipmap, linear);
        try
        {
            // Each face starts where the previous one ended: with start 1000 and lengths 300 and
            // 200, the first three faces start at 1000, 1300 and 1500.
            long offset = blobStart;
            for (int face = 0; face < 6; face++)
            {
                var bytes = ReadImageBytes(offset, unchecked((int)lengths[face]));
                if (!DecodeFace(scratch, bytes, size)) throw new RMDataException("could not load cubemap face texture from bytes");
                offset += lengths[face];
                cubemap.SetPixels(scratch.GetPixels(), (CubemapFace)face);
            }
        }
        catch
        {
            // The cube map is destroyed only on failure, as it is the result otherwise; the
            // scratch texture goes in both cases.
            EngineObject.DestroyImmediate(cubemap);
            throw;
        }
        finally
        {
            EngineObject.DestroyImmediate(scratch);
        }
        cubemap.FilterMode = (FilterMode)filter;
        cubemap.AnisoLevel = aniso;
        // The file holds level 0 alone, so the smaller levels are generated here when the record
        // asks for them.
        cubemap.Apply(updateMipmaps: mipmap);
        cubemap.Name = record.name;
        LoadAsset(cubemap);
        return cubemap;
    }

    /// <summary>
    /// Reads the layout in which each level of each face has its own range in the side file. The
    /// ranges are collected first, and the images are read one by one while the cube map is filled.
    /// </summary>
    public static Cubemap DeserializeCubemap3200AndLater(RMSerializedAsset record)
    {
        int size = 0, levels = 0, format = 0, aniso = 0, filter = 0;
        bool mipmap = false, linear = false;
        bool slow = RMHost.IsSlowDevice();
        var faces = new DeserializedCubeFace[6];
        ReadBinary(record.data, r =>
        {
            size = r.ReadInt32();
            levels = r.ReadInt32();
            // The low-resolution set has one level fewer than the full one, so with 1 level it
            // would hold nothing to use as level 0.
            if (levels < 2) throw new RMDataException($"cube map '{record.name}' has {levels} levels; at least 2 are needed");
            if (levels > MaxCubemapLevels) throw new RMDataException($"cube map '{record.name}' declares {levels} levels; at most {MaxCubemapLevels} are accepted");
            // Each face has levels records in the full set and levels - 1 in the low one. With 10
            // levels that is 6 * 19 = 114 records of 18 bytes, or 2052 bytes, checked before the
            // arrays are allocated.
            r.RequireElements(6L * (2 * levels - 1), DeserializedTexture.ByteSize, "cube map faces");
            for (int f = 0; f < 6; f++)
            {
                faces[f] = new DeserializedCubeFace();
                faces[f].Read(r, levels, slow);
            }
            mipmap = r.ReadBoolean();
            linear = r.ReadBoolean();
            format = r.ReadInt32();
            aniso = r.ReadInt32();
            filter = r.ReadInt32();
        });
        if (size == 0) LogError(record.name + ": error reading texture: invalid dimensions");
        // The low set starts one level down, so its level 0 is half as wide: 256 becomes 128.
        if (slow) size /= 2;
        var cubemap = NewCubemap(size, format, mipmap, record.name);
        var scratch = new Texture2D(1, 1, (TextureFormat)format, mipmap, linear);
        try
        {
            for (int f = 0; f < 6; f++)
            {
                var face = faces[f];
                if (!DecodeFace(scratch, face.texture.data, size)) throw new RMDataException("could not load cubemap face texture from bytes");
                cubemap.SetPixels(scratch.GetPixels(), (CubemapFace)f);
                for (int k = 1; k <= face.mips.Length; k++)
                {
                    // Stops before the data getter reads the file, so levels the cube map has no
                    // room for cost no read.
                    if (k >= cubemap.MipmapCount) break;
                    // Each level halves the side and stops at 1: with size 4, levels 1, 2 and 3
                    // are 2, 1 and 1 pixels wide.
                    int levelSize = Math.Max(1, size >> k);
                    if (!DecodeFace(scratch, face.mips[k - 1].data, levelSize))
                        throw new RMDataException("could not load cubemap face mipmap " + k + " from bytes");
                    cubemap.SetPixels(scratch.GetPixels(), (CubemapFace)f, k);
                }
            }
        }
        catch
        {
            EngineObject.DestroyImmediate(cubemap);
            throw;
        }
        finally
        {
            EngineObject.DestroyImmediate(scratch);
        }
        cubemap.FilterMode = (FilterMode)filter;
        cubemap.AnisoLevel = aniso;
        // The flag is inverted on purpose: with mipmap set, the stored levels were just filled in,
        // and generating them would overwrite them.
        cubemap.Apply(updateMipmaps: !mipmap);
        cubemap.Name = record.name;
        LoadAsset(cubemap);
        return cubemap;
    }

    private static bool ForceLegacyCompatibility => RMHost.ForceLegacyCompatibility();

    private static Cubemap NewCubemap(int size, int format, bool mipmap, string name)
    {
        // Halving on a slow device can bring a damaged size of 1 down to 0, which no cube map can have.
        if (size < 1 || size > MaxTextureSize)
            throw new RMDataException($"cube map '{name}' size {size} is outside 1..{MaxTextureSize}");
        // Counts 16 bytes a pixel for six faces, plus a third for the smaller levels. Size 256
        // with mipmaps gives 6 * 65536 * 16 * 4 / 3 = 8388608 bytes. The 6L keeps the product in
        // 64 bits.
        long bytes = 6L * size * size * 16 * (mipmap ? 4 : 3) / 3;
        _load?.Charge(bytes, "cube map '" + name + "'");
        return new Cubemap(size, (TextureFormat)format, mipmap);
    }

    /// <summary>The bytes of one image from the "tex" side file; a negative 32-bit length is damage.</summary>
    internal static byte[] ReadImageBytes(long start, long length)
    {
        int count = unchecked((int)length);
        if (count < 0) throw new RMDataException($"image length {count} is negative");
        // _loadAssets opens this file before the asset records and closes it after them. If
        // opening failed, an image read ends here as a damaged-data error.
        if (!RMBlobIO.IsReading(RMBlobIO.TextureId)) throw new RMDataException("image side file is not open");
        // Charged before the read, so a limit can stop it first. Outside a load _load is null and
        // nothing is counted.
        _load?.Charge(count, "image bytes");
        return RMBlobIO.ReadFromBlob(RMBlobIO.TextureId, start, length);
    }

    /// <summary>Checks an image's declared size against the limits and charges its pixels to the load.</summary>
    private static void ChargeImage(byte[] bytes, string name, int copies)
    {
        // Bytes without a known header are not charged, because DecodeInto refuses them by the
        // same test and never decodes them.
        if (!RMImageHeader.TryGetSize(bytes, out int w, out int h)) return;
        if (w > MaxTextureSize || h > MaxTextureSize)
            throw new RMDataException($"image of '{name}' is {w}x{h}; at most {MaxTextureSize} pixels a side are accepted");
        // One more than copies is counted, at 4 bytes a pixel: a 1024x512 image with copies 1 is
        // charged 1024 * 512 * 4 * 2 = 4194304 bytes.
        _load?.Charge((long)w * h * 4 * (copies + 1), "image of '" + name + "'");
    }

    /// <summary>Decodes into the texture; an image that does not decode is reported and the texture stays as it was.</summary>
    private static bool DecodeInto(Texture2D texture, byte[] bytes, string name)
    {
        // Only PNG and JPEG are stored; anything else is not handed to the decoder, whose other formats
        // would take a size from unchecked bytes.
        if (RMImageHeader.TryGetSize(bytes, out _, out _) && texture.LoadImage(bytes)) return true;
        LogError(name + ": image could not be decoded (" + bytes.Length + " bytes)");
        return false;
    }

    /// <summary>Decodes one cube-map face image that must be <paramref name="size"/> pixels square.</summary>
    private static bool DecodeFace(Texture2D scratch, byte[] bytes, int size)
    {
        // The header is compared first, so an image of the wrong size is refused without being
        // decoded.
        if (!RMImageHeader.TryGetSize(bytes, out int w, out int h) || w != size || h != size) return false;
        if (!scratch.LoadImage(bytes)) return false;
        // Confirms that the decoder agrees with the header, because the caller copies the pixels
        // into a level of exactly this size.
        return scratch.Width == size && scratch.Height == size;
    }
}
