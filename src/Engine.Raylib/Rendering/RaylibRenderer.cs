using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a world's cameras into the current raylib frame. Must be used on the thread that owns the window, between
/// BeginDrawing and EndDrawing (<see cref="RaylibWindow"/> arranges that). GPU resources are created lazily on the
/// first frame, so constructing it needs no window.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly MeshCache _meshes = new();

    /// <summary>Time per frame for bringing meshes that show nothing yet to the GPU (a few milliseconds), so a big
    /// load appears over some frames rather than in one long one.</summary>
    public double MeshUploadBudgetMilliseconds
    {
        get => _meshes.UploadBudgetMilliseconds;
        set => _meshes.UploadBudgetMilliseconds = double.IsFinite(value) ? Math.Max(0, value) : _meshes.UploadBudgetMilliseconds;
    }

    /// <summary>Mesh bytes that reach the GPU in every frame whatever the time (small scenes show whole at once).</summary>
    public long MeshUploadFloorBytes
    {
        get => _meshes.UploadFloorBytes;
        set => _meshes.UploadFloorBytes = Math.Max(0, value);
    }

    /// <summary>Time per frame for sending big pictures to the GPU; they go up over several frames.</summary>
    public double TextureUploadBudgetMilliseconds
    {
        get => _textures.UploadBudgetMilliseconds;
        set => _textures.UploadBudgetMilliseconds = double.IsFinite(value) ? Math.Max(0, value) : _textures.UploadBudgetMilliseconds;
    }

    /// <summary>Big pictures still on their way to the GPU (the previous picture, or none, is drawn meanwhile).</summary>
    public int TexturesWaiting => _textures.Waiting;

    /// <summary>New meshes above this many bytes go to the GPU in bands of about this size, a few a frame within the
    /// upload budget, instead of all in one frame.</summary>
    public long MeshUploadBandBytes
    {
        get => _meshes.BandBytes;
        set => _meshes.BandBytes = Math.Max(1, value);
    }

    /// <summary>Pictures of more bytes than this go up beside the frames; smaller ones go up at once when first drawn.</summary>
    public long TextureStreamAboveBytes
    {
        get => _textures.StreamAboveBytes;
        set => _textures.StreamAboveBytes = Math.Max(0, value);
    }

    /// <summary>On (the default): big pictures are made on a thread of their own with a GL context sharing the
    /// window's. Off, or where no such context can be had: they are sent from the main thread within
    /// <see cref="TextureUploadBudgetMilliseconds"/> a frame.</summary>
    public bool TextureUploadThread
    {
        get => _textures.UploadThread;
        set => _textures.UploadThread = value;
    }

    /// <summary>True while the upload thread still makes or frees textures, cancelled ones included.</summary>
    public bool TextureUploadsBusy => _textures.UploadsBusy;

    /// <summary>Meshes that waited for the upload budget in the last frame: the picture is still filling in.</summary>
    public int MeshesWaiting => _meshes.Deferred;
    private readonly TextureCache _textures = new();
    private readonly SurfaceCache _surfaces = new();
    private readonly SkinnedMeshes _skinned = new();
    private readonly SunShadow _shadow = new();
    private readonly LocalShadows _localShadows = new();
    private Light? _shadowLight;
    private readonly TextPainter _text = new();
    private readonly GeneratedGeometry _generated;
    private readonly OverlayDrawer _overlay;
    private readonly InterfaceDrawer _interface;
    private readonly LensPass _lens = new();
    private readonly SceneLighting _lighting = new();
    private LightmapEncoding _lightmapEncoding;
    private float _lightmapRgbmRange;
    private float _lightmapRgbmMultiplier;
    // Used instead of _lighting when some light is limited to some layers: one light set per layer.
    private readonly SceneLighting?[] _lightingByLayer = new SceneLighting?[32];
    private bool _lightingPerLayer;
    // Counts the views drawn, so that each program takes the view's lighting and eye once per view.
    private int _view;
    private int _viewportHeight;
    private Vector3 _viewRight, _viewUp;
    private Vector3 _cameraPosition;
    private RibbonBuilder.Viewer _viewer;
    private bool _gpuFailed;
    private readonly List<DrawItem> _items = [];
    private readonly List<Camera> _cameras = [];
    private readonly Dictionary<(int Width, int Height), RenderTexture2D> _offscreen = [];
    private readonly List<int> _opaque = [];
    private readonly List<int> _transparent = [];
    private ShaderVariants? _variants;
    private SkyDrawer? _sky;
    private World? _world;
    private RlMaterial _rlMaterial;
    private Comparison<int>? _backToFront;
    private Comparison<int>? _byState;
    private int _frames;

    public RaylibRenderer()
    {
        _generated = new GeneratedGeometry(_text.Font);
        _overlay = new OverlayDrawer(_text);
        _interface = new InterfaceDrawer(_text, _textures);
    }

    /// <summary>Number of sub-meshes drawn in the last frame, over all cameras.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Surface draws issued in the last frame, over all cameras: an instanced run of renderers counts once.</summary>
    public int LastDrawCallCount { get; private set; }

    /// <summary>Whether renderers that draw identically (same mesh, material and lighting, no lightmap or
    /// reflection of their own) go to the GPU as one instanced draw. On by default; off draws them one by one.</summary>
    public bool InstancedDraws { get; set; } = true;

    public void Render(World world)
    {
        // Without an open window there is no GL context to draw with.
        if (!Raylib.IsWindowReady() || !EnsureGpu()) return;
        _world = world;
        // Seen every frame, drawn or not, so the next frame compares with this one.
        bool changed = _changes.SceneChanged(world) || _uploadsLeft;
        // A window drawing every frame has its frame open already; one drawing on demand opens it only for a change.
        if (!InFrame && OpenFrame is { } open)
        {
            if (!changed) return;
            open();
        }
        _meshes.BeginFrame();
        _textures.BeginFrame();
        BeginDraw(world, out DrawState state);
        LastDrawCount = 0;
        LastDrawCallCount = 0;

        // A copy: the world's list is reused by the next reader.
        _cameras.Clear();
        _cameras.AddRange(world.Cameras);
        // With the lenses on, the eye views are drawn flat off screen and bent onto the window after every camera.
        bool lens = world.Stereo.Enabled && world.Stereo.LensDistortion;
        bool eyesDrawn = false;
        for (int i = 0; i < _cameras.Count; i++)
        {
            Camera camera = _cameras[i];
            if (!EngineObject.Exists(camera) || !camera.IsActiveAndEnabled) continue;
            int drawnBefore = LastDrawCount;
            switch (camera.TargetTexture)
            {
                case null when StereoEyes.DrawsStereo(camera, world.Stereo):
                    bool offScreen = lens && (eyesDrawn ? _lens.Resume(state.Width, state.Height) : _lens.Begin(state.Width, state.Height));
                    eyesDrawn |= offScreen;
                    DrawEyes(world, camera, state.Width, state.Height, onScreen: !offScreen);
                    if (offScreen) LensPass.Suspend();
                    CountScreenView(drawnBefore);
                    break;
                case null:
                    DrawCamera(world, camera, state.Width, state.Height, onScreen: true);
                    CountScreenView(drawnBefore);
                    break;
                case RenderTexture target when EngineObject.Exists(target):
                    DrawIntoTarget(world, camera, target);
                    break;
                // Other textures cannot be drawn into; such a camera draws nowhere rather than onto the screen.
            }
        }

        EndDraw(state);
        if (eyesDrawn) _lens.Composite(state.Width, state.Height);
        // A picture still filling in is drawn again next frame.
        _uploadsLeft = _meshes.Deferred > 0 || _textures.Waiting > 0;
        // Destroyed meshes and textures give back their GPU copies now and then, not every frame.
        if (++_frames % 120 == 0)
        {
            _meshes.Sweep();
            _textures.Sweep();
            _surfaces.Sweep();
            _skinned.Sweep();
            _generated.Sweep();
            SweepTargets();
        }
    }

    /// <summary>Set by a window that draws on demand while a frame may still open: opens it (begins drawing and
    /// clears). Null while a frame is open or the window draws every frame.</summary>
    internal Action? OpenFrame { get; set; }

    private readonly FrameChanges _changes = new();
    private bool _uploadsLeft;

    /// <summary>True when this frame's overlay differs from the last frame's.</summary>
    internal bool OverlayChanged(World world) => _changes.OverlayChanged(world);

    // A frame left undrawn so far is drawn now for whoever needs the picture or the screen (a capture, a camera drawn
    // by hand, a clear): true when a frame is open afterwards.
    private bool EnsureFrame()
    {
        if (InFrame) return true;
        if (OpenFrame is not { } open) return false;
        open();
        if (_world is { } world) Render(world);
        return true;
    }

    /// <summary>Draws the world's screen overlay (screen texts and this frame's GUI commands) over the picture.</summary>
    public void DrawOverlay(World world)
    {
        if (Raylib.IsWindowReady()) _overlay.Draw(world);
    }

    /// <summary>Draws one camera now: into its render texture (whose pixels are then up to date), or onto the screen
    /// when it has no target and a frame is being drawn. False when there is nothing to draw into.</summary>
    public bool RenderCamera(Camera camera)
    {
        if (!EngineObject.Exists(camera) || !Raylib.IsWindowReady() || !EnsureGpu()) return false;
        World world = camera.Node.World;
        RenderTexture? target = camera.TargetTexture as RenderTexture;
        if (camera.TargetTexture != null && (target == null || !EngineObject.Exists(target))) return false;
        // Onto the screen only inside a frame: outside one the picture would be lost at the next clear.
        if (target == null && !EnsureFrame()) return false;
        BeginDraw(world, out DrawState state);
        if (target != null) DrawIntoTarget(world, camera, target);
        else DrawCamera(world, camera, state.Width, state.Height, onScreen: true);
        EndDraw(state);
        return true;
    }

    // Face order +X, -X, +Y, -Y, +Z, -Z: the direction each face looks along and its up direction.
    internal static readonly (Vector3 Forward, Vector3 Up)[] CubeFaces =
    [
        (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitY, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
    ];

    /// <summary>
    /// Draws the six faces of <paramref name="target"/> from the camera's position with its clear mode, mask and clip
    /// planes. Each face holds what a square 90-degree view along its axis sees, rows bottom first like a 2D texture;
    /// the side faces have world +y up, the +Y face has -z up and the -Y face +z.
    /// </summary>
    public bool RenderToCubemap(Camera camera, Cubemap target)
    {
        if (!EngineObject.Exists(camera) || !EngineObject.Exists(target) || !Raylib.IsWindowReady() || !EnsureGpu()) return false;
        World world = camera.Node.World;
        int size = target.Size;
        RenderTexture2D fbo = OffscreenFor(size, size);
        if (fbo.Id == 0) return false;
        BeginDraw(world, out DrawState state);
        Vector3 eye = camera.Transform.Position;
        Matrix4 projection = Matrix4.Perspective(90f, 1f, camera.NearClipPlane, camera.FarClipPlane);
        var colors = new Color[size * size];
        for (int face = 0; face < 6; face++)
        {
            var (forward, up) = CubeFaces[face];
            Matrix4 view = Matrix4.TRS(eye, QuaternionUtil.LookRotation(forward, up), Vector3.One).Inverse;
            Rlgl.EnableFramebuffer(fbo.Id);
            Rlgl.Viewport(0, 0, size, size);
            _viewportHeight = size;
            Clear(world, camera);
            DrawView(camera, view, projection);
            Rlgl.DrawRenderBatchActive();
            byte* rows = (byte*)Rlgl.ReadTexturePixels(fbo.Texture.Id, size, size, PixelFormat.UncompressedR8G8B8A8);
            ScreenTarget.Bind();
            if (rows == null) continue;
            try
            {
                for (int i = 0; i < colors.Length; i++)
                    colors[i] = new Color(rows[i * 4] / 255f, rows[i * 4 + 1] / 255f, rows[i * 4 + 2] / 255f, rows[i * 4 + 3] / 255f);
            }
            finally
            {
                Raylib.MemFree(rows);
            }
            target.SetPixels(colors, (CubemapFace)face);
        }
        target.Apply(updateMipmaps: target.MipChain);
        EndDraw(state);
        return true;
    }

    private readonly struct DrawState(Matrix4x4 projection, Matrix4x4 modelview, int width, int height)
    {
        public Matrix4x4 Projection { get; } = projection;
        public Matrix4x4 Modelview { get; } = modelview;
        public int Width { get; } = width;
        public int Height { get; } = height;
    }

    private void BeginDraw(World world, out DrawState state)
    {
        _world = world;
        Rlgl.DrawRenderBatchActive();
        state = new DrawState(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview(), Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Gather(world);
        GatherLighting(world);
        DrawShadowMap(world);
        // Making or letting go of render textures leaves the window bound, not the scene's picture.
        ScreenTarget.Bind();
    }

    // Hands the frame back to raylib's own 2D drawing as it left it.
    private static void EndDraw(in DrawState state)
    {
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, state.Width, state.Height);
        Rlgl.SetMatrixProjection(state.Projection);
        Rlgl.SetMatrixModelView(state.Modelview);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
    }

    private void DrawIntoTarget(World world, Camera camera, RenderTexture target)
    {
        RenderTexture2D fbo = OffscreenFor(target.Width, target.Height);
        if (fbo.Id == 0) return;
        Rlgl.EnableFramebuffer(fbo.Id);
        DrawCamera(world, camera, target.Width, target.Height, onScreen: false);
        Rlgl.DrawRenderBatchActive();
        // GL hands texture rows bottom first, which is the engine's order too.
        byte* rows = (byte*)Rlgl.ReadTexturePixels(fbo.Texture.Id, fbo.Texture.Width, fbo.Texture.Height, PixelFormat.UncompressedR8G8B8A8);
        ScreenTarget.Bind();
        if (rows == null) return;
        try
        {
            Color32[] pixels = target.Pixels;
            int n = Math.Min(pixels.Length, target.Width * target.Height);
            for (int i = 0; i < n; i++) pixels[i] = new Color32(rows[i * 4], rows[i * 4 + 1], rows[i * 4 + 2], rows[i * 4 + 3]);
        }
        finally
        {
            Raylib.MemFree(rows);
        }
        target.MarkDrawn();
    }

    private RenderTexture2D OffscreenFor(int width, int height)
    {
        if (_offscreen.TryGetValue((width, height), out RenderTexture2D fbo)) return fbo;
        fbo = Raylib.LoadRenderTexture(width, height);
        _offscreen[(width, height)] = fbo;
        return fbo;
    }

    // Off-screen targets are kept per size; sizes no render texture uses any more are let go.
    private void SweepTargets()
    {
        if (_offscreen.Count <= 4) return;
        foreach (RenderTexture2D fbo in _offscreen.Values) Raylib.UnloadRenderTexture(fbo);
        _offscreen.Clear();
    }

    /// <summary>Clears the whole colour buffer at once, leaving depth as it is.</summary>
    public void ClearColorBuffer(Color color)
    {
        if (!Raylib.IsWindowReady()) return;
        EnsureFrame();
        ScreenTarget.ClearNow();
        ScreenTarget.Bind();
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        // Depth is kept by masking it off while the combined clear runs.
        Rlgl.DisableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Inside a frame: what has been drawn so far (at the end of the frame, the finished picture). Between
    /// frames the back buffer holds nothing reliable, so the window's last captured frame is returned instead.</summary>
    public Color32[]? CaptureFrame(out int width, out int height)
    {
        if (EnsureFrame()) return ScreenCapture.Capture(out width, out height);
        if (LastFrame is { } last)
        {
            (width, height) = (LastFrameWidth, LastFrameHeight);
            return (Color32[])last.Clone();
        }
        width = height = 0;
        return null;
    }

    /// <summary>Like <see cref="CaptureFrame"/>, but inside a frame the read is handed over as raylib gives it, so a
    /// screenshot's frame pays for the read alone.</summary>
    public ScreenGrab? GrabFrame()
    {
        if (EnsureFrame()) return ScreenCapture.Grab();
        // The window's captured frames are replaced, never changed, so the grab can share the last one.
        return LastFrame is { } last && LastFrameWidth > 0 && LastFrameHeight > 0 && last.Length >= LastFrameWidth * LastFrameHeight
            ? ScreenGrab.FromPixels(last, LastFrameWidth, LastFrameHeight)
            : null;
    }

    /// <summary>Cameras that drew something onto the screen since the window last reset this count (once a frame);
    /// cameras with nothing to draw (the player's own while no scene is loaded) do not count.</summary>
    internal int ScreenViews { get; set; }

    private void CountScreenView(int drawnBefore)
    {
        if (LastDrawCount > drawnBefore) ScreenViews++;
    }

    /// <summary>False while meshes of the scene wait for their upload: the picture is not complete yet.</summary>
    internal bool PictureComplete => _meshes.Deferred == 0;

    /// <summary>Set by the window between BeginDrawing and EndDrawing.</summary>
    internal bool InFrame { get; set; }

    internal Color32[]? LastFrame { get; set; }
    internal int LastFrameWidth { get; set; }
    internal int LastFrameHeight { get; set; }

    private bool EnsureGpu()
    {
        if (_variants != null) return true;
        if (_gpuFailed) return false;
        var variants = new ShaderVariants();
        // The plain lit program stands for them all: when it cannot compile, no variant will.
        if (variants.Get(ShaderFeatures.Lit) is not { } plain)
        {
            // Said once: a program that cannot compile will not compile next frame either.
            _gpuFailed = true;
            variants.Dispose();
            Log.Error("Nothing can be drawn: the surface programs do not compile.");
            return false;
        }
        _variants = variants;
        _rlMaterial = Raylib.LoadMaterialDefault();
        _rlMaterial.Shader = plain.Shader;
        // Making the upload context takes milliseconds: the first frame pays for it, not the first big picture's.
        _textures.PrepareUploads();
        return true;
    }

    /// <summary>Surface program variants compiled so far.</summary>
    public int ProgramVariantCount => _variants?.Count ?? 0;

    /// <summary>The program of a draw, with this view's lighting and eye uploaded; null when its variant failed.</summary>
    private LitShaderProgram? ProgramFor(ShaderFeatures features, SceneLighting lighting)
    {
        if (lighting.FogMode != 0) features |= ShaderFeatures.Fog;
        if (lighting.LocalCount > 0) features |= ShaderFeatures.LocalLights;
        LitShaderProgram? program = _variants!.Get(features);
        if (program == null) return null;
        if (!ReferenceEquals(program.UploadedLighting, lighting) || program.UploadedView != _view)
        {
            program.SetScene(lighting, _cameraPosition);
            if ((program.Features & ShaderFeatures.Shadow) != 0) program.SetShadow(_shadow.Matrix, _shadow.Params);
            if ((program.Features & ShaderFeatures.LocalShadow) != 0) program.SetLocalShadows(_localShadows);
            program.UploadedLighting = lighting;
            program.UploadedView = _view;
        }
        _rlMaterial.Shader = program.Shader;
        return program;
    }

    /// <summary>The directional light whose shadows are drawn: the sun when it casts them, else the first
    /// directional light that does.</summary>
    private static Light? ShadowLightOf(World world)
    {
        if (world.RenderSettings.Sun is { } sun && EngineObject.Exists(sun) && sun.IsActiveAndEnabled
            && sun.Type == LightType.Directional && sun.Shadows != LightShadows.None) return sun;
        IReadOnlyList<Light> lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (EngineObject.Exists(lights[i]) && lights[i].Type == LightType.Directional && lights[i].Shadows != LightShadows.None) return lights[i];
        return null;
    }

    private void DrawShadowMap(World world)
    {
        _localShadows.Draw(_items);
        _shadow.Begin();
        if (_shadowLight == null) return;
        bool any = false;
        Bounds casters = default;
        for (int i = 0; i < _items.Count; i++)
        {
            if (!_items[i].CastsShadows) continue;
            if (!any) casters = _items[i].WorldBounds;
            else casters.Encapsulate(_items[i].WorldBounds);
            any = true;
        }
        if (!any) return;
        _shadow.Draw(_shadowLight, casters, SunShadow.SizeFor(world.Quality.Level), _items);
    }

    private static Bounds WorldBoundsOf(Bounds local, in Matrix4 l2w)
    {
        Vector3 c = local.Center, e = local.Extents;
        var b = new Bounds(l2w.MultiplyPoint3x4(c), Vector3.Zero);
        for (int k = 0; k < 8; k++)
            b.Encapsulate(l2w.MultiplyPoint3x4(c + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z)));
        return b;
    }

    /// <summary>The scene's sun, else its first directional light, else none.</summary>
    private static Light? SunOf(World world)
    {
        if (world.RenderSettings.Sun is { } sun && EngineObject.Exists(sun) && sun.IsActiveAndEnabled) return sun;
        IReadOnlyList<Light> lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (EngineObject.Exists(lights[i]) && lights[i].Type == LightType.Directional) return lights[i];
        return null;
    }

    /// <summary>The cube map a reflective surface mirrors: its material's own, else the probe whose box holds the
    /// renderer (the most important, then the nearest), else the scene's custom reflection.</summary>
    private Cubemap? ReflectionFor(in DrawItem item)
    {
        if (item.Surface.ReflectMap is Cubemap own && EngineObject.Exists(own)) return own;
        World? world = _world;
        if (world == null) return null;
        if (item.ProbeUsage != ReflectionProbeUsage.Off)
        {
            Cubemap? best = null;
            int bestImportance = int.MinValue;
            float bestDistance = float.PositiveInfinity;
            IReadOnlyList<ReflectionProbe> probes = world.ReflectionProbes;
            for (int i = 0; i < probes.Count; i++)
            {
                ReflectionProbe probe = probes[i];
                if (!EngineObject.Exists(probe) || probe.Texture is not Cubemap cube || !EngineObject.Exists(cube)) continue;
                Bounds box = probe.Bounds;
                bool inside = box.Contains(item.WorldCenter);
                float distance = inside ? 0f : Vector3.DistanceSquared(box.Center, item.WorldCenter);
                int importance = inside ? probe.Importance : int.MinValue + 1;
                if (importance > bestImportance || (importance == bestImportance && distance < bestDistance))
                {
                    best = cube;
                    bestImportance = importance;
                    bestDistance = distance;
                }
            }
            if (best != null) return best;
        }
        RenderSettings rs = world.RenderSettings;
        return rs.DefaultReflectionMode == DefaultReflectionMode.Custom && rs.CustomReflection is Cubemap custom && EngineObject.Exists(custom)
            ? custom
            : null;
    }

    private void Gather(World world)
    {
        _items.Clear();
        _generated.BeginFrame();
        IReadOnlyList<Renderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (!r.IsAlive || !r.Enabled) continue;
            Node node = r.Node;
            if (r is MeshRenderer renderer)
            {
                if (!node.ActiveInHierarchy) continue;
                if (node.GetComponent<MeshFilter>()?.SharedMesh is { } mesh && EngineObject.Exists(mesh)) AddItems(node, mesh, renderer);
                // A text mesh draws through its node's mesh renderer, which has no mesh of its own.
                else if (node.GetComponent<TextMesh>() is { } text) AddText(node, text, renderer);
            }
            else if (r is LineRenderer line && node.ActiveInHierarchy)
            {
                AddLine(node, line);
            }
            else if (r is SkinnedMeshRenderer skinned && node.ActiveInHierarchy && _skinned.Deform(skinned, _frames, out Bounds posedBounds) is { } posed)
            {
                // Posed in world space already.
                AddItems(node, posed, posedBounds, skinned, Matrix4.Identity);
            }
        }
    }

    private void AddLine(Node node, LineRenderer line)
    {
        int count = line.PositionCount;
        if (count < 2) return;
        Material?[] materials = line.RawMaterials;
        // Without a material there is nothing to draw it with.
        if (materials.Length == 0 || materials[0] is not { } m || !EngineObject.Exists(m)) return;
        // Sorted among transparent surfaces by the middle of its points.
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            Vector3 p = line.GetPosition(i);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Vector3 center = (min + max) * 0.5f;
        if (!line.UseWorldSpace) center = node.Transform.LocalToWorldMatrix.MultiplyPoint3x4(center);
        Surface surface = _surfaces.Get(m);
        _items.Add(new DrawItem
        {
            Kind = DrawKind.Line,
            Slot = _generated.AddLine(line),
            Model = Matrix4x4.Identity,
            WorldCenter = center,
            Surface = surface,
            LayerBit = 1 << (node.Layer & 31),
            Transparent = surface.Transparent,
        });
    }

    private void AddText(Node node, TextMesh text, MeshRenderer renderer)
    {
        if (!_generated.TryGetText(text, node.GetComponent<TextPlate>() != null, out RlMesh mesh, out int plate)) return;
        Material?[] materials = renderer.RawMaterials;
        Surface surface = materials.Length > 0 && materials[0] is { } m && EngineObject.Exists(m)
            ? _surfaces.Get(m)
            : _generated.PlainTextSurface;
        Matrix4 l2w = node.Transform.LocalToWorldMatrix;
        _items.Add(new DrawItem
        {
            Kind = DrawKind.Text,
            Slot = plate,
            Mesh = mesh,
            Model = MatrixConversion.ToRaylib(l2w),
            WorldCenter = l2w.MultiplyPoint3x4(Vector3.Zero),
            Surface = surface,
            LayerBit = 1 << (node.Layer & 31),
            // Glyphs are cut out of their atlas by alpha: always blended.
            Transparent = true,
            Outline = OutlineFor(text.Color, surface.Color),
        });
    }

    /// <summary>Dark around light text and light around dark text, so that a label reads on any background.</summary>
    private static Vector4 OutlineFor(Color text, Vector4 material)
    {
        float luminance = (0.3f * text.R * material.X + 0.59f * text.G * material.Y + 0.11f * text.B * material.Z);
        float alpha = Math.Clamp(text.A * material.W, 0f, 1f) * 0.85f;
        return luminance > 0.45f ? new Vector4(0f, 0f, 0f, alpha) : new Vector4(1f, 1f, 1f, alpha);
    }

    private void AddItems(Node node, Mesh mesh, Renderer renderer) =>
        AddItems(node, _meshes.Get(mesh), mesh.Bounds, renderer, node.Transform.LocalToWorldMatrix);

    /// <summary>The sub-meshes <paramref name="gpu"/> of a mesh whose bounds are <paramref name="bounds"/>, placed by
    /// <paramref name="l2w"/>.</summary>
    private void AddItems(Node node, MeshCache.Entry gpu, in Bounds bounds, Renderer renderer, in Matrix4 l2w)
    {
        if (gpu.SubMeshes.Length == 0) return;
        Material?[] materials = renderer.RawMaterials;
        if (materials.Length == 0) return;
        Matrix4x4 model = MatrixConversion.ToRaylib(l2w);
        Vector3 center = l2w.MultiplyPoint3x4(bounds.Center);
        int layerBit = 1 << (node.Layer & 31);
        Texture2D? lightmap = LightmapOf(node.World, renderer, out Texture2D? lightmapDir);
        Bounds worldBounds = WorldBoundsOf(bounds, l2w);
        ShadowCastingMode casting = renderer.ShadowCastingMode;
        for (int s = 0; s < gpu.SubMeshes.Length; s++)
        {
            if (!gpu.Present[s]) continue;
            // Sub-mesh i takes material slot i; extra sub-meshes have no material and are not drawn.
            if (s >= materials.Length) break;
            Material? m = materials[s];
            if (m == null || !EngineObject.Exists(m)) continue;
            Surface surface = _surfaces.Get(m);
            _items.Add(new DrawItem
            {
                Mesh = gpu.SubMeshes[s],
                Model = model,
                WorldCenter = center,
                Surface = surface,
                LayerBit = layerBit,
                Transparent = surface.Transparent,
                Lightmap = lightmap,
                LightmapDir = lightmapDir,
                LightmapScaleOffset = renderer.LightmapScaleOffset,
                ProbeUsage = renderer.ReflectionProbeUsage,
                CastsShadows = casting != ShadowCastingMode.Off && !surface.Transparent && !surface.DepthOnly,
                ReceivesShadows = renderer.ReceiveShadows,
                ShadowOnly = casting == ShadowCastingMode.ShadowsOnly,
                WorldBounds = worldBounds,
            });
        }
    }

    /// <summary>The colour lightmap a renderer's index names in the world's table (254 and beyond mean none), and in
    /// the combined directional mode the entry's directional lightmap.</summary>
    private static Texture2D? LightmapOf(World world, Renderer renderer, out Texture2D? direction)
    {
        direction = null;
        int index = renderer.LightmapIndex;
        if (index < 0 || index >= NoLightmapIndex) return null;
        LightmapData? entry = world.Lightmaps.Get(index);
        if (entry?.LightmapColor is not { } colour || !EngineObject.Exists(colour)) return null;
        if (world.Lightmaps.Mode == LightmapsMode.CombinedDirectional && entry.LightmapDir is { } dir && EngineObject.Exists(dir)) direction = dir;
        return colour;
    }

    private const int NoLightmapIndex = 254;

    private void GatherLighting(World world)
    {
        _shadowLight = ShadowLightOf(world);
        _lightmapEncoding = world.Lightmaps.Encoding;
        _lightmapRgbmRange = world.Lightmaps.RgbmRange;
        _lightmapRgbmMultiplier = world.Lightmaps.RgbmMultiplier;
        IReadOnlyList<Light> lights = world.Lights;
        _localShadows.Select(lights, LocalShadows.TileFor(world.Quality.Level));
        _lightingPerLayer = false;
        for (int i = 0; i < lights.Count; i++)
            if (EngineObject.Exists(lights[i]) && lights[i].CullingMask != -1) _lightingPerLayer = true;

        if (!_lightingPerLayer)
        {
            FillLighting(_lighting, world.RenderSettings, lights, -1, _shadowLight, _localShadows);
            return;
        }
        for (int layer = 0; layer < 32; layer++)
            FillLighting(_lightingByLayer[layer] ??= new SceneLighting(), world.RenderSettings, lights, 1 << layer, _shadowLight, _localShadows);
    }

    private SceneLighting LightingFor(int layerBit) =>
        _lightingPerLayer ? _lightingByLayer[BitOperations.TrailingZeroCount(layerBit)]! : _lighting;

    /// <summary>The lights whose culling mask shares a bit with <paramref name="layerBits"/>, plus ambient and fog.</summary>
    private static void FillLighting(SceneLighting s, RenderSettings rs, IReadOnlyList<Light> lights, int layerBits, Light? shadowLight,
        LocalShadows localShadows)
    {
        s.Clear();
        AmbientColors(rs, out s.AmbientSky, out s.AmbientEquator, out s.AmbientGround);

        for (int i = 0; i < lights.Count; i++)
        {
            Light light = lights[i];
            if (!EngineObject.Exists(light) || (light.CullingMask & layerBits) == 0) continue;
            // Light adds up in linear space: the colour is made linear, the intensity scales it there.
            Vector3 color = Linear(light.Color) * MathF.Max(light.Intensity, 0f);
            Transform t = light.Transform;
            switch (light.Type)
            {
                case LightType.Directional when s.DirectionalCount < LitShaderSource.MaxDirectionalLights:
                    // The light shines along its forward axis; the shader wants the direction towards it.
                    if (ReferenceEquals(light, shadowLight)) s.ShadowIndex = s.DirectionalCount;
                    s.DirToLight[s.DirectionalCount] = -Vector3.Normalize(t.Forward);
                    s.DirColor[s.DirectionalCount] = color;
                    s.DirectionalCount++;
                    break;
                case LightType.Point or LightType.Spot when s.LocalCount < LitShaderSource.MaxLocalLights:
                    int k = s.LocalCount++;
                    s.LocalPosRange[k] = new Vector4(t.Position, MathF.Max(light.Range, 1e-4f));
                    s.LocalColor[k] = color;
                    s.LocalSpot[k] = light.Type == LightType.Spot
                        ? new Vector4(Vector3.Normalize(t.Forward), MathF.Cos(Math.Clamp(light.SpotAngle, 0f, 179f) * MathF.PI / 360f))
                        : new Vector4(0, 0, 1, -2f);
                    if (localShadows.TryGet(light, out int firstFace, out float texel))
                    {
                        s.LocalShadow[k] = new Vector4(firstFace, Math.Clamp(light.ShadowStrength, 0f, 1f),
                            light.Shadows == LightShadows.Soft ? 1f : 0f, MathF.Max(light.ShadowBias, 0f));
                        s.LocalShadowTexel[k] = texel;
                        s.AnyLocalShadow = true;
                    }
                    else
                    {
                        s.LocalShadow[k] = new Vector4(-1f, 0f, 0f, 0f);
                    }
                    break;
            }
        }

        if (rs.Fog)
        {
            s.FogMode = rs.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
            s.FogColor = Linear(rs.FogColor);
            s.FogParams = new Vector3(rs.FogDensity, rs.FogStartDistance, rs.FogEndDistance);
        }
    }

    private static void AmbientColors(RenderSettings rs, out Vector3 sky, out Vector3 equator, out Vector3 ground)
    {
        float k = rs.AmbientIntensity;
        switch (rs.AmbientMode)
        {
            case AmbientMode.Trilight:
            case AmbientMode.Skybox:
                sky = Linear(rs.AmbientSkyColor) * k;
                equator = Linear(rs.AmbientEquatorColor) * k;
                ground = Linear(rs.AmbientGroundColor) * k;
                break;
            default:
                sky = equator = ground = Linear(rs.AmbientLight) * k;
                break;
        }
    }

    private void DrawCamera(World world, Camera camera, int fbWidth, int fbHeight, bool onScreen) =>
        DrawCamera(world, camera, camera.Rect, camera.WorldToCameraMatrix, camera.ProjectionMatrix, fbWidth, fbHeight, onScreen);

    // The stereo mode: each targeted eye gets its half of the viewport and its own view.
    private void DrawEyes(World world, Camera camera, int fbWidth, int fbHeight, bool onScreen)
    {
        foreach (StereoTargetEye eye in (ReadOnlySpan<StereoTargetEye>)[StereoTargetEye.Left, StereoTargetEye.Right])
        {
            if (!StereoEyes.Targets(camera, eye)) continue;
            Rect r = StereoEyes.EyeRect(camera.Rect, eye);
            Matrix4 projection = StereoEyes.EyeProjection(camera, r.Width * fbWidth, r.Height * fbHeight);
            DrawCamera(world, camera, r, StereoEyes.EyeView(camera, eye), projection, fbWidth, fbHeight, onScreen);
        }
    }

    private void DrawCamera(World world, Camera camera, Rect r, in Matrix4 view, in Matrix4 projection, int fbWidth, int fbHeight, bool onScreen)
    {
        float x0 = Math.Clamp(r.X, 0f, 1f), y0 = Math.Clamp(r.Y, 0f, 1f);
        float x1 = Math.Clamp(r.X + r.Width, 0f, 1f), y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
        int px = (int)MathF.Round(x0 * fbWidth), py = (int)MathF.Round(y0 * fbHeight);
        int pw = (int)MathF.Round(x1 * fbWidth) - px, ph = (int)MathF.Round(y1 * fbHeight) - py;
        if (pw <= 0 || ph <= 0) return;

        Rlgl.Viewport(px, py, pw, ph);
        _viewportHeight = ph;
        // The viewport bounds the drawing; clears ignore it, so they get a scissor, and only they (a scissor left on
        // while drawing costs a software rasteriser dearly).
        bool partial = px > 0 || py > 0 || pw < fbWidth || ph < fbHeight;
        // The frame's black clear of the screen is needless under a camera clearing all of it, and done first
        // otherwise; it clears depth everywhere, so a depth-only clear after it has nothing left to do.
        bool depthCleared = false;
        if (onScreen)
        {
            if (!partial && camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) ScreenTarget.SkipClear();
            else depthCleared = ScreenTarget.ClearNow();
        }
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(px, py, pw, ph);
        }
        if (!(depthCleared && camera.ClearFlags == CameraClearFlags.Depth)) Clear(world, camera);
        if (partial) Rlgl.DisableScissorTest();
        DrawView(camera, view, projection);
        _interface.Draw(world, camera, view, projection, ph);
    }

    /// <summary>Draws what <paramref name="camera"/>'s mask lets through with the given engine view and projection
    /// into the current viewport.</summary>
    private void DrawView(Camera camera, in Matrix4 worldToCamera, in Matrix4 projection)
    {
        Rlgl.SetMatrixProjection(ClipSpace.Projection(projection));
        Rlgl.SetMatrixModelView(ClipSpace.View(worldToCamera));
        Vector3 eye = camera.Transform.Position;
        _cameraPosition = eye;
        _view++;
        _lastSurface = null;
        if (camera.ClearFlags == CameraClearFlags.Skybox && _world?.RenderSettings.Skybox is { } sky && EngineObject.Exists(sky))
            (_sky ??= new SkyDrawer()).Draw(sky, eye, SunOf(_world), _textures);
        // Ribbons turn to the eye, or across the view direction when the projection has no perspective.
        // The projection's y scale is cot(fov / 2) or 1 / (orthographic size): two units of its y span the viewport.
        float pixelSize = _viewportHeight > 0 && projection.M11 > 0f ? 2f / (projection.M11 * _viewportHeight) : 0f;
        _viewRight = new Vector3(worldToCamera.M00, worldToCamera.M01, worldToCamera.M02);
        _viewUp = new Vector3(worldToCamera.M10, worldToCamera.M11, worldToCamera.M12);
        _viewer = new RibbonBuilder.Viewer(eye, new Vector3(worldToCamera.M20, worldToCamera.M21, worldToCamera.M22), projection.M32 == 0f, pixelSize);

        int mask = camera.CullingMask;
        _opaque.Clear();
        _transparent.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            DrawItem item = _items[i];
            if ((item.LayerBit & mask) == 0 || item.ShadowOnly) continue;
            if (item.Transparent)
            {
                // Back to front by distance; surfaces drawn on top of everything come last.
                item.SortKey = item.Surface.OnTop ? -1f : Vector3.DistanceSquared(item.WorldCenter, eye);
                _items[i] = item;
                _transparent.Add(i);
            }
            else
            {
                _opaque.Add(i);
            }
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Opaque surfaces by program and material, then mesh: runs of draws that share them set them up once.
        _byState ??= (a, b) =>
        {
            Surface sa = _items[a].Surface, sb = _items[b].Surface;
            // Compared as numbers: an enum's own CompareTo boxes its argument, once per comparison.
            int c = ((int)sa.Features).CompareTo((int)sb.Features);
            if (c == 0) c = sa.Id.CompareTo(sb.Id);
            if (c == 0) c = _items[a].Mesh.VaoId.CompareTo(_items[b].Mesh.VaoId);
            return c != 0 ? c : a.CompareTo(b);
        };
        _opaque.Sort(_byState);
        // Depth-only surfaces first, so that they hide what lies behind them.
        DrawOpaque(depthOnly: true);
        DrawOpaque(depthOnly: false);

        if (_transparent.Count > 0)
        {
            _backToFront ??= (a, b) => _items[b].SortKey.CompareTo(_items[a].SortKey);
            _transparent.Sort(_backToFront);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawItemNow(_items[_transparent[i]], transparent: true);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
        }
    }

    private void Clear(World world, Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                ClearTo(camera.BackgroundColor);
                break;
            case CameraClearFlags.Skybox:
                // The sky material is drawn over this when the view begins; without one the sky is the camera's
                // background colour.
                ClearTo(camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private static void ClearTo(Color c)
    {
        Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Fewest renderers drawn as one instanced draw; fewer are drawn one by one.</summary>
    internal const int MinInstances = 4;

    private Matrix4x4[] _instanceModels = new Matrix4x4[64];
    private readonly InstanceBuffer _instanceBuffer = new();

    // The sorted opaque list, depth-only surfaces or the others; runs of renderers that draw identically (same mesh,
    // surface, program and lighting, nothing of their own such as a lightmap or a reflection) go as one draw.
    private void DrawOpaque(bool depthOnly)
    {
        for (int i = 0; i < _opaque.Count;)
        {
            DrawItem first = _items[_opaque[i]];
            if (first.Surface.DepthOnly != depthOnly) { i++; continue; }
            int run = 1;
            if (InstancedDraws && Instanceable(first))
                while (i + run < _opaque.Count && DrawsLike(first, _items[_opaque[i + run]])) run++;
            if (run < MinInstances)
            {
                for (int k = 0; k < run; k++) DrawItemNow(_items[_opaque[i + k]], transparent: false);
            }
            else
            {
                if (_instanceModels.Length < run) _instanceModels = new Matrix4x4[BitOperations.RoundUpToPowerOf2((uint)run)];
                for (int k = 0; k < run; k++) _instanceModels[k] = _items[_opaque[i + k]].Model;
                DrawItemNow(first, transparent: false, instances: run);
            }
            i += run;
        }
    }

    // Lightmaps (per-renderer scale and offset) and reflections (per-renderer probe) make a draw the renderer's own.
    private bool Instanceable(in DrawItem item) =>
        item.Kind == DrawKind.Mesh && (item.Surface.Features & ShaderFeatures.Reflect) == 0
        && !(item.Surface.TakesLightmap && item.Lightmap != null);

    private bool DrawsLike(in DrawItem a, in DrawItem b) =>
        b.Kind == DrawKind.Mesh && ReferenceEquals(a.Surface, b.Surface) && a.Mesh.VaoId == b.Mesh.VaoId
        && a.ReceivesShadows == b.ReceivesShadows && ReferenceEquals(LightingFor(a.LayerBit), LightingFor(b.LayerBit))
        && Instanceable(b);

    private void DrawItemNow(in DrawItem item, bool transparent, int instances = 1)
    {
        Raylib_cs.Texture2D texture = default, lightmapTexture = default;
        SceneLighting lighting = LightingFor(item.LayerBit);
        if (item.Kind != DrawKind.Mesh)
        {
            DrawGeneratedNow(item, transparent, lighting);
            return;
        }
        Surface sf = item.Surface;
        Raylib_cs.Texture2D directionTexture = default;
        bool lightmapped = sf.TakesLightmap && item.Lightmap is { } lm && _textures.TryGet(lm, out lightmapTexture);
        bool directional = lightmapped && item.LightmapDir is { } ld && _textures.TryGet(ld, out directionTexture);
        ShaderFeatures features = lightmapped ? sf.Features | ShaderFeatures.Lightmap : sf.Features;
        if (directional) features |= ShaderFeatures.DirectionalLightmap;
        bool shadowed = _shadow.Ready && item.ReceivesShadows && sf.Lit && lighting.ShadowIndex >= 0;
        if (shadowed) features |= ShaderFeatures.Shadow;
        bool localShadowed = _localShadows.Ready && item.ReceivesShadows && sf.Lit && lighting.AnyLocalShadow;
        if (localShadowed) features |= ShaderFeatures.LocalShadow;
        // Without a texture the colour stands alone, as it would over white: the program samples nothing.
        bool hasTexture = sf.MainTexture is { } tex && EngineObject.Exists(tex) && _textures.TryGet(tex, out texture);
        if (hasTexture) features |= ShaderFeatures.MainTexture;
        if (instances > 1) features |= ShaderFeatures.Instanced;
        LitShaderProgram? program = ProgramFor(features, lighting);
        if (program == null) return;
        // A cut surface shows its inside, which caps the cut.
        bool twoSided = sf.DoubleSided || sf.Clip;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        if (sf.OnTop) Rlgl.DisableDepthTest();
        if (sf.DepthOnly) Rlgl.ColorMask(false, false, false, false);
        if (transparent)
            ApplyBlend(sf.Blend);
        // The draw before used the same program, surface and maps: its uniforms and textures are still in place.
        bool same = ReferenceEquals(program, _lastProgram) && ReferenceEquals(sf, _lastSurface) && transparent == _lastTransparent
            && !lightmapped && (features & ShaderFeatures.Reflect) == 0;
        _lastProgram = program;
        _lastSurface = lightmapped || (features & ShaderFeatures.Reflect) != 0 ? null : sf;
        _lastTransparent = transparent;
        if (same)
        {
            DrawMeshNow(item, sf, twoSided, instances);
            return;
        }
        _rlMaterial.Maps[SunShadow.TextureUnit].Texture = shadowed ? _shadow.DepthTexture : default;
        _rlMaterial.Maps[LocalShadows.TextureUnit].Texture = localShadowed ? _localShadows.DepthTexture : default;
        program.SetSurface(sf.Color, sf.AlphaCutoff, opaque: !transparent, sf.UvScaleOffset);
        if (sf.Clip) program.SetClip(sf.ClipNormal, sf.ClipPoint);
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (lightmapped)
        {
            bool rgbm = _lightmapEncoding == LightmapEncoding.Rgbm;
            float range = MathF.Max(_lightmapRgbmRange, 1e-3f);
            program.SetLightmap(item.LightmapScaleOffset, rgbm ? range : 0f, rgbm ? range / MathF.Max(_lightmapRgbmMultiplier, 1e-3f) : 0f);
        }
        // An id of 0 leaves a sampler unbound.
        _rlMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = lightmapped ? lightmapTexture : default;
        _rlMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = directional ? directionTexture : default;
        Raylib_cs.Texture2D bump = default, cube = default;
        if ((program.Features & ShaderFeatures.Specular) != 0) program.SetSpecular(sf.SpecColor, sf.SpecPower);
        if ((program.Features & ShaderFeatures.NormalMap) != 0)
        {
            // A map that cannot be drawn leaves the surface flat: a texel of (0.5, 0.5) in alpha and green.
            if (!(sf.BumpMap is { } bm && EngineObject.Exists(bm) && _textures.TryGet(bm, out bump))) bump = FlatNormalTexture();
            program.SetBump(sf.BumpScaleOffset);
        }
        if ((program.Features & ShaderFeatures.Reflect) != 0)
        {
            bool bound = ReflectionFor(item) is { } map && _textures.TryGet(map, out cube);
            program.SetReflection(sf.ReflectColor, bound);
        }
        _rlMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = bump;
        _rlMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = cube;
        DrawMeshNow(item, sf, twoSided, instances);
    }

    // More than one instance: the models are the first ones in _instanceModels.
    private void DrawMeshNow(in DrawItem item, Surface sf, bool twoSided, int instances)
    {
        if (instances > 1)
        {
            _instanceBuffer.Draw(item.Mesh, _rlMaterial, _instanceModels.AsSpan(0, instances));
        }
        else
        {
            Raylib.DrawMesh(item.Mesh, _rlMaterial, item.Model);
        }
        if (sf.DepthOnly) Rlgl.ColorMask(true, true, true, true);
        if (sf.OnTop) Rlgl.EnableDepthTest();
        if (twoSided) Rlgl.EnableBackfaceCulling();
        LastDrawCount += instances;
        LastDrawCallCount++;
    }

    // What the last mesh draw left in place; generated geometry and new views forget it.
    private LitShaderProgram? _lastProgram;
    private Surface? _lastSurface;
    private bool _lastTransparent;

    /// <summary>A line ribbon or a text: both seen from either side and coloured per vertex; text is never lit and
    /// takes its texture from the glyph atlas.</summary>
    private void DrawGeneratedNow(in DrawItem item, bool transparent, SceneLighting lighting)
    {
        _lastSurface = null;
        Surface sf = item.Surface;
        RlMesh mesh = item.Mesh;
        Raylib_cs.Texture2D texture = default;
        bool lit;
        Vector4 uv;
        float cutoff;
        if (item.Kind == DrawKind.Line)
        {
            if (!_generated.TryPrepareLine(item.Slot, _viewer, out mesh)) return;
            bool hasTexture = sf.MainTexture is { } tex && EngineObject.Exists(tex) && _textures.TryGet(tex, out texture);
            if (!hasTexture) texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
            lit = sf.Lit;
            uv = sf.UvScaleOffset;
            cutoff = sf.AlphaCutoff;
        }
        else
        {
            texture = _generated.FontTexture;
            lit = false;
            uv = new Vector4(1, 1, 0, 0);
            cutoff = -1f;
            DrawPlate(item, lighting);
            DrawOutline(item, mesh, texture, lighting);
        }

        ShaderFeatures features = ShaderFeatures.VertexColor | ShaderFeatures.MainTexture | (item.Kind == DrawKind.Text ? ShaderFeatures.Glyph : 0) | (lit ? ShaderFeatures.Lit : 0)
            | (cutoff >= 0f ? ShaderFeatures.Cutout : 0) | (sf.Clip ? ShaderFeatures.Clip : 0);
        LitShaderProgram? program = ProgramFor(features, lighting);
        if (program == null) return;
        Rlgl.DisableBackfaceCulling();
        if (sf.OnTop) Rlgl.DisableDepthTest();
        if (sf.DepthOnly) Rlgl.ColorMask(false, false, false, false);
        if (transparent)
            ApplyBlend(sf.Blend);
        program.SetSurface(sf.Color, cutoff, opaque: !transparent, uv);
        if (sf.Clip) program.SetClip(sf.ClipNormal, sf.ClipPoint);
        BindOnly(texture);
        Raylib.DrawMesh(mesh, _rlMaterial, item.Model);
        if (sf.DepthOnly) Rlgl.ColorMask(true, true, true, true);
        if (sf.OnTop) Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        LastDrawCount++;
        LastDrawCallCount++;
    }

    /// <summary>Binds <paramref name="albedo"/> as the one texture of the next draw: every other unit the lit
    /// programs sample is left empty, so nothing of an earlier draw stays bound.</summary>
    private void BindOnly(Raylib_cs.Texture2D albedo)
    {
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        _rlMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _rlMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        _rlMaterial.Maps[(int)MaterialMapIndex.Cubemap].Texture = default;
        _rlMaterial.Maps[SunShadow.TextureUnit].Texture = default;
        _rlMaterial.Maps[LocalShadows.TextureUnit].Texture = default;
        _rlMaterial.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
    }

    private static Vector3 Linear(Color c) => SurfaceCache.Linear(c);

    private Raylib_cs.Texture2D _flatNormal;

    private Raylib_cs.Texture2D FlatNormalTexture()
    {
        if (_flatNormal.Id != 0) return _flatNormal;
        byte* texel = stackalloc byte[] { 128, 128, 255, 128 };
        _flatNormal = new Raylib_cs.Texture2D { Id = Rlgl.LoadTexture(texel, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return _flatNormal;
    }

    // Offsets of the outline copies, in pixels across and up the view.
    private static readonly Vector2[] OutlineOffsets = [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1), new(-1.4f, 0), new(1.4f, 0), new(0, -1.4f), new(0, 1.4f)];

    /// <summary>The text's glyphs in its outline colour, a pixel or so around where the text itself is drawn next.</summary>
    private void DrawOutline(in DrawItem item, RlMesh mesh, Raylib_cs.Texture2D atlas, SceneLighting lighting)
    {
        Surface sf = item.Surface;
        if (item.Outline.W <= 0f || _viewer.PixelSize <= 0f || sf.DepthOnly) return;
        LitShaderProgram? program = ProgramFor(ShaderFeatures.MainTexture | ShaderFeatures.Glyph | (sf.Clip ? ShaderFeatures.Clip : ShaderFeatures.None), lighting);
        if (program == null) return;
        float pixel = _viewer.LeastHalfWidth(item.WorldCenter) / RibbonBuilder.MinPixels * 2f;
        if (!(pixel > 0f)) return;
        Rlgl.DisableBackfaceCulling();
        if (sf.OnTop) Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        program.SetSurface(item.Outline, -1f, opaque: false, new Vector4(1, 1, 0, 0));
        if (sf.Clip) program.SetClip(sf.ClipNormal, sf.ClipPoint);
        BindOnly(atlas);
        foreach (Vector2 o in OutlineOffsets)
        {
            Vector3 shift = (_viewRight * o.X + _viewUp * o.Y) * pixel;
            Matrix4x4 model = item.Model;
            // The model matrix is in the engine's column layout: its last column holds the translation.
            model.M14 += shift.X;
            model.M24 += shift.Y;
            model.M34 += shift.Z;
            Raylib.DrawMesh(mesh, _rlMaterial, model);
        }
        if (sf.OnTop) Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        ApplyBlend(sf.Blend);
    }

    /// <summary>The text's plate in the outline's colour, more translucent, under the outline and the glyphs. Text
    /// draws among the transparent surfaces, which write no depth, so the glyphs in its plane draw over it.</summary>
    private void DrawPlate(in DrawItem item, SceneLighting lighting)
    {
        Surface sf = item.Surface;
        if (item.Outline.W <= 0f || sf.DepthOnly || !_generated.TryGetPlate(item.Slot, out RlMesh plate)) return;
        LitShaderProgram? program = ProgramFor(sf.Clip ? ShaderFeatures.Clip : ShaderFeatures.None, lighting);
        if (program == null) return;
        Rlgl.DisableBackfaceCulling();
        if (sf.OnTop) Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        program.SetSurface(item.Outline with { W = item.Outline.W * PlateOpacity }, -1f, opaque: false, new Vector4(1, 1, 0, 0));
        if (sf.Clip) program.SetClip(sf.ClipNormal, sf.ClipPoint);
        BindOnly(new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 });
        Raylib.DrawMesh(plate, _rlMaterial, item.Model);
        if (sf.OnTop) Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        ApplyBlend(sf.Blend);
    }

    // Of the outline's opacity: enough to hold light text apart from a white wall, and the scene still shows through.
    private const float PlateOpacity = 0.7f;

    private const int GlZero = 0, GlOne = 1, GlSrcColor = 0x0300, GlOneMinusDstColor = 0x0307, GlDstColor = 0x0306, GlFuncAdd = 0x8006;

    private static void ApplyBlend(BlendKind blend)
    {
        switch (blend)
        {
            case BlendKind.Additive: Rlgl.SetBlendMode(BlendMode.Additive); break;
            case BlendKind.Multiply: Rlgl.SetBlendMode(BlendMode.Multiplied); break;
            case BlendKind.Premultiplied: Rlgl.SetBlendMode(BlendMode.AlphaPremultiply); break;
            case BlendKind.SoftAdditive:
                Rlgl.SetBlendFactors(GlOneMinusDstColor, GlOne, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.Custom);
                break;
            case BlendKind.MultiplyDouble:
                Rlgl.SetBlendFactors(GlDstColor, GlSrcColor, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.Custom);
                break;
            default: Rlgl.SetBlendMode(BlendMode.Alpha); break;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (RenderTexture2D fbo in _offscreen.Values) Raylib.UnloadRenderTexture(fbo);
        _offscreen.Clear();
        _meshes.Dispose();
        _instanceBuffer.Dispose();
        _skinned.Dispose();
        _textures.Dispose();
        _generated.Dispose();
        _text.Dispose();
        if (_variants != null)
        {
            // The material's maps belong to raylib; its shaders are ours and are unloaded with the variants.
            _rlMaterial.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            BindOnly(new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault() });
            Raylib.UnloadMaterial(_rlMaterial);
            _variants.Dispose();
            _variants = null;
            _sky?.Dispose();
            _sky = null;
            _shadow.Dispose();
            _localShadows.Dispose();
            if (_flatNormal.Id != 0) Rlgl.UnloadTexture(_flatNormal.Id);
            _flatNormal = default;
        }
    }
}
