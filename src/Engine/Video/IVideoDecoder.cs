namespace Engine;

/// <summary>
/// A running decode of one video. Decoding happens off the main thread; the player polls it once per frame.
/// Every member is safe to call from the main thread while the decoder works.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Size and rate are known.</summary>
    bool IsReady { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>Frames per second of the stream.</summary>
    double FrameRate { get; }

    /// <summary>Why decoding failed; null while it works.</summary>
    string? Error { get; }

    /// <summary>A non-looping stream has delivered its last frame.</summary>
    bool IsFinished { get; }

    /// <summary>
    /// The newest decoded frame whose index is at most <paramref name="upToIndex"/>, dropping older ones; false when
    /// none is due yet. Hand the frame back with <see cref="Recycle"/> once its pixels are copied.
    /// </summary>
    bool TryTakeFrame(long upToIndex, out VideoFrame? frame);

    void Recycle(VideoFrame frame);

    /// <summary>Blocks until a frame is queued, decoding failed or ended, or the timeout passes (tools and tests).</summary>
    bool WaitForFrame(TimeSpan timeout);
}
