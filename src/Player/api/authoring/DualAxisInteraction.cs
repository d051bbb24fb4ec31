namespace Halvern.Cloud;

/// <summary>The authored data of a two-axis drag interaction: the two animations and their start times and speeds.</summary>
public class DualAxisInteraction : CloudModelBaseClass
{
    /// <summary>The animation scrubbed by horizontal drags.</summary>
    public string axis1StateId = "";
    /// <summary>The animation scrubbed by vertical drags.</summary>
    public string axis2StateId = "";
    /// <summary>Normalised start time of the first animation, 0 to 1.</summary>
    public float axis1Time;
    /// <summary>Normalised start time of the second animation, 0 to 1.</summary>
    public float axis2Time;
    public float interaction1Speed = 1f;
    public float interaction2Speed = 1f;
}
