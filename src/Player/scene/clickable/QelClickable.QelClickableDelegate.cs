namespace Qelvane;

public partial class QelClickable
{
    /// <summary>Receives a click with the clickable's parameter.</summary>
    public delegate void QelClickableDelegate(object? parameter);
}
