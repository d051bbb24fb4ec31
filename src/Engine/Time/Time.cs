namespace Engine;

/// <summary>Frame timing of one world. Sums are kept in double so long runs at 1/60 s do not drift.</summary>
public sealed class Time
{
    private float _timeScale = 1f;

    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled frame time smoothed over recent frames (exponential, factor 0.2), for steady motion.</summary>
    public float SmoothDeltaTime { get; private set; }

    public float TimeSinceStart => (float)TimeSinceStartPrecise;

    public float UnscaledTimeSinceStart => (float)UnscaledTimeSinceStartPrecise;

    internal double TimeSinceStartPrecise { get; private set; }

    internal double UnscaledTimeSinceStartPrecise { get; private set; }

    /// <summary>Frames stepped so far: 1 during the first stepped frame, 0 before it.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frame deltas longer than this are cut (a stall does not make everything jump).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Factor from unscaled to scaled time; 0 pauses scaled time. Negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
            {
                Log.Error($"Time scale must be a finite number >= 0, not {value}");
                return;
            }
            _timeScale = value;
        }
    }

    internal void BeginFrame(float delta)
    {
        if (!(delta >= 0) || float.IsInfinity(delta)) delta = 0;
        if (delta > MaximumDeltaTime) delta = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * _timeScale;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        UnscaledTimeSinceStartPrecise += delta;
        TimeSinceStartPrecise += (double)delta * _timeScale;
    }
}
