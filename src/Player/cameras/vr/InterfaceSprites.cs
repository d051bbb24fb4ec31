using Engine;

namespace Qelvane;

/// <summary>The pictures of the built-in headset and panorama buttons, drawn here since a desktop install carries no
/// image assets: a soft-edged disc, a ring and an upward arrow, white on transparent, tinted by their images.</summary>
internal static class InterfaceSprites
{
    const int k_Size = 64;

    /// <summary>A filled disc.</summary>
    public static Texture2D Disc() => Make("InterfaceDisc", (x, y) => Edge(1f - Radius(x, y)));

    /// <summary>A ring whose width is <paramref name="thickness"/> of the radius.</summary>
    public static Texture2D Ring(float thickness = 0.22f) =>
        Make("InterfaceRing", (x, y) => Math.Min(Edge(1f - Radius(x, y)), Edge(Radius(x, y) - (1f - thickness))));

    /// <summary>An arrow pointing up: a triangle over a stem.</summary>
    public static Texture2D Arrow() => Make("InterfaceArrow", (x, y) =>
    {
        // x and y from -1 to 1, y up.
        float head = Math.Min(Edge(y - 0.05f), Edge(0.8f - y - 1.2f * MathF.Abs(x)));
        float stem = Math.Min(Edge(0.25f - MathF.Abs(x)), Math.Min(Edge(y + 0.8f), Edge(0.1f - y)));
        return Math.Max(head, stem);
    });

    static float Radius(float x, float y) => MathF.Sqrt(x * x + y * y);

    // Coverage from a signed distance in units of the half size: about one pixel of soft edge.
    static float Edge(float inside) => Math.Clamp(inside * k_Size * 0.5f + 0.5f, 0f, 1f);

    static Texture2D Make(string name, Func<float, float, float> coverage)
    {
        var pixels = new Color32[k_Size * k_Size];
        for (int j = 0; j < k_Size; j++)
            for (int i = 0; i < k_Size; i++)
            {
                float x = (i + 0.5f) / k_Size * 2f - 1f, y = (j + 0.5f) / k_Size * 2f - 1f;
                pixels[j * k_Size + i] = new Color32(255, 255, 255, (byte)MathF.Round(coverage(x, y) * 255f));
            }
        var texture = new Texture2D(k_Size, k_Size, TextureFormat.RGBA32, mipChain: true) { Name = name };
        texture.SetPixels32(pixels);
        texture.Apply(true);
        return texture;
    }
}
