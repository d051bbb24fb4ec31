namespace Engine;

/// <summary>Resume after this many seconds of scaled time; zero or less means the next frame.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
