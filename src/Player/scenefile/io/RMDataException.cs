namespace ruvamo.serializer;

/// <summary>
/// The scene-file library's own failure: the bytes of a scene file, side file or blob are damaged
/// (truncated, a length or count that cannot hold, a range outside its file). Readers raise nothing else
/// for bad input, so callers can tell damage from faults in the code.
/// </summary>
public sealed class RMDataException : Exception
{
    public RMDataException(string message) : base(message)
    {
    }

    public RMDataException(string message, Exception inner) : base(message, inner)
    {
    }
}
