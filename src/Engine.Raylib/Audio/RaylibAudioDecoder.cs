/*
 * Turns an audio file on disk into float samples with their channel count and sample rate. Decode
 * checks the extension, reads the whole file, lets raylib parse the bytes and copies the result
 * into a managed array. A failure it handles returns null with the reason in error; success leaves
 * error empty. The nested finally blocks release raylib's memory on success and failure alike.
 */
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Decodes WAV, OGG, MP3 and QOA files with raylib's loaders. Decoding touches no device or window state, so it runs on
/// the worker threads that the loaders use.
/// </summary>
public sealed unsafe class RaylibAudioDecoder : IAudioDecoder
{
    private static readonly string[] Supported = [".wav", ".ogg", ".mp3", ".qoa"];

    public DecodedAudio? Decode(string path, out string error)
    {
        // Lower case lets "A.WAV" match the table; the dot stays because raylib picks its decoder
        // by this same string.
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (Array.IndexOf(Supported, ext) < 0)
        {
            error = "unsupported audio format '" + ext + "' of " + path + " (WAV, OGG, MP3 or QOA)";
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (Failures.IsFileAccess(e))
        {
            error = "could not read audio file " + path + ": " + e.Message;
            return null;
        }
        if (bytes.Length == 0)
        {
            error = "audio file is empty: " + path;
            return null;
        }
        var wave = Raylib.LoadWaveFromMemory(ext, bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0)
            {
                error = "could not decode audio file " + path + ": not a valid " + ext[1..].ToUpperInvariant() + " stream";
                return null;
            }
            // SampleCount is per channel: 48000 in stereo means 96000 floats. The product is taken
            // as long so that it can be compared with the int limit before the cast below.
            long count = (long)wave.SampleCount * wave.Channels;
            if (count > int.MaxValue)
            {
                error = "audio file is too long: " + path;
                return null;
            }
            float* samples = Raylib.LoadWaveSamples(wave);
            if (samples == null)
            {
                error = "could not decode audio file " + path;
                return null;
            }
            try
            {
                var copy = new float[count];
                // The copy must happen before the finally block frees the native buffer.
                new ReadOnlySpan<float>(samples, (int)count).CopyTo(copy);
                error = "";
                return new DecodedAudio(copy, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }
}
