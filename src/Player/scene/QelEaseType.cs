namespace Qelvane;

/// <summary>The timing curves the layout transitions use.</summary>
public enum QelEaseType
{
    Linear = 0,
    CubicIn = 1,
    CubicOut = 2,
    BackIn = 3,
    QuartIn = 4,
}
