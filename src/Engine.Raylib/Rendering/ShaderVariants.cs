namespace Engine.RaylibBackend;

/// <summary>
/// The surface programs compiled so far, by their feature key. A variant is compiled the first time a draw asks
/// for it; one that fails to compile is remembered as failed and its draws are left out, said once.
/// </summary>
internal sealed class ShaderVariants : IDisposable
{
    private readonly Dictionary<ShaderFeatures, LitShaderProgram?> _programs = [];

    /// <summary>Programs compiled so far (failed ones not counted).</summary>
    public int Count => _programs.Values.Count(p => p != null);

    /// <summary>Features that do not apply without others are dropped, so equal programs share one key.</summary>
    public static ShaderFeatures Normalise(ShaderFeatures f)
    {
        if ((f & ShaderFeatures.Lit) == 0) f &= ~(ShaderFeatures.Fog | ShaderFeatures.Specular | ShaderFeatures.NormalMap | ShaderFeatures.Shadow | ShaderFeatures.LocalShadow | ShaderFeatures.LocalLights);
        if ((f & ShaderFeatures.Lightmap) == 0) f &= ~ShaderFeatures.DirectionalLightmap;
        return f;
    }

    public LitShaderProgram? Get(ShaderFeatures features)
    {
        features = Normalise(features);
        if (_programs.TryGetValue(features, out LitShaderProgram? program)) return program;
        try
        {
            program = new LitShaderProgram(features);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            program = null;
        }
        _programs[features] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (LitShaderProgram? p in _programs.Values) p?.Dispose();
        _programs.Clear();
    }
}
