using Engine;

namespace Qelvane;

/// <summary>The display of the detected surfaces.</summary>
public sealed class ARPlaneDisplay : Behaviour
{
}
