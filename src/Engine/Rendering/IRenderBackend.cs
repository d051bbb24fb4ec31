namespace Engine;

/// <summary>Draws a world. The world calls <see cref="Render"/> once per frame, after late updates and before the GUI pass.</summary>
public interface IRenderBackend
{
    void Render(World world);

    /// <summary>The last drawn frame, bottom row first; null when nothing was drawn yet.</summary>
    Color32[]? CaptureFrame(out int width, out int height);

    /// <summary>Clears the screen's colour buffer at once (depth untouched), e.g. when the player hides.</summary>
    void ClearColorBuffer(Color color) { }

    /// <summary>Draws one camera now, into its target texture when it has one. False when not supported.</summary>
    bool RenderCamera(Camera camera) => false;

    /// <summary>Draws the six faces of a cube map from the camera's position. False when not supported.</summary>
    bool RenderToCubemap(Camera camera, Cubemap target) => false;
}
