/*
 * Turns WAVE bytes into interleaved float samples. The path overload reads the file and adds the
 * path to any error; the span overload walks the chunks, keeping the format fields until the data
 * chunk arrives, and passes that chunk to Convert, which checks the format and scales the samples.
 * Malformed content gives null with a reason in error, while success leaves error empty. No state
 * outlives a call.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Managed decoder of RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, also in the
/// extensible header. The headless default; windowed hosts install a decoder that also reads OGG and MP3.
/// </summary>
public sealed class WavDecoder : IAudioDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public DecodedAudio? Decode(string path, out string error)
    {
        byte[] bytes;
        try
        {
            // Only exceptions accepted by Failures.IsFileAccess become error text here; others
            // reach the caller, and AudioSystem.Decode catches those.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (Failures.IsFileAccess(e))
        {
            error = "could not read audio file " + path + ": " + e.Message;
            return null;
        }
        var audio = Decode(bytes, out error);
        if (audio is null) error = "could not decode audio file " + path + ": " + error;
        return audio;
    }

    /// <summary>Decodes WAVE bytes; null with the reason for anything that is not a complete, supported file.</summary>
    public static DecodedAudio? Decode(ReadOnlySpan<byte> data, out string error)
    {
        // The length test runs first so that the slices after it stay in range. The size stored in
        // bytes 4 to 7 is not compared with the real length.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                {
                    error = "format chunk is truncated";
                    return null;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The extensible header keeps the actual format code at offset 24, so reading it
                // needs 26 bytes of body. If the chunk is too short, format stays FormatExtensible
                // and Convert rejects it as unsupported.
                if (format == FormatExtensible && size >= 40 && body + 26 <= data.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "data chunk comes before the format chunk";
                    return null;
                }
                // The sum is taken as long because size can exceed the int range. Passing this
                // check means size is at most data.Length, so the cast to int below loses nothing.
                if (body + (long)size > data.Length)
                {
                    error = $"data chunk is truncated ({data.Length - body} of {size} bytes)";
                    return null;
                }
                return Convert(data.Slice(body, (int)size), format, channels, rate, bits, out error);
            }
            // Chunks are padded to an even size.
            long next = body + (long)size + (size & 1);
            // An odd chunk takes one more byte: with body 20 and size 5, next is 26. Stopping when
            // next lies past the end also keeps the cast to int in range.
            if (next > data.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    private static DecodedAudio? Convert(ReadOnlySpan<byte> pcm, ushort format, ushort channels, int rate, ushort bits, out string error)
    {
        if (channels == 0 || rate <= 0)
        {
            error = $"bad format: {channels} channels at {rate} Hz";
            return null;
        }
        bool isFloat = format == FormatFloat;
        // This also guards the arithmetic below: bits is at least 8 from here on, so
        // bytesPerSample cannot be zero.
        if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
        {
            error = $"unsupported sample format {format} with {bits} bits";
            return null;
        }
        int bytesPerSample = bits / 8;
        int count = pcm.Length / bytesPerSample;
        // Drops a trailing partial frame: 10 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        count -= count % channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, so 16-bit -32768 becomes -1 and 32767 just
            // under 1. 8-bit samples are unsigned with silence at 128. The 24-bit shifts left and
            // back right copy the sign bit into the top byte, so FF FF FF reads as -1 before
            // scaling. Float samples pass through without clamping.
            samples[i] = isFloat
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        error = "";
        return new DecodedAudio(samples, channels, rate);
    }
}
