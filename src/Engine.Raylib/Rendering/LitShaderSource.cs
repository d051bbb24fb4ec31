namespace Engine.RaylibBackend;

/// <summary>
/// GLSL 330 sources of the one program every material draws with: main colour x main texture, lit by ambient
/// (sky / equator / ground by normal), up to <see cref="MaxDirectionalLights"/> directional lights and
/// <see cref="MaxLocalLights"/> point or spot lights, then multiplied by the renderer's lightmap (on the second uv
/// channel, through the renderer's scale and offset), with optional fog. Lighting and fog are computed in the
/// engine's own (left-handed) world space; only the view matrix mirrors z for OpenGL.
/// </summary>
internal static class LitShaderSource
{
    public const int MaxDirectionalLights = 4;
    public const int MaxLocalLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvScaleOffset;
        uniform vec4 lightmapScaleOffset;

        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec2 fragLightmapUv;

        void main()
        {
            fragLightmapUv = vertexTexCoord2 * lightmapScaleOffset.xy + lightmapScaleOffset.zw;
            fragWorldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUv = vertexTexCoord * uvScaleOffset.xy + uvScaleOffset.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        #define MAX_DIR 4
        #define MAX_LOCAL 8
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec2 fragLightmapUv;

        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform int useLightmap;
        // 0: the texel is the light; above 0: RGBM with this range.
        uniform float lightmapRgbmRange;
        uniform vec4 mainColor;
        uniform int lit;
        uniform int useVertexColor;
        uniform float alphaCutoff;
        uniform int clipOn;
        uniform vec3 clipNormal;
        uniform vec3 clipPoint;
        uniform int opaque;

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

        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 cameraPos;

        out vec4 finalColor;

        vec3 ambientFor(vec3 n)
        {
            float up = n.y;
            if (up >= 0.0) return mix(ambientEquator, ambientSky, up);
            return mix(ambientEquator, ambientGround, -up);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * mainColor;
            if (useVertexColor == 1) albedo *= fragColor;
            if (albedo.a < alphaCutoff) discard;
            if (clipOn == 1 && dot(fragWorldPos - clipPoint, clipNormal) < 0.0) discard;

            vec3 rgb = albedo.rgb;
            if (lit == 1)
            {
                vec3 n = fragNormal;
                float len = length(n);
                vec3 light;
                if (len < 1e-5)
                {
                    // A mesh without normals still shows its colour rather than going black.
                    light = vec3(1.0);
                }
                else
                {
                    n /= len;
                    light = ambientFor(n);
                    for (int i = 0; i < MAX_DIR; i++)
                    {
                        if (i >= dirCount) break;
                        light += dirColor[i] * max(dot(n, dirToLight[i]), 0.0);
                    }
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
                        light += localColor[i] * max(dot(n, l), 0.0) * atten;
                    }
                }
                rgb *= light;
            }
            if (useLightmap == 1)
            {
                vec4 lm = texture(texture1, fragLightmapUv);
                rgb *= lightmapRgbmRange > 0.0 ? lm.rgb * (lm.a * lightmapRgbmRange) : lm.rgb;
            }
            if (lit == 1)
            {
                if (fogMode != 0)
                {
                    float d = length(fragWorldPos - cameraPos);
                    float f;
                    if (fogMode == 1) f = clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 1e-5), 0.0, 1.0);
                    else if (fogMode == 2) f = exp(-fogParams.x * d);
                    else f = exp(-(fogParams.x * d) * (fogParams.x * d));
                    rgb = mix(fogColor, rgb, clamp(f, 0.0, 1.0));
                }
            }
            finalColor = vec4(rgb, opaque == 1 ? 1.0 : albedo.a);
        }
        """;
}
