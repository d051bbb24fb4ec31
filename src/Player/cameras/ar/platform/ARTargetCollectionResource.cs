namespace Qelvane;

/// <summary>A collection of image targets at an address; with the custom-address switch on the address is the target path.</summary>
public sealed class ARTargetCollectionResource
{
    public bool useCustomURL;
    public string targetPath = "";

    /// <summary>The local file the address names, or none for an address that is no "file://" one.</summary>
    public string? LocalPath => targetPath.StartsWith("file://", StringComparison.Ordinal) ? targetPath["file://".Length..] : null;
}
