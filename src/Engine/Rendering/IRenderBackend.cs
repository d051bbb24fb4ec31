namespace Engine;

/// <summary>Draws a world. The world calls <see cref="Render"/> once per frame, after late updates and before the GUI pass.</summary>
public interface IRenderBackend
{
    void Render(World world);

    /// <summary>The last drawn frame, bottom row first; null when nothing was drawn yet.</summary>
    Color32[]? CaptureFrame(out int width, out int height);

    /// <summary>The same picture for a file, read as cheaply as the backend can; the caller disposes it. Null when
    /// nothing was drawn.</summary>
    ScreenGrab? GrabFrame()
    {
        var pixels = CaptureFrame(out int width, out int height);
        return pixels != null && width > 0 && height > 0 && pixels.Length >= (long)width * height
            ? ScreenGrab.FromPixels(pixels, width, height)
            : null;
    }

    /// <summary>Clears the screen's colour buffer at once (depth untouched), e.g. when the player hides.</summary>
    void ClearColorBuffer(Color color) { }

    /// <summary>Draws one camera now, into its target texture when it has one. False when not supported.</summary>
    bool RenderCamera(Camera camera) => false;

    /// <summary>Draws the six faces of a cube map from the camera's position. False when not supported.</summary>
    bool RenderToCubemap(Camera camera, Cubemap target) => false;
}
