using Engine;

namespace Qelvane;

/// <summary>The display of the feature points the session tracks.</summary>
public sealed class ARPointCloudDisplay : Behaviour
{
}
