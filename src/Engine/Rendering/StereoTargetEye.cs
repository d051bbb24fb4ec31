namespace Engine;

/// <summary>
/// Values combine as bits: Both (3) is Left | Right, so StereoEyes.Targets can mask out one eye.
/// </summary>
public enum StereoTargetEye
{
    None = 0,
    Left = 1,
    Right = 2,
    Both = 3,
}
