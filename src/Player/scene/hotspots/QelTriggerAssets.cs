using Engine;

namespace Qelvane;

/// <summary>
/// The kit's own resources for hotspot buttons: the two transparent unlit shaders and the textures "poi" (button),
/// "poi-decal" (decal) and "line". A host installs them once into its world; what is there already is left alone,
/// so a host app may ship its own.
/// </summary>
public static class QelTriggerAssets
{
    const int k_ButtonSize = 64;

    public static void Install(World world)
    {
        foreach (var name in new[] { QelTrigger.k_LineShaderName, QelTrigger.k_ButtonShaderName })
        {
            if (Shader.Find(name) == null) ShaderRegistry.Register(new Shader(name, 3000, QelTrigger.k_ColorProperty, "_MainTex"));
        }
        var resources = world.Resources;
        if (resources.Load<Texture2D>("poi") == null) resources.Register("poi", Disc("poi", ring: false));
        if (resources.Load<Texture2D>("poi-decal") == null) resources.Register("poi-decal", Disc("poi-decal", ring: true));
        if (resources.Load<Texture2D>("line") == null)
        {
            var line = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = "line" };
            var white = new Color32[16];
            Array.Fill(white, new Color32(255, 255, 255, 255));
            line.SetPixels32(white);
            line.Apply(false);
            resources.Register("line", line);
        }
    }

    /// <summary>
    /// The button: a white disc inside a dark rim, with a white dot in a darker ring at its middle, so that the
    /// hotspot's colour shows on it and its edge reads on light and dark backgrounds alike; the decal: a white ring.
    /// Soft edges on a transparent square.
    /// </summary>
    static Texture2D Disc(string name, bool ring) => Paint(name, (d, outer) =>
    {
        var alpha = Math.Clamp(outer - d, 0f, 1f);
        if (ring) return (1f, alpha * Math.Clamp(d - outer * 0.6f, 0f, 1f));
        // Light from the dot out to the rim, with a darker ring between the dot and the body.
        var rim = Math.Clamp(d - outer * 0.82f, 0f, 1f);
        var middle = Math.Clamp(1f - MathF.Abs(d - outer * 0.38f) / (outer * 0.08f), 0f, 1f);
        return ((1f - rim * 0.8f) * (1f - middle * 0.45f), alpha);
    });

    /// <summary>A square texture whose grey level and alpha depend on the distance from its middle.</summary>
    static Texture2D Paint(string name, Func<float, float, (float Light, float Alpha)> shade)
    {
        var texture = new Texture2D(k_ButtonSize, k_ButtonSize, TextureFormat.RGBA32, false) { Name = name };
        var pixels = new Color32[k_ButtonSize * k_ButtonSize];
        var centre = (k_ButtonSize - 1) / 2f;
        var outer = k_ButtonSize / 2f - 1f;
        for (var y = 0; y < k_ButtonSize; y++)
        {
            for (var x = 0; x < k_ButtonSize; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                var (light, alpha) = shade(d, outer);
                var v = (byte)(light * 255f);
                pixels[y * k_ButtonSize + x] = new Color32(v, v, v, (byte)(alpha * 255f));
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return texture;
    }
}
