namespace Engine.RaylibBackend;

/// <summary>
/// What one program variant computes. Every combination compiles to its own program with only the inputs, samplers
/// and branches it needs, so a plain lit surface draws with a small program.
/// </summary>
[Flags]
internal enum ShaderFeatures
{
    None = 0,
    /// <summary>Ambient and realtime lights, in linear space with a tone map.</summary>
    Lit = 1 << 0,
    /// <summary>Lit by a lightmap on the second uv channel: lit surfaces take it in place of the ambient and add the
    /// realtime lights to it; unlit lightmap-only surfaces show it alone.</summary>
    Lightmap = 1 << 1,
    /// <summary>Fog over lit surfaces; only with <see cref="Lit"/>.</summary>
    Fog = 1 << 2,
    VertexColor = 1 << 3,
    /// <summary>Fragments under an alpha threshold are dropped.</summary>
    Cutout = 1 << 4,
    /// <summary>Cut by a plane.</summary>
    Clip = 1 << 5,
    /// <summary>Highlights from each light; only with <see cref="Lit"/>.</summary>
    Specular = 1 << 6,
    /// <summary>Normals bent by a normal map; only with <see cref="Lit"/>.</summary>
    NormalMap = 1 << 7,
    /// <summary>A cube map seen in the mirror direction.</summary>
    Reflect = 1 << 8,
    /// <summary>The shadowed directional light is dimmed where its shadow map says; only with <see cref="Lit"/>.</summary>
    Shadow = 1 << 9,
    /// <summary>The lightmap's directional map turns its light towards the surface normal; only with
    /// <see cref="Lightmap"/>.</summary>
    DirectionalLightmap = 1 << 10,
    /// <summary>Spot and point lights are dimmed where their shadow maps say; only with <see cref="Lit"/>.</summary>
    LocalShadow = 1 << 11,
    /// <summary>The main texture is sampled; without it the main colour stands alone (as over a white texture).</summary>
    MainTexture = 1 << 12,
    /// <summary>Point and spot lights are summed; only with <see cref="Lit"/>, and only when the view has some.</summary>
    LocalLights = 1 << 13,
    /// <summary>The model matrix comes per instance from a vertex attribute: one draw for many renderers.</summary>
    Instanced = 1 << 14,
    /// <summary>The texture's alpha is glyph coverage, made full from the middle of a stroke's edge inwards.</summary>
    Glyph = 1 << 15,
}
