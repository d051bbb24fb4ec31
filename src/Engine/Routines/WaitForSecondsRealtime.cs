namespace Engine;

/// <summary>Resume after this many seconds of unscaled time; zero or less means the next frame.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
