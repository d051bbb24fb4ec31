namespace Qelvane;

/// <summary>Where an image tracker takes its targets from.</summary>
public enum ARTargetSourceType
{
    BuiltIn,
    TargetCollectionResource,
}
