namespace Engine;

/// <summary>Starts video decodes. Opening returns at once; failures show up later as the decoder's <see cref="IVideoDecoder.Error"/>.</summary>
public interface IVideoBackend
{
    IVideoDecoder Open(string path, bool loop);
}
