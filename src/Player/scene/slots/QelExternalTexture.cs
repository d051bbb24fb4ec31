namespace Qelvane;

/// <summary>The second type name of the texture slot; it behaves exactly as <see cref="HVExternalTexture"/>.</summary>
public class QelExternalTexture : HVExternalTexture
{
}
