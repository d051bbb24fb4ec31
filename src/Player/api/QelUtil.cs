using Engine;
using ruvamo.runtime;

namespace Qelvane;

/// <summary>The kit's node and component helpers.</summary>
public static partial class QelUtil
{
    public static Node? InstantiateFromResource(string resourceId) => RMFactory.InstantiateFromResource(resourceId);
}
