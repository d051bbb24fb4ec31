namespace Qelvane;

/// <summary>Which surfaces the device AR session looks for.</summary>
public enum ARPlaneFindingMode
{
    Disabled,
    HorizontalAndVertical,
    Horizontal,
    Vertical,
}
