using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// GLSL 330 sources of the surface programs, one variant per <see cref="ShaderFeatures"/> combination: main colour x
/// main texture, and for shaded variants the ambient (sky / equator / ground by normal), up to
/// <see cref="MaxDirectionalLights"/> directional lights and <see cref="MaxLocalLights"/> point or spot lights, the
/// lightmap (second uv channel, through the renderer's scale and offset; with its directional map in the combined
/// directional mode), shadows of the sun and of up to <see cref="MaxShadowedLocalLights"/> spot or point lights,
/// highlights, a normal map, a reflection and fog. A lightmapped lit surface takes its lightmap in place of the
/// ambient light (the bake holds it) and adds the realtime lights on top. Shaded colour is worked out in linear space and brought back through a tone map whose shoulder starts at
/// <see cref="ToneMapKnee"/>, so dim and middle tones come out as the scene's colours say and bright ones roll off
/// instead of clipping. Unshaded variants show their colour as it is. Lighting is computed in the engine's own
/// (left-handed) world space; only the view matrix mirrors z for OpenGL.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxDirectionalLights = 4;
    public const int MaxLocalLights = 8;
    /// <summary>Spot and point lights whose shadows are drawn in one frame.</summary>
    public const int MaxShadowedLocalLights = 4;
    /// <summary>Shadow map tiles of those lights: one per spot light, six per point light.</summary>
    public const int MaxShadowFaces = 6 * MaxShadowedLocalLights;
    /// <summary>Linear value up to which the tone map leaves colour alone.</summary>
    public const float ToneMapKnee = 0.75f;

    public static string Vertex(ShaderFeatures f) => Header(f) + VertexBody;

    public static string Fragment(ShaderFeatures f) => Header(f) + FragmentBody;

    private static string Header(ShaderFeatures f)
    {
        var s = new StringBuilder("#version 330\n");
        foreach (ShaderFeatures flag in Enum.GetValues<ShaderFeatures>())
            if (flag != ShaderFeatures.None && f.HasFlag(flag)) s.Append("#define ").Append(Define(flag)).Append('\n');
        if ((f & (ShaderFeatures.Lit | ShaderFeatures.Lightmap)) != 0) s.Append("#define SHADED\n");
        if ((f & (ShaderFeatures.Lit | ShaderFeatures.Reflect | ShaderFeatures.DirectionalLightmap)) != 0) s.Append("#define NEEDS_NORMAL\n");
        s.Append("#define MAX_DIR ").Append(MaxDirectionalLights).Append('\n');
        s.Append("#define MAX_LOCAL ").Append(MaxLocalLights).Append('\n');
        if ((f & ShaderFeatures.LocalShadow) != 0) s.Append("#define MAX_SHADOW_FACES ").Append(MaxShadowFaces).Append('\n');
        s.Append("#define TONE_KNEE ").Append(ToneMapKnee.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        return s.ToString();
    }

    private static string Define(ShaderFeatures flag) => flag switch
    {
        ShaderFeatures.Lit => "LIT",
        ShaderFeatures.Lightmap => "LIGHTMAP",
        ShaderFeatures.Fog => "FOG",
        ShaderFeatures.VertexColor => "VERTEX_COLOR",
        ShaderFeatures.Cutout => "CUTOUT",
        ShaderFeatures.Clip => "CLIP",
        ShaderFeatures.Specular => "SPECULAR",
        ShaderFeatures.NormalMap => "NORMAL_MAP",
        ShaderFeatures.Reflect => "REFLECT",
        ShaderFeatures.Shadow => "SHADOW",
        ShaderFeatures.DirectionalLightmap => "DIR_LIGHTMAP",
        ShaderFeatures.LocalShadow => "LOCAL_SHADOW",
        ShaderFeatures.MainTexture => "MAIN_TEXTURE",
        ShaderFeatures.LocalLights => "LOCAL_LIGHTS",
        ShaderFeatures.Instanced => "INSTANCED",
        ShaderFeatures.Glyph => "GLYPH",
        _ => throw new ArgumentOutOfRangeException(nameof(flag)),
    };

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        #ifdef NEEDS_NORMAL
        in vec3 vertexNormal;
        #endif
        #ifdef VERTEX_COLOR
        in vec4 vertexColor;
        #endif
        #ifdef LIGHTMAP
        in vec2 vertexTexCoord2;
        #endif
        #ifdef INSTANCED
        // With instances, mvp holds the view and projection alone.
        in mat4 instanceTransform;
        #endif

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvScaleOffset;
        #ifdef LIGHTMAP
        uniform vec4 lightmapScaleOffset;
        #endif
        #ifdef NORMAL_MAP
        uniform vec4 bumpScaleOffset;
        #endif

        out vec3 fragWorldPos;
        #ifdef MAIN_TEXTURE
        out vec2 fragUv;
        #endif
        #ifdef NEEDS_NORMAL
        out vec3 fragNormal;
        #endif
        #ifdef VERTEX_COLOR
        out vec4 fragColor;
        #endif
        #ifdef LIGHTMAP
        out vec2 fragLightmapUv;
        #endif
        #ifdef NORMAL_MAP
        out vec2 fragBumpUv;
        #endif

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            gl_Position = mvp * world;
        #else
            fragWorldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifdef MAIN_TEXTURE
            fragUv = vertexTexCoord * uvScaleOffset.xy + uvScaleOffset.zw;
        #endif
        #ifdef NEEDS_NORMAL
        #ifdef INSTANCED
            // The inverse transpose up to a positive factor (the fragment normalises): the cofactors, turned with the
            // sign of the determinant.
            vec3 c0 = instanceTransform[0].xyz, c1 = instanceTransform[1].xyz, c2 = instanceTransform[2].xyz;
            mat3 normalMatrix = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            fragNormal = (dot(c0, normalMatrix[0]) < 0.0 ? -1.0 : 1.0) * (normalMatrix * vertexNormal);
        #else
            fragNormal = mat3(matNormal) * vertexNormal;
        #endif
        #endif
        #ifdef VERTEX_COLOR
            fragColor = vertexColor;
        #endif
        #ifdef LIGHTMAP
            fragLightmapUv = vertexTexCoord2 * lightmapScaleOffset.xy + lightmapScaleOffset.zw;
        #endif
        #ifdef NORMAL_MAP
            fragBumpUv = vertexTexCoord * bumpScaleOffset.xy + bumpScaleOffset.zw;
        #endif
        }
        """;

    private const string FragmentBody = """
        in vec3 fragWorldPos;
        #ifdef MAIN_TEXTURE
        in vec2 fragUv;
        #endif
        #ifdef NEEDS_NORMAL
        in vec3 fragNormal;
        #endif
        #ifdef VERTEX_COLOR
        in vec4 fragColor;
        #endif
        #ifdef LIGHTMAP
        in vec2 fragLightmapUv;
        #endif
        #ifdef NORMAL_MAP
        in vec2 fragBumpUv;
        #endif

        uniform sampler2D texture0;
        uniform vec4 mainColor;
        uniform int opaque;
        #ifdef CUTOUT
        uniform float alphaCutoff;
        #endif
        #ifdef CLIP
        uniform vec3 clipNormal;
        uniform vec3 clipPoint;
        #endif
        #ifdef LIGHTMAP
        uniform sampler2D texture1;
        // 0: the texel is the light; above 0: RGBM with this range.
        uniform float lightmapRgbmRange;
        #endif
        #ifdef DIR_LIGHTMAP
        uniform sampler2D lightmapDir;
        // What the decoded directional texel (rgb x alpha) is multiplied by to give the texel it was made from; 0 when
        // the texels are stored as they are.
        uniform float lightmapDirScale;
        #endif
        #ifdef NORMAL_MAP
        uniform sampler2D texture2;
        #endif
        #ifdef REFLECT
        uniform samplerCube cubeMap;
        // rgb: what the reflection is multiplied by (linear), a: 1 when a cube map is bound.
        uniform vec4 reflectColor;
        #endif
        #ifdef SPECULAR
        uniform vec3 specColor;
        uniform float specPower;
        #endif
        #if defined(LIT) || defined(REFLECT)
        uniform vec3 cameraPos;
        #endif
        #ifdef LIT
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform int dirCount;
        uniform vec3 dirToLight[MAX_DIR];
        uniform vec3 dirColor[MAX_DIR];
        uniform int localCount;
        uniform vec4 localPosRange[MAX_LOCAL];
        uniform vec3 localColor[MAX_LOCAL];
        // xyz: spot direction (the light's forward), w: cosine of the outer half angle; w <= -1 for point lights.
        uniform vec4 localSpot[MAX_LOCAL];
        #endif
        #ifdef SHADOW
        uniform mat4 shadowMatrix;
        uniform sampler2D shadowMap;
        // x strength, y depth bias, z 1 for soft edges, w one texel.
        uniform vec4 shadowParams;
        // The directional light the map belongs to.
        uniform int shadowLight;
        #endif
        #ifdef LOCAL_SHADOW
        uniform sampler2D localShadowMap;
        // Engine world space to a tile of the map: after the divide, xy is the place in the whole map.
        uniform mat4 shadowFaces[MAX_SHADOW_FACES];
        // x first tile of the light (-1: it casts none), y strength, z 1 for soft edges, w depth bias (world units).
        uniform vec4 localShadow[MAX_LOCAL];
        // The world size of one texel per unit of distance from the light.
        uniform float localShadowTexel[MAX_LOCAL];
        // x columns, y rows of tiles; zw one texel of the map.
        uniform vec4 shadowAtlas;
        #endif
        #ifdef FOG
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        #endif

        out vec4 finalColor;

        // Display colour to linear light and back with a gamma of 2: close to the display curve, and a multiply
        // and a square root instead of two powers per channel.
        vec3 toLinear(vec3 c) { c = max(c, vec3(0.0)); return c * c; }
        vec3 toDisplay(vec3 c) { return sqrt(max(c, vec3(0.0))); }

        // Leaves values up to the knee alone and rolls brighter ones off towards 1, keeping the hue.
        vec3 toneMap(vec3 c)
        {
            float m = max(c.r, max(c.g, c.b));
            if (m <= TONE_KNEE) return c;
            float w = 1.0 - TONE_KNEE;
            float mapped = TONE_KNEE + w * (1.0 - exp(-(m - TONE_KNEE) / w));
            return c * (mapped / m);
        }

        #ifdef LIT
        vec3 ambientFor(vec3 n)
        {
            float up = n.y;
            if (up >= 0.0) return mix(ambientEquator, ambientSky, up);
            return mix(ambientEquator, ambientGround, -up);
        }
        #endif

        #ifdef SHADOW
        // How much of the shadowed light reaches this point: 1 outside the map's box, less in the casters' shadow.
        float sunVisibility(float ndl)
        {
            vec3 ls = (shadowMatrix * vec4(fragWorldPos, 1.0)).xyz * 0.5 + 0.5;
            if (ls.x <= 0.0 || ls.x >= 1.0 || ls.y <= 0.0 || ls.y >= 1.0 || ls.z >= 1.0) return 1.0;
            // Grazing light needs more bias against self-shadowing.
            float depth = ls.z - shadowParams.y * (1.0 + 3.0 * (1.0 - clamp(ndl, 0.0, 1.0)));
            float lit = 0.0;
            if (shadowParams.z > 0.5)
            {
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        lit += depth <= texture(shadowMap, ls.xy + vec2(x, y) * shadowParams.w * 3.0).r ? 1.0 : 0.0;
                lit /= 9.0;
            }
            else lit = depth <= texture(shadowMap, ls.xy).r ? 1.0 : 0.0;
            return mix(1.0, lit, shadowParams.x);
        }
        #endif

        #ifdef LOCAL_SHADOW
        // How much of local light i reaches this point. Its map holds the distance to the nearest caster over the
        // light's range, seen through one tile (a spot light) or six, one per axis (a point light).
        float localVisibility(int i, vec3 toLight, float dist, float ndl)
        {
            vec4 s = localShadow[i];
            if (s.x < 0.0) return 1.0;
            int face = int(s.x + 0.5);
            if (localSpot[i].w <= -1.0)
            {
                vec3 a = abs(toLight);
                // The tiles look along +x, -x, +y, -y, +z, -z from the light.
                if (a.x >= a.y && a.x >= a.z) face += toLight.x < 0.0 ? 0 : 1;
                else if (a.y >= a.z) face += toLight.y < 0.0 ? 2 : 3;
                else face += toLight.z < 0.0 ? 4 : 5;
            }
            vec4 p = shadowFaces[face] * vec4(fragWorldPos, 1.0);
            if (p.w <= 1e-6) return 1.0;
            vec2 uv = p.xy / p.w;
            vec2 tile = vec2(mod(float(face), shadowAtlas.x), floor(float(face) / shadowAtlas.x));
            vec2 lo = tile / shadowAtlas.xy, hi = (tile + 1.0) / shadowAtlas.xy;
            if (uv.x < lo.x || uv.y < lo.y || uv.x > hi.x || uv.y > hi.y) return 1.0;
            // Samples stay inside the tile: its neighbour looks elsewhere.
            lo += shadowAtlas.zw * 0.5;
            hi -= shadowAtlas.zw * 0.5;
            // Texels grow with the distance; grazing light needs more bias against self-shadowing.
            float texel = localShadowTexel[i] * dist;
            float depth = (dist - s.w - texel * (1.5 + 3.0 * (1.0 - clamp(ndl, 0.0, 1.0)))) / localPosRange[i].w;
            float lit = 0.0;
            if (s.z > 0.5)
            {
                for (int x = -1; x <= 1; x++)
                    for (int y = -1; y <= 1; y++)
                        lit += depth <= texture(localShadowMap, clamp(uv + vec2(x, y) * shadowAtlas.zw * 2.5, lo, hi)).r ? 1.0 : 0.0;
                lit /= 9.0;
            }
            else lit = depth <= texture(localShadowMap, clamp(uv, lo, hi)).r ? 1.0 : 0.0;
            return mix(1.0, lit, s.y);
        }
        #endif

        #ifdef DIR_LIGHTMAP
        // The directional map turns the lightmap's light towards where it came from: a half-Lambert term against
        // the dominant direction, whose length says how directional the light is (0: from all sides alike). It is
        // measured against the normal the bake lit (the mesh's own), so that normal gets the colour map's light as it
        // is and a bent normal gets more or less of it.
        float directionalShade(vec3 n, vec3 n0)
        {
            vec4 t = texture(lightmapDir, fragLightmapUv);
            vec3 texel = lightmapDirScale > 0.0 ? t.rgb * (t.a * lightmapDirScale) : t.rgb;
            vec3 d = texel * 2.0 - 1.0;
            float len = length(d);
            if (len > 1.0) d /= len;
            float baked = dot(n0, d) * 0.5 + 0.5;
            return max(dot(n, d) * 0.5 + 0.5, 0.0) / max(baked, 0.1);
        }
        #endif

        #ifdef NORMAL_MAP
        // The surface frame from screen-space derivatives, so meshes need no tangents. Its sign follows the
        // triangle's orientation on screen, which the left-handed world turns over; s puts it back.
        vec3 bentNormal(vec3 n)
        {
            vec4 t = texture(texture2, fragBumpUv);
            // Normal maps arrive with x in alpha and y in green.
            vec2 xy = vec2(t.a, t.g) * 2.0 - 1.0;
            vec3 tn = vec3(xy, sqrt(clamp(1.0 - dot(xy, xy), 0.0, 1.0)));
            vec3 dp1 = dFdx(fragWorldPos), dp2 = dFdy(fragWorldPos);
            vec2 duv1 = dFdx(fragBumpUv), duv2 = dFdy(fragBumpUv);
            vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
            vec3 tangent = dp2perp * duv1.x + dp1perp * duv2.x;
            vec3 bitangent = dp2perp * duv1.y + dp1perp * duv2.y;
            float len2 = max(dot(tangent, tangent), dot(bitangent, bitangent));
            if (len2 < 1e-20) return n;
            float s = dot(cross(dp1, dp2), n) < 0.0 ? -1.0 : 1.0;
            float inv = s * inversesqrt(len2);
            return normalize(tangent * inv * tn.x + bitangent * inv * tn.y + n * tn.z);
        }
        #endif

        void main()
        {
            vec4 albedo = mainColor;
        #ifdef MAIN_TEXTURE
            albedo = texture(texture0, fragUv) * mainColor;
        #endif
        #ifdef GLYPH
            // Text drawn small samples coarse mip levels, where strokes thin out to partial coverage: full from
            // 0.625 on, so a glyph's inside shows its colour exactly and only its edges blend.
            albedo.a = mainColor.a * clamp(texture(texture0, fragUv).a * 2.0 - 0.25, 0.0, 1.0);
        #endif
        #ifdef VERTEX_COLOR
            albedo *= fragColor;
        #endif
        #ifdef CUTOUT
            if (albedo.a < alphaCutoff) discard;
        #endif
        #ifdef CLIP
            if (dot(fragWorldPos - clipPoint, clipNormal) < 0.0) discard;
        #endif

        #ifdef NEEDS_NORMAL
            vec3 n = fragNormal;
            float nlen = length(n);
            bool hasNormal = nlen >= 1e-5;
            n = hasNormal ? n / nlen : vec3(0.0, 1.0, 0.0);
            // Seen from behind (double-sided surfaces), the surface faces the other way.
            if (!gl_FrontFacing) n = -n;
        #ifdef CLIP
            // Inside a cut solid the far faces show through the cut: shaded as the cap on the cutting plane, they
            // close it.
            if (!gl_FrontFacing) { n = -normalize(clipNormal); hasNormal = true; }
        #endif
            vec3 n0 = n;
        #ifdef NORMAL_MAP
            if (hasNormal && gl_FrontFacing) n = bentNormal(n);
        #endif
        #endif
        #if defined(LIT) || defined(REFLECT)
            vec3 toEye = normalize(cameraPos - fragWorldPos);
        #endif

            vec3 rgb;
        #ifdef SHADED
            vec3 base = toLinear(albedo.rgb);
            vec3 light = vec3(1.0);
            vec3 highlight = vec3(0.0);
        #ifdef LIT
            vec3 direct = vec3(0.0);
            if (hasNormal)
            {
                for (int i = 0; i < MAX_DIR; i++)
                {
                    if (i >= dirCount) break;
                    float ndl = dot(n, dirToLight[i]);
                    if (ndl <= 0.0) continue;
                    float visible = 1.0;
        #ifdef SHADOW
                    if (i == shadowLight) visible = sunVisibility(ndl);
        #endif
                    direct += dirColor[i] * ndl * visible;
        #ifdef SPECULAR
                    highlight += dirColor[i] * visible * pow(max(dot(n, normalize(dirToLight[i] + toEye)), 0.0), specPower);
        #endif
                }
        #ifdef LOCAL_LIGHTS
                for (int i = 0; i < MAX_LOCAL; i++)
                {
                    if (i >= localCount) break;
                    vec3 toLight = localPosRange[i].xyz - fragWorldPos;
                    float dist = length(toLight);
                    float range = localPosRange[i].w;
                    if (dist >= range || dist < 1e-6) continue;
                    vec3 l = toLight / dist;
                    float r = dist / range;
                    float atten = clamp(1.0 - r * r, 0.0, 1.0);
                    atten *= atten;
                    float cosOuter = localSpot[i].w;
                    if (cosOuter > -1.0)
                    {
                        float cosAngle = dot(-l, localSpot[i].xyz);
                        float cosInner = mix(cosOuter, 1.0, 0.2);
                        atten *= smoothstep(cosOuter, cosInner, cosAngle);
                    }
                    float ndl = dot(n, l);
                    if (ndl <= 0.0 || atten <= 0.0) continue;
        #ifdef LOCAL_SHADOW
                    atten *= localVisibility(i, toLight, dist, ndl);
        #endif
                    direct += localColor[i] * ndl * atten;
        #ifdef SPECULAR
                    highlight += localColor[i] * atten * pow(max(dot(n, normalize(l + toEye)), 0.0), specPower);
        #endif
                }
        #endif
            }
        #ifdef LIGHTMAP
            light = direct;
        #else
            if (hasNormal) light = ambientFor(n) + direct;
        #endif
        #endif
        #ifdef LIGHTMAP
            vec4 lm = texture(texture1, fragLightmapUv);
            vec3 baked = lightmapRgbmRange > 0.0 ? lm.rgb * (lm.a * lightmapRgbmRange) : lm.rgb;
        #ifdef DIR_LIGHTMAP
            if (hasNormal) baked *= directionalShade(n, n0);
        #endif
        #ifdef LIT
            light += toLinear(baked);
        #else
            light = toLinear(baked);
        #endif
        #endif
            vec3 lin = base * light;
        #ifdef SPECULAR
            // The legacy families keep their gloss in the main texture's alpha.
            lin += highlight * specColor * albedo.a;
        #endif
        #ifdef REFLECT
            // The main texture's alpha masks the reflection, as in the legacy families.
            if (reflectColor.a > 0.5) lin += toLinear(texture(cubeMap, reflect(-toEye, n)).rgb) * reflectColor.rgb * albedo.a;
        #endif
        #ifdef FOG
            float d = length(fragWorldPos - cameraPos);
            float f;
            if (fogMode == 1) f = clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 1e-5), 0.0, 1.0);
            else if (fogMode == 2) f = exp(-fogParams.x * d);
            else f = exp(-(fogParams.x * d) * (fogParams.x * d));
            lin = mix(fogColor, lin, clamp(f, 0.0, 1.0));
        #endif
            rgb = toDisplay(toneMap(lin));
        #else
            rgb = albedo.rgb;
        #ifdef REFLECT
            if (reflectColor.a > 0.5) rgb += texture(cubeMap, reflect(-toEye, n)).rgb * toDisplay(reflectColor.rgb) * albedo.a;
        #endif
        #endif
            finalColor = vec4(rgb, opaque == 1 ? 1.0 : albedo.a);
        }
        """;
}
