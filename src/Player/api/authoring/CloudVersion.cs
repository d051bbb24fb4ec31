namespace Halvern.Cloud;

/// <summary>The content-management generation a component belongs to.</summary>
public enum CloudVersion : byte
{
    LEGACY = 0,
    CLOUD_1 = 1,
    CLOUD_2 = 2,
}
