using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// What "the screen" is while the cameras draw a frame: the window's multisampled scene picture when anti-aliasing
/// is on, else the window itself. Code that draws elsewhere for a while (shadow maps, render textures, the lens's
/// eye picture) comes back with <see cref="Bind"/> rather than to the window. The scene picture reaches the window
/// when the window resolves it, before the overlay, so overlay text is never smoothed. One window per process, so
/// the state is the process's.
/// A frame's screen starts black with its depth cleared, but that clear waits for the first camera drawing onto the
/// screen: one that clears all of it itself makes it needless (a software rasteriser pays milliseconds for each clear
/// of a multisampled picture once something else, such as a shadow map, is drawn between); anything else that
/// touches the screen first has it done.
/// </summary>
internal static class ScreenTarget
{
    private static MultisampleTarget? _scene;
    private static bool _clearPending;

    /// <summary>Off: the frame's black clear is made at once, as it opens (kept to measure against).</summary>
    internal static bool ClearLate { get; set; } = true;

    /// <summary>The frame opens: the screen is to start black with its depth cleared.</summary>
    public static void ClearForFrame()
    {
        _clearPending = true;
        if (!ClearLate) ClearNow();
    }

    /// <summary>For a camera that is about to clear the whole screen's colour and depth: the frame's clear is not made.</summary>
    public static void SkipClear() => _clearPending = false;

    /// <summary>Makes the frame's black clear if it is still to come, with the screen bound (and left bound); true
    /// when it was made now.</summary>
    public static bool ClearNow()
    {
        if (!_clearPending) return false;
        _clearPending = false;
        Bind();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>The framebuffer the cameras draw into now (0: the window).</summary>
    public static uint Framebuffer => _scene?.Framebuffer ?? 0;

    /// <summary>True while the cameras draw into a multisampled picture that the window has not shown yet.</summary>
    public static bool Multisampled => _scene != null;

    /// <summary>From now on the cameras draw into <paramref name="scene"/>, which is bound.</summary>
    public static void Begin(MultisampleTarget scene)
    {
        _scene = scene;
        Bind();
    }

    /// <summary>Binds the framebuffer the cameras draw into.</summary>
    public static void Bind()
    {
        Rlgl.DrawRenderBatchActive();
        if (_scene is { } scene) Rlgl.EnableFramebuffer(scene.Framebuffer);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>Ends the scene's drawing for this frame: with <paramref name="show"/>, what the cameras drew is
    /// resolved into the window; either way the window is bound for what follows (the overlay).</summary>
    public static void End(bool show)
    {
        // Not shown, the picture is covered whole by the kept one: its clear would be lost.
        if (show) ClearNow();
        else _clearPending = false;
        if (_scene is not { } scene) return;
        _scene = null;
        if (show) scene.ResolveInto(0);
        else Bind();
    }

    /// <summary>Puts what the cameras drew so far into the window and binds the window, for a read of the screen in
    /// the middle of a frame; <see cref="Bind"/> goes back to drawing after the read.</summary>
    public static void ShowSoFar()
    {
        ClearNow();
        _scene?.ResolveInto(0);
    }
}
