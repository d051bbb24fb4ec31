namespace Engine;

/// <summary>Yield values without parameters: <c>yield return Wait.NextFrame</c> (same as null) or <c>Wait.EndOfFrame</c>.</summary>
public sealed class Wait
{
    private Wait() { }

    /// <summary>Resume in the next frame, after the updates and before the late updates.</summary>
    public static readonly Wait NextFrame = new();

    /// <summary>Resume at the end of this frame, after everything has been drawn.</summary>
    public static readonly Wait EndOfFrame = new();
}
