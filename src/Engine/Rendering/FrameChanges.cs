using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Tells whether a world would draw differently from the last time it was asked, so a window can leave a static
/// picture standing. The scene's fingerprint covers node poses and structure, what is enabled, the meshes, materials
/// and textures in use, cameras, lights, the render settings, interface canvases and the screen size; the overlay's
/// covers the screen texts and this frame's immediate-mode commands (known only after the GUI pass).
/// </summary>
public sealed class FrameChanges
{
    private readonly List<InterfaceDrawItem> _items = [];
    private int? _scene;
    private int? _overlay;

    /// <summary>True when the scene differs from the last call (or on the first); the new state is kept.</summary>
    public bool SceneChanged(World world) => Swap(ref _scene, SceneFingerprint(world));

    /// <summary>True when the overlay differs from the last call (or on the first); the new state is kept.</summary>
    public bool OverlayChanged(World world) => Swap(ref _overlay, OverlayFingerprint(world));

    /// <summary>Forgets what was seen, so the next calls report a change.</summary>
    public void Reset() => _scene = _overlay = null;

    private static bool Swap(ref int? kept, int now)
    {
        bool changed = kept != now;
        kept = now;
        return changed;
    }

    private int SceneFingerprint(World world)
    {
        var h = new HashCode();
        h.Add(world.DrawVersion);
        h.Add(Node.StructureVersion);
        h.Add(DrawChanges.Version);
        h.Add(world.Screen.Width);
        h.Add(world.Screen.Height);
        h.Add(world.Stereo.Enabled);
        h.Add(world.Stereo.LensDistortion);
        foreach (Renderer r in world.RendererList)
        {
            h.Add(r.IsActiveAndEnabled);
            h.Add(r.Node.Layer);
            foreach (Material? m in r.RawMaterials) h.Add(m is null ? 0 : RuntimeHelpers.GetHashCode(m));
            if (r is LineRenderer line) AddLine(ref h, line);
        }
        foreach (Camera c in world.CameraList) AddCamera(ref h, c);
        foreach (Light l in world.LightList) AddLight(ref h, l);
        AddSettings(ref h, world.RenderSettings);
        foreach (InterfaceCanvas canvas in InterfaceCanvases.For(world).All) AddCanvas(ref h, canvas);
        return h.ToHashCode();
    }

    private static void AddCamera(ref HashCode h, Camera c)
    {
        h.Add(RuntimeHelpers.GetHashCode(c));
        h.Add(c.IsActiveAndEnabled);
        h.Add(c.FieldOfView);
        h.Add(c.Orthographic);
        h.Add(c.OrthographicSize);
        h.Add(c.NearClipPlane);
        h.Add(c.FarClipPlane);
        AddRect(ref h, c.Rect);
        h.Add(c.Depth);
        h.Add(c.ClearFlags);
        h.Add(c.BackgroundColor);
        h.Add(c.CullingMask);
        h.Add(c.StereoTargetEye);
        h.Add(c.StereoSeparation);
        h.Add(c.Aspect);
        h.Add(c.TargetTexture is { } t ? RuntimeHelpers.GetHashCode(t) : 0);
    }

    private static void AddLine(ref HashCode h, LineRenderer line)
    {
        h.Add(line.UseWorldSpace);
        h.Add(line.StartWidth);
        h.Add(line.EndWidth);
        h.Add(line.StartColor);
        h.Add(line.EndColor);
        h.Add(line.Loop);
        foreach (System.Numerics.Vector3 p in line.RawPositions) h.Add(p);
    }

    private static void AddLight(ref HashCode h, Light l)
    {
        h.Add(RuntimeHelpers.GetHashCode(l));
        h.Add(l.IsActiveAndEnabled);
        h.Add(l.Type);
        h.Add(l.Color);
        h.Add(l.Intensity);
        h.Add(l.Range);
        h.Add(l.SpotAngle);
        h.Add(l.CullingMask);
        h.Add(l.Shadows);
        h.Add(l.ShadowStrength);
        h.Add(l.ShadowBias);
    }

    private static void AddSettings(ref HashCode h, RenderSettings s)
    {
        h.Add(s.AmbientMode);
        h.Add(s.AmbientLight);
        h.Add(s.AmbientEquatorColor);
        h.Add(s.AmbientGroundColor);
        h.Add(s.AmbientIntensity);
        h.Add(s.Fog);
        h.Add(s.FogColor);
        h.Add(s.FogMode);
        h.Add(s.FogDensity);
        h.Add(s.FogStartDistance);
        h.Add(s.FogEndDistance);
        h.Add(s.Skybox is { } sky ? RuntimeHelpers.GetHashCode(sky) : 0);
        h.Add(s.Sun is { } sun ? RuntimeHelpers.GetHashCode(sun) : 0);
        h.Add(s.CustomReflection is { } r ? RuntimeHelpers.GetHashCode(r) : 0);
        h.Add(s.ReflectionIntensity);
        h.Add(s.EnvironmentVersion);
    }

    private void AddCanvas(ref HashCode h, InterfaceCanvas canvas)
    {
        InterfaceDrawList.Collect(canvas, _items);
        foreach (InterfaceDrawItem item in _items)
        {
            h.Add(RuntimeHelpers.GetHashCode(item.Element));
            h.Add(item.Alpha);
            h.Add(item.Size);
            switch (item.Element)
            {
                case InterfaceImage image:
                    h.Add(image.Texture is { } t ? RuntimeHelpers.GetHashCode(t) : 0);
                    h.Add(image.Color);
                    h.Add(image.FillMethod);
                    h.Add(image.FillAmount);
                    h.Add(image.FillClockwise);
                    break;
                case InterfaceText text:
                    h.Add(text.Text);
                    h.Add(text.Color);
                    h.Add(text.FontSize);
                    h.Add(text.Alignment);
                    h.Add(text.Wrap);
                    break;
            }
        }
        _items.Clear();
    }

    private static int OverlayFingerprint(World world)
    {
        var h = new HashCode();
        ScreenOverlay overlay = ScreenOverlay.For(world);
        h.Add(world.Screen.Width);
        h.Add(world.Screen.Height);
        foreach (ScreenText t in overlay.Texts)
        {
            h.Add(RuntimeHelpers.GetHashCode(t));
            h.Add(EngineObject.Exists(t) && t.IsActiveAndEnabled);
            h.Add(t.Text);
            h.Add(t.FontSize);
            h.Add(t.Color);
            h.Add(t.Anchor);
            h.Add(t.PixelOffset);
            h.Add(t.LineSpacing);
        }
        foreach (OverlayCommand c in overlay.Commands)
        {
            h.Add(c.Kind);
            AddRect(ref h, c.Rect);
            h.Add(c.Text);
            h.Add(c.TextColor);
            h.Add(c.FontSize);
            h.Add(c.State);
        }
        return h.ToHashCode();
    }

    private static void AddRect(ref HashCode h, Rect r)
    {
        h.Add(r.X);
        h.Add(r.Y);
        h.Add(r.Width);
        h.Add(r.Height);
    }
}
