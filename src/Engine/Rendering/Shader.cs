namespace Engine;

/// <summary>A shader by name, with its default render queue and the properties it declares.</summary>
public class Shader : EngineObject
{
    private readonly HashSet<string> _properties;

    public Shader(string name, int renderQueue = 2000, params string[] properties)
    {
        Name = name;
        RenderQueue = renderQueue;
        _properties = new HashSet<string>(properties, StringComparer.Ordinal) { "_Color", "_MainTex" };
    }

    public int RenderQueue { get; set; }

    public bool IsSupported => true;

    public IReadOnlyCollection<string> PropertyNames => _properties;

    public bool HasProperty(string name) => _properties.Contains(name);

    /// <summary>The registered shader of that name, or none.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);

    /// <summary>Shaders are shared registry entries and stay alive.</summary>
    internal override void DestroyNow() { }
}
