/*
 * Builds render settings, renderers, textures and lightmap entries for the lighting tests, and
 * reads the ambient light and lightmap table back in a form that is easy to compare. The readers
 * look up World.Current on each call, so a world must be in place and they show what is installed
 * at that moment. CubemapRecorder stands in as a world's renderer: it draws nothing but notes the
 * frame, the target and the baked texture the watched probe held at each cube-map request.
 */
using Engine;
using Qelvane;

namespace Player.Tests.Lighting;

/// <summary>Small builders for the lighting tests.</summary>
internal static class LightingFixtures
{
    /// <summary>A set with values on a node of its own, flat ambient of the given grey.</summary>
    public static HVRenderSettings Settings(string name, float grey, Material? skybox = null, bool activateOnStart = false)
    {
        var node = new Node(name);
        var s = node.AddComponent<HVRenderSettings>();
        s.hasValues = true;
        s.activateOnStart = activateOnStart;
        s.ambientMode = AmbientMode.Flat;
        s.ambientLight = new Color(grey, grey, grey, 1f);
        s.ambientIntensity = 1f;
        s.fogMode = FogMode.Linear;
        s.skybox = skybox;
        return s;
    }

    /// <summary>
    /// The red channel is enough, because Settings gives all three the same grey.
    /// </summary>
    public static float Ambient => World.Current.RenderSettings.AmbientLight.R;

    public static Texture2D Texture(string name) => new(2, 2) { Name = name };

    /// <summary>A renderer on a node under <paramref name="parent"/>.</summary>
    public static MeshRenderer Renderer(string name, Node? parent, int lightmapIndex = -1, Material? material = null)
    {
        var node = new Node(name);
        if (parent != null) node.Transform.SetParent(parent.Transform, false);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad;
        var r = node.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material((Shader?)null) { Name = name + "-mat" };
        r.LightmapIndex = lightmapIndex;
        return r;
    }

    public static LightmapData Entry(Texture2D? colour, Texture2D? dir = null) => new() { LightmapColor = colour, LightmapDir = dir };

    public static LightmapData[] Table => World.Current.Lightmaps.Lightmaps;

    /// <summary>
    /// One "colour/direction" string per entry, with "-" for a missing texture, as in "LM0/-".
    /// </summary>
    public static string[] TableNames => Table.Select(e => (e.LightmapColor?.Name ?? "-") + "/" + (e.LightmapDir?.Name ?? "-")).ToArray();
}

/// <summary>A render back end that records the cube-map renders it is asked for.</summary>
internal sealed class CubemapRecorder : IRenderBackend
{
    public readonly List<(int frame, Cubemap target, Texture? probeTextureWhileRendering)> renders = [];
    public ReflectionProbe? watched { get; set; }

    public void Render(World world) { }

    public Color32[]? CaptureFrame(out int width, out int height)
    {
        width = height = 0;
        return null;
    }

    public bool RenderToCubemap(Camera camera, Cubemap target)
    {
        renders.Add((World.Current.Time.FrameCount, target, watched?.CustomBakedTexture));
        // Reports success although the target stays untouched.
        return true;
    }
}
