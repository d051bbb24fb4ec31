using Engine;

namespace Qelvane;

// The scene root's reflection re-render: one request renders the probe in the frame's late step and in each of the
// next two frames, each render seeing the one before it.
public partial class HVScene
{
    internal const string k_ReflectionPlaceholderResource = "EmptyCubemap_16";
    internal const int k_ReflectionRepeats = 2;
    internal const int k_MaxReflectionCubemapSize = Cubemap.MaxUsableEdge;
    internal const int k_MinReflectionCubemapSize = Cubemap.MinUsableEdge;

    public ReflectionProbe? resolvedReflectionProbe => reflectionProbe as ReflectionProbe is { } p && Exists(p) ? p : null;

    public bool shouldUpdateReflection => _shouldUpdateReflection;

    public int reflectionUpdateCounter => _reflectionUpdateCounter;

    public Cubemap? reflectionCubemap => Exists(_reflectionCubemap) ? _reflectionCubemap : null;

    public void UpdateReflection()
    {
        if (!hasReflectionProbe)
        {
            Qel.LogWarning("UpdateReflection: scene has no reflection");
            return;
        }
        _shouldUpdateReflection = true;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var probe = resolvedReflectionProbe;
        if (_shouldUpdateReflection)
        {
            if (probe != null) performReflectionUpdate();
            _shouldUpdateReflection = false;
            _reflectionUpdateCounter = k_ReflectionRepeats;
        }
        else if (_reflectionUpdateCounter >= 1 && probe != null)
        {
            performReflectionUpdate();
            _reflectionUpdateCounter--;
        }
    }

    /// <summary>
    /// The cube map edge for this device class. Before the start routine has chosen it, or when the file asked for
    /// an edge no cube map can have, it is chosen here; huge edges are capped.
    /// </summary>
    int ReflectionCubemapSize()
    {
        if (_cubemapSize <= 0)
        {
            _cubemapSize = QelApi.IsFastDevice ? reflectionProbeCubemapResolution_fast
                : QelApi.IsSlowDevice ? reflectionProbeCubemapResolution_slow
                : reflectionProbeCubemapResolution_legacy;
        }
        if (_cubemapSize <= 0)
        {
            var fallback = QelApi.IsFastDevice ? 512 : QelApi.IsSlowDevice ? 128 : 64;
            Qel.LogError("reflection cube map edge " + _cubemapSize + " is not usable; " + fallback + " is used", this);
            _cubemapSize = fallback;
        }
        var usable = Cubemap.UsableEdge(_cubemapSize);
        if (usable != _cubemapSize)
        {
            Qel.LogError("reflection cube map edge " + _cubemapSize + " is not a power of two from "
                + k_MinReflectionCubemapSize + " to " + k_MaxReflectionCubemapSize + "; " + usable + " is used", this);
            _cubemapSize = usable;
        }
        return _cubemapSize;
    }

    /// <summary>One render of the probe into the root's own cube map.</summary>
    public void performReflectionUpdate()
    {
        var probe = resolvedReflectionProbe;
        if (probe == null) return;
        try
        {
            var camera = probe.Node.GetComponent<Camera>();
            if (camera == null)
            {
                camera = probe.Node.AddComponent<Camera>();
                camera.FarClipPlane = probe.FarClipPlane;
                camera.NearClipPlane = probe.NearClipPlane;
                camera.CullingMask = probe.CullingMask;
                camera.BackgroundColor = probe.BackgroundColor;
                camera.ClearFlags = probe.ClearFlags == ReflectionProbeClearFlags.SolidColor ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
                // It renders only when told.
                camera.Enabled = false;
            }

            if (!Exists(_reflectionCubemapGrey)) _reflectionCubemapGrey = LoadPlaceholder();
            var grey = _reflectionCubemapGrey!;
            var size = ReflectionCubemapSize();

            var custom = Exists(probe.CustomBakedTexture) ? probe.CustomBakedTexture : null;
            if (Exists(_reflectionCubemap) && custom != null && custom.Width <= size && custom.Height <= size)
            {
                probe.CustomBakedTexture = grey;
                camera.RenderToCubemap(_reflectionCubemap!);
                probe.CustomBakedTexture = _reflectionCubemap;
                return;
            }

            if (custom != null) probe.CustomBakedTexture = null;
            var cubemap = new Cubemap(size, grey.Format, grey.MipmapCount > 0) { Name = Node.Name + " reflection" };
            // The own cube map it replaces is nobody else's.
            if (Exists(_reflectionCubemap) && !ReferenceEquals(_reflectionCubemap, custom)) EngineObject.Destroy(_reflectionCubemap);
            _reflectionCubemap = cubemap;
            probe.CustomBakedTexture = grey;
            camera.RenderToCubemap(cubemap);
            probe.CustomBakedTexture = cubemap;
        }
        catch (Exception e)
        {
            Qel.LogError("reflection update failed: " + e.Message, this);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseReflectionCubemaps();
    }

    /// <summary>The own cube map goes with the scene root, and so does a stand-in made for it.</summary>
    void ReleaseReflectionCubemaps()
    {
        if (Exists(_reflectionCubemap)) EngineObject.Destroy(_reflectionCubemap);
        _reflectionCubemap = null;
        if (Exists(_reflectionCubemapGrey) && !ReferenceEquals(_reflectionCubemapGrey, ShippedPlaceholder())) EngineObject.Destroy(_reflectionCubemapGrey);
        _reflectionCubemapGrey = null;
    }

    static Cubemap? ShippedPlaceholder() => World.Current.Resources.Load<Cubemap>(k_ReflectionPlaceholderResource);

    /// <summary>The grey stand-in shown by the probe while it renders; made here when the app ships none.</summary>
    static Cubemap LoadPlaceholder()
    {
        var shipped = ShippedPlaceholder();
        if (shipped != null) return shipped;
        const int edge = 16;
        var grey = new Cubemap(edge) { Name = k_ReflectionPlaceholderResource };
        var pixels = new Color[edge * edge];
        Array.Fill(pixels, new Color(0.5f, 0.5f, 0.5f, 1f));
        for (var f = CubemapFace.PositiveX; f <= CubemapFace.NegativeZ; f++) grey.SetPixels(pixels, f);
        grey.Apply(false);
        return grey;
    }
}
