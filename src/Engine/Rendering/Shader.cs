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

    /// <summary>
    /// Names of the two vector properties (a normal and a point on the plane, world space) of a shader that cuts
    /// its surfaces by a plane: what lies on the far side from the normal is not drawn. None for shaders that do not cut.
    /// </summary>
    public (string NormalProperty, string PointProperty)? ClipPlane { get; set; }

    public bool IsSupported => true;

    public IReadOnlyCollection<string> PropertyNames => _properties;

    public bool HasProperty(string name) => _properties.Contains(name);

    /// <summary>The registered shader of that name, or none.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);

    /// <summary>Shaders are shared registry entries and stay alive.</summary>
    internal override void DestroyNow() { }
}
