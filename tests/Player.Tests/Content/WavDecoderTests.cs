/*
 * Builds small WAVE files in memory and checks that WavDecoder either turns them into float
 * samples or refuses them with a reason. Wave writes the files, Formats encodes the same two
 * sample values in several ways, and Broken supplies cut, foreign or unsupported input, partly by
 * slicing what Wave returns.
 */
using System.Buffers.Binary;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Content;

public class WavDecoderTests
{
    // One WAVE file with a format chunk of the given tag and bits, an odd-sized chunk before the data (padded to even),
    // and two mono samples: the most negative and half of the most positive value.
    static byte[] Wave(ushort tag, ushort bits, byte[] samples, bool extensible = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The total size is not known yet; it is written over offset 4 once all chunks are in
        // place.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The extensible form is 16 basic bytes, a 2-byte length and 22 more bytes, 40 in all. The
        // real tag then moves into those 22 bytes, and 0xFFFE takes its usual place.
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)1);
        w.Write(8000);
        w.Write(8000 * bits / 8);
        w.Write((ushort)(bits / 8));
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(4);
            w.Write(tag);
            w.Write(new byte[14]);
        }
        w.Write("LIST"u8);
        // The size says 3 although 4 bytes follow, so a reader that skips only 3 would look for
        // the data chunk one byte early.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 4-byte tag and the size field itself, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Samples are little-endian: 0x8000 is -32768 / 32768 = -1 and 0x4000 is 16384 / 32768 = 0.5.
    /// The 8-bit form is unsigned around 128, so 192 gives 64 / 128 = 0.5.
    /// </summary>
    public static TheoryData<string, ushort, ushort, byte[], bool> Formats => new()
    {
        { "8-bit", 1, 8, [0, 192], false },
        { "16-bit", 1, 16, [0x00, 0x80, 0x00, 0x40], false },
        { "24-bit", 1, 24, [0, 0, 0x80, 0, 0, 0x40], false },
        { "32-bit", 1, 32, [0, 0, 0, 0x80, 0, 0, 0, 0x40], false },
        { "float", 3, 32, [.. BitConverter.GetBytes(-1f), .. BitConverter.GetBytes(0.5f)], false },
        { "extensible 16-bit", 1, 16, [0x00, 0x80, 0x00, 0x40], true },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Sample_formats_decode_to_the_same_values(string name, ushort tag, ushort bits, byte[] samples, bool extensible)
    {
        var audio = WavDecoder.Decode(Wave(tag, bits, samples, extensible), out var error);
        Assert.True(audio != null, name + ": " + error);
        Assert.Equal((1, 8000, 2), (audio!.Channels, audio.Frequency, audio.FrameCount));
        // Exact comparison works because -1 and 0.5 have exact float forms.
        Assert.Equal([-1f, 0.5f], audio.Samples);
    }

    /// <summary>
    /// The first 36 bytes are the 12-byte header and the 24-byte format chunk, so that file ends
    /// before any data chunk. Sample data starts at byte 56, so a cut at 100 leaves 44 of the 400
    /// declared bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "not a RIFF WAVE file" },
        { "other riff", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "not a RIFF WAVE file" },
        { "no data", [.. Wave(1, 16, [1, 2]).AsSpan(0, 36)], "no data chunk" },
        { "cut data", [.. Wave(1, 16, new byte[400]).AsSpan(0, 100)], "data chunk is truncated" },
        { "12-bit", Wave(1, 12, [1, 2, 3, 4]), "unsupported sample format" },
        { "a-law", Wave(6, 8, [1, 2]), "unsupported sample format" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_are_refused_with_the_reason(string name, byte[] bytes, string reason)
    {
        var audio = WavDecoder.Decode(bytes, out var error);
        Assert.Null(audio);
        Assert.True(error.Contains(reason), name + ": " + error);
    }
}
