namespace Qelvane;

/// <summary>The legacy component type name of the Bezier path; it behaves exactly as <see cref="HVBezierCurve"/>.</summary>
public class QelBezierCurve : HVBezierCurve
{
}
