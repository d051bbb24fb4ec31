using System.Numerics;

namespace Engine;

/// <summary>
/// How a camera draws in the stereo display mode: each eye it targets gets one half of the camera's viewport (left
/// eye the left half), seen from the camera's pose moved half the camera's stereo separation to that side.
/// </summary>
public static class StereoEyes
{
    /// <summary>The eyes the camera draws to now: none while the mode is off or the camera targets no eye.</summary>
    public static bool DrawsStereo(Camera camera, StereoDisplay stereo) =>
        stereo.Enabled && camera.StereoTargetEye != StereoTargetEye.None;

    public static bool Targets(Camera camera, StereoTargetEye eye) =>
        eye is StereoTargetEye.Left or StereoTargetEye.Right && (camera.StereoTargetEye & eye) == eye;

    /// <summary>The eye's half of a viewport in screen fractions; any other value gives the viewport back.</summary>
    public static Rect EyeRect(Rect viewport, StereoTargetEye eye)
    {
        float x0 = Math.Clamp(viewport.X, 0f, 1f), y0 = Math.Clamp(viewport.Y, 0f, 1f);
        float x1 = Math.Clamp(viewport.X + viewport.Width, 0f, 1f), y1 = Math.Clamp(viewport.Y + viewport.Height, 0f, 1f);
        float half = (x1 - x0) / 2f;
        return eye switch
        {
            StereoTargetEye.Left => new Rect(x0, y0, half, y1 - y0),
            StereoTargetEye.Right => new Rect(x0 + half, y0, half, y1 - y0),
            _ => new Rect(x0, y0, x1 - x0, y1 - y0),
        };
    }

    /// <summary>World to view space of the eye: the camera's view with the eye half the separation to its side.</summary>
    public static Matrix4 EyeView(Camera camera, StereoTargetEye eye)
    {
        float separation = float.IsFinite(camera.StereoSeparation) ? camera.StereoSeparation : 0f;
        float side = eye switch { StereoTargetEye.Left => -0.5f, StereoTargetEye.Right => 0.5f, _ => 0f };
        // Moving the eye to +x moves what it sees to -x.
        return Matrix4.Translate(new Vector3(-side * separation, 0f, 0f)) * camera.WorldToCameraMatrix;
    }

    /// <summary>The camera's projection for a viewport of the given pixel size (a custom projection stays as it is).</summary>
    public static Matrix4 EyeProjection(Camera camera, float pixelWidth, float pixelHeight)
    {
        if (camera.HasCustomProjection) return camera.ProjectionMatrix;
        float aspect = pixelHeight > 0f && pixelWidth > 0f ? pixelWidth / pixelHeight : 1f;
        if (camera.Orthographic)
        {
            float h = camera.OrthographicSize, w = h * aspect;
            return Matrix4.Ortho(-w, w, -h, h, camera.NearClipPlane, camera.FarClipPlane);
        }
        return Matrix4.Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);
    }
}
