namespace Qelvane;

/// <summary>Kept for callers that name it; it carries nothing.</summary>
public class TweenWrapper
{
    public TweenWrapper() { }
}
