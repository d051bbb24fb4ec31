using System.Collections;
using System.Globalization;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

// The final viewport (screen, optional custom rectangle, insets), its animated host commands, the preferred screen
// orientation and the engine cameras' viewport rectangles that follow the final viewport.
public partial class QelApi
{
    const float k_ViewportTweenDuration = 0.5f;

    static Rect _viewport;
    static Rect _customViewport;
    static bool _hasCustomViewport;
    static Rect _viewportOffset;
    static Rect _finalViewport;

    /// <summary>The final viewport of the current frame, in pixels from the lower left corner.</summary>
    public static Rect Viewport => _finalViewport;

    /// <summary>The custom viewport replaces the screen rectangle.</summary>
    public static bool hasCustomViewport => _hasCustomViewport;

    /// <summary>The insets packed as x = top, y = left, width = bottom, height = right.</summary>
    public static Rect viewportOffset => _viewportOffset;

    /// <summary>
    /// Asks the screen for an orientation and answers the orientation the screen has afterwards. A desktop window
    /// cannot turn, so there the answer is the orientation it had; tests put a turning screen in its place.
    /// </summary>
    internal static Func<ScreenOrientation, ScreenOrientation> OrientationRequest { get; set; } = RequestFromScreen;

    // Whether the screen was taller than wide at the last late frame step; unknown before the first.
    static bool? _screenWasTall;

    internal static void ResetViewportState()
    {
        _viewport = _customViewport = _viewportOffset = _finalViewport = default;
        _hasCustomViewport = false;
        _screenWasTall = null;
        OrientationRequest = RequestFromScreen;
    }

    static ScreenOrientation RequestFromScreen(ScreenOrientation orientation)
    {
        var screen = World.Current.Screen;
        screen.RequestedOrientation = orientation;
        return screen.Orientation;
    }

    // ---- host commands ----

    /// <summary>Slides the custom viewport from the full screen to the rectangle "{x, y, width, height}" in 0.5 s.</summary>
    public void setViewport(string? param)
    {
        if (!TryViewportRect(param, "setViewport", out var target)) return;
        _hasCustomViewport = true;
        StartRoutine(RectTween(() => _viewport, () => target, r => _customViewport = r, null));
    }

    /// <summary>Slides the insets "{top, left, bottom, right}" from the current ones to the given ones in 0.5 s.</summary>
    public void setStandardViewportOffset(string? param)
    {
        if (!TryViewportRect(param, "setStandardViewportOffset", out var target)) return;
        var source = _viewportOffset;
        StartRoutine(RectTween(() => source, () => target, r => _viewportOffset = r, null));
    }

    /// <summary>"true" slides back to the full screen in 0.5 s; any other text returns to it at once.</summary>
    public void resetViewport(string? param)
    {
        if (param == "true")
        {
            var source = _customViewport;
            StartRoutine(RectTween(() => source, () => _viewport, r => _customViewport = r, () => _hasCustomViewport = false));
            return;
        }
        _hasCustomViewport = false;
    }

    /// <summary>An orientation name ("Portrait", "LandscapeLeft", "Landscape", ...) or its number; "Unknown" or 0 ends the enforcement.</summary>
    public void setPreferredOrientation(string? param)
    {
        if (TryOrientation(param, out var orientation, out var problem))
        {
            preferredOrientation = orientation;
            return;
        }
        Qel.LogError("Could not request preferred orientation -> invalid orientation '" + param + "' " + problem, this);
    }

    static bool TryOrientation(string? text, out ScreenOrientation orientation, out string problem)
    {
        orientation = ScreenOrientation.Unknown;
        problem = "";
        if (text == null)
        {
            problem = "Value cannot be null.";
            return false;
        }
        if (text == "Landscape")
        {
            orientation = ScreenOrientation.LandscapeLeft;
            return true;
        }
        foreach (var name in Enum.GetNames<ScreenOrientation>())
        {
            if (name != text) continue;
            orientation = Enum.Parse<ScreenOrientation>(name);
            return true;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            // Only the engine's own values: another number would be handed to the screen as an orientation it lacks.
            if (Enum.IsDefined((ScreenOrientation)number))
            {
                orientation = (ScreenOrientation)number;
                return true;
            }
            problem = "Requested value '" + text + "' is not an orientation.";
            return false;
        }
        problem = "Requested value '" + text + "' was not found.";
        return false;
    }

    bool TryViewportRect(string? param, string command, out Rect rect)
    {
        if (TryRectFromString(param, out rect)) return true;
        Qel.LogError(command + ": not a rectangle {x, y, width, height}: '" + param + "'", this);
        return false;
    }

