namespace Qelvane;

/// <summary>The legacy name of <see cref="HVBillboard"/>.</summary>
public class QelBillboard : HVBillboard
{
}
