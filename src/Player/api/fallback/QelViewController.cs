namespace Qelvane;

/// <summary>The name under which the fallback controls' template is kept; it adds nothing.</summary>
public class QelViewController : HVViewController
{
}
