namespace Qelvane;

/// <summary>A failure reported by the image tracker, with the cause beneath it when there is one.</summary>
public sealed class ARError(int code, string message, string? underlying = null)
{
    public int code { get; } = code;
    public string message { get; } = message;
    public string? underlying { get; } = underlying;

    public override string ToString() => underlying == null ? message : message + " (" + underlying + ")";
}
