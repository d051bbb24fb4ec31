namespace Qelvane;

/// <summary>The older name of <see cref="HVScene"/>; it adds nothing.</summary>
public class QelScene : HVScene
{
}