    /// <summary>
    /// A 0.5 s tween on this node with quartic ease-in: each frame after the start it writes the smooth-step
    /// interpolation of the two rectangles at the eased progress; the source and target are read at every step.
    /// </summary>
    static IEnumerator RectTween(Func<Rect> source, Func<Rect> target, Action<Rect> write, Action? completed)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            elapsed += World.Current.Time.DeltaTime;
            float t = MathF.Min(elapsed / k_ViewportTweenDuration, 1f);
            float p = t * t * t * t;
            write(RMMathS.RectLerp(source(), target(), p));
            if (t >= 1f) break;
        }
        completed?.Invoke();
    }

    // ---- per frame ----

    protected override void Update() => UpdateViewport();

    protected override void LateUpdate()
    {
        EnforceOrientation();
        ApplyViewportToCameras();
    }

    internal static void UpdateViewport()
    {
        var screen = World.Current.Screen;
        _viewport = new Rect(0f, 0f, screen.Width, screen.Height);
        _finalViewport = ClampToScreen(ComputeFinalViewport(_hasCustomViewport ? _customViewport : _viewport, _viewportOffset), screen);
    }

    /// <summary>
    /// Insets wider than the screen, or a custom rectangle beside it, would give negative sizes and corners off the
    /// screen to the cameras and the screen placement: sizes stop at 0 and the corner stays on the screen.
    /// </summary>
    internal static Rect ClampToScreen(Rect r, Screen screen) => new(
        Math.Clamp(float.IsFinite(r.X) ? r.X : 0f, 0f, screen.Width),
        Math.Clamp(float.IsFinite(r.Y) ? r.Y : 0f, 0f, screen.Height),
        float.IsFinite(r.Width) ? MathF.Max(r.Width, 0f) : 0f,
        float.IsFinite(r.Height) ? MathF.Max(r.Height, 0f) : 0f);

    /// <summary>The base rectangle with the insets applied, before it is kept on the screen.</summary>
    internal static Rect ComputeFinalViewport(Rect baseRect, Rect insets)
    {
        float top = insets.X, left = insets.Y, bottom = insets.Width, right = insets.Height;
        var r = baseRect;
        r.X += left;
        r.Y += bottom;
        r.Width -= right + left;
        r.Height -= bottom + top;
        return r;
    }

    internal static void EnforceOrientation()
    {
        var screen = World.Current.Screen;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        bool turned = TurnToPreferredOrientation(screen);
        // A desktop window that goes from wide to tall or back has turned as a device screen turns.
        bool tall = screen.Height > screen.Width;
        bool reshaped = _screenWasTall is { } wasTall && wasTall != tall;
        _screenWasTall = tall;
        if (reshaped && !turned) DidTriggerEvent(Event.INTERNAL_ORIENTATION_CHANGED, screen.Orientation.ToString());
    }

    static bool TurnToPreferredOrientation(Screen screen)
    {
        if (preferredOrientation == ScreenOrientation.Unknown) return false;
        var before = screen.Orientation;
        if (before == preferredOrientation) return false;
        var after = OrientationRequest(preferredOrientation);
        // Only a turn is news: a screen that cannot turn would otherwise report the same orientation every frame.
        if (after == before) return false;
        DidTriggerEvent(Event.INTERNAL_ORIENTATION_CHANGED, after.ToString());
        return true;
    }

    /// <summary>
    /// The player's cameras draw into the final viewport. A camera-level custom viewport (<see cref="QelBaseCamera.viewport"/>)
    /// is the cameras' own business and wins; cameras that draw into a texture keep the whole texture.
    /// </summary>
    internal static void ApplyViewportToCameras()
    {
        if (QelBaseCamera.hasCustomViewport) return;
        var rect = ViewportFraction();
        foreach (var camera in QelBaseCamera.Cameras.Values)
        {
            if (!Exists(camera)) continue;
            var engineCamera = camera.engineCamera;
            if (engineCamera == null || engineCamera.TargetTexture != null) continue;
            if (!engineCamera.Rect.Equals(rect)) engineCamera.Rect = rect;
        }
    }

    /// <summary>The final viewport as fractions of the screen, as engine cameras take it.</summary>
    internal static Rect ViewportFraction()
    {
        var screen = World.Current.Screen;
        var v = _finalViewport;
        return new Rect(v.X / screen.Width, v.Y / screen.Height, v.Width / screen.Width, v.Height / screen.Height);
    }
}
