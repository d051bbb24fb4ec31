namespace Engine;

/// <summary>
/// The process-wide audio back end: the decoder that loads clips and the output that plays sources. A windowed host
/// installs its own; headless, the managed WAV decoder loads clips and nothing is heard.
/// </summary>
public static class AudioSystem
{
    private static readonly object Gate = new();
    private static IAudioDecoder _decoder = new WavDecoder();
    private static IAudioOutput? _output;

    public static IAudioDecoder Decoder
    {
        get { lock (Gate) return _decoder; }
        set { lock (Gate) _decoder = value ?? new WavDecoder(); }
    }

    public static IAudioOutput? Output
    {
        get { lock (Gate) return _output; }
        set { lock (Gate) _output = value; }
    }

    /// <summary>Back to the headless defaults (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _decoder = new WavDecoder();
            _output = null;
        }
    }

    /// <summary>Decodes a file through the installed decoder; any fault of the decoder becomes an error text.</summary>
    public static DecodedAudio? Decode(string path, out string error)
    {
        try
        {
            var result = Decoder.Decode(path, out error);
            if (result is null && string.IsNullOrEmpty(error)) error = "could not decode audio file " + path;
            return result;
        }
        catch (Exception e)
        {
            error = "could not decode audio file " + path + ": " + e.Message;
            return null;
        }
    }
}
