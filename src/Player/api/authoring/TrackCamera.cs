namespace Halvern.Cloud;

/// <summary>The authored data of a camera-following object.</summary>
public class TrackCamera : CloudModelBaseClass
{
    /// <summary>The object looks at the scene centre (0, 0, 0).</summary>
    public bool lookAtOrigin;
}
