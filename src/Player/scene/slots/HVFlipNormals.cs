namespace Qelvane;

/// <summary>A marker the authoring tool places on meshes; the player does nothing with it.</summary>
public class HVFlipNormals : HVBaseBehaviour
{
}
