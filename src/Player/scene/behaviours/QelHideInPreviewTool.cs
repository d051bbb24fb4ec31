using Engine;

namespace Qelvane;

/// <summary>Marks a node that the authoring tool leaves out of preview images; the player ignores it.</summary>
public class QelHideInPreviewTool : Behaviour
{
}
