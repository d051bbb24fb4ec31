namespace Qelvane;

/// <summary>What happens to a non-floor container of a building while a floor is open.</summary>
public enum QelBuildingFadeType
{
    NONE = 0,
    DEACTIVATE = 1,
    FADE = 2,
}
