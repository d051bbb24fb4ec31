/*
 * Finds an image's size from its leading bytes: TryGetSize reads PNG sizes at fixed offsets and
 * hands JPEG data to TryJpeg, which walks the segments up to a frame header. The out values count
 * only when the result is true.
 */
using System.Buffers.Binary;

namespace ruvamo.serializer;

/// <summary>
/// Reads the pixel size from a PNG or JPEG header without decoding, so an image's size can be checked
/// against the limits before anything is allocated for its pixels.
/// </summary>
public static class RMImageHeader
{
    public static bool TryGetSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
        {
            // The sizes are big-endian and read as signed, so one above int.MaxValue turns
            // negative and is refused below.
            width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
            return width > 0 && height > 0;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return TryJpeg(data, out width, out height);
        return false;
    }

    private static bool TryJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                i++;
                continue;
            }
            byte marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            // These markers stand alone, with no length field to skip by.
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7)
            {
                i += 2;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            if (length < 2) return false;
            // C4, C8 and CC lie inside the frame range but carry no image size.
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (i + 9 > data.Length) return false;
                // Marker (2), length (2) and sample precision (1) come first, so height sits at i
                // + 5, before width.
                height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }
            // The length counts its own two bytes but not the marker: at i = 2 with length 16, the
            // next marker is at 20.
            i += 2 + length;
        }
        return false;
    }
}
