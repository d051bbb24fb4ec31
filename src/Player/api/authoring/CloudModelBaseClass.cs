using Engine;

namespace Halvern.Cloud;

/// <summary>Base of the scene components whose fields the authoring tools edit.</summary>
public class CloudModelBaseClass : Behaviour
{
}
