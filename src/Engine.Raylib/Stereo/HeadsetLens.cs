using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// The lenses of a phone headset, from the device's measurements: where each lens's centre lies on its eye's half of
/// the screen and how the barrel warp that undoes the lens's pincushion is scaled, in texture units of the whole
/// screen (x 0 to 1 across both eyes, y 0 to 1). A point at distance r from a lens centre samples the flat eye picture
/// at r (k0 + k1 r² + k2 r⁴ + k3 r⁶), scaled so that the lens's rim reaches the edge of its eye's half.
/// </summary>
internal readonly struct HeadsetLens
{
    public Vector2 LeftLensCenter { get; }
    public Vector2 RightLensCenter { get; }
    public Vector2 LeftScreenCenter { get; }
    public Vector2 RightScreenCenter { get; }
    /// <summary>From warped units back to texture units.</summary>
    public Vector2 Scale { get; }
    /// <summary>From texture units to units where the lens's rim is at about 1.</summary>
    public Vector2 ScaleIn { get; }
    public Vector4 Warp { get; }

    /// <summary>A phone of 2160 x 1200 pixels, 13.4 cm wide, behind lenses 6.4 cm apart.</summary>
    public static HeadsetLens Phone { get; } = new(2160, 1200, 0.133793f, 0.064f, new Vector4(1f, 0.22f, 0.24f, 0f));

    public HeadsetLens(int hResolution, int vResolution, float hScreenSize, float lensSeparation, Vector4 warp)
    {
        float aspect = hResolution * 0.5f / vResolution;
        // How far each lens centre sits from the middle of its eye's half, in eye widths.
        float lensShift = (hScreenSize * 0.25f - lensSeparation * 0.5f) / hScreenSize;
        LeftLensCenter = new Vector2(0.25f + lensShift, 0.5f);
        RightLensCenter = new Vector2(0.75f - lensShift, 0.5f);
        LeftScreenCenter = new Vector2(0.25f, 0.5f);
        RightScreenCenter = new Vector2(0.75f, 0.5f);
        float radius = -1f - 4f * lensShift;
        float r2 = radius * radius;
        float fit = warp.X + warp.Y * r2 + warp.Z * r2 * r2 + warp.W * r2 * r2 * r2;
        const float eyeWidth = 0.5f, eyeHeight = 1f;
        ScaleIn = new Vector2(2f / eyeWidth, 2f / eyeHeight / aspect);
        Scale = new Vector2(eyeWidth * 0.5f / fit, eyeHeight * 0.5f * aspect / fit);
        Warp = warp;
    }

    /// <summary>Where the output point <paramref name="uv"/> of an eye samples that eye's flat picture; the same sum
    /// the lens shader does.</summary>
    public Vector2 Sample(Vector2 uv, Vector2 lensCenter)
    {
        Vector2 theta = (uv - lensCenter) * ScaleIn;
        float r2 = theta.LengthSquared();
        Vector2 warped = theta * (Warp.X + Warp.Y * r2 + Warp.Z * r2 * r2 + Warp.W * r2 * r2 * r2);
        return lensCenter + Scale * warped;
    }
}
