namespace Qelvane;

/// <summary>The second type name of <see cref="HVAdvancedScene"/>.</summary>
public class QelAdvancedScene : HVAdvancedScene
{
}
