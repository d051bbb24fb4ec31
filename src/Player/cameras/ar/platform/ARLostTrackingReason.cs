namespace Qelvane;

/// <summary>Why the device AR session lost tracking.</summary>
public enum ARLostTrackingReason
{
    None,
    BadState,
    InsufficientLight,
    ExcessiveMotion,
    InsufficientFeatures,
}
