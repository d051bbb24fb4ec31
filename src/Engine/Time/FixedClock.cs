namespace Engine;

/// <summary>Every frame lasts the same time (1/60 s by default).</summary>
public sealed class FixedClock : IClock
{
    public FixedClock(float step = 1f / 60f)
    {
        if (!(step >= 0) || float.IsInfinity(step)) throw new ArgumentOutOfRangeException(nameof(step), "step must be a finite non-negative number");
        Step = step;
    }

    public float Step { get; set; }

    public float NextDeltaSeconds() => Step;
}
