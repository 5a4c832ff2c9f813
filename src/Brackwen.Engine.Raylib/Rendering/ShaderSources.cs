namespace Brackwen.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the built-in shaders, one source per stage with variant defines. Attribute
/// and uniform names are raylib's, so its mesh drawing feeds them.
/// </summary>
/// <remarks>
/// Software rasterisers (llvmpipe on machines without a GPU) run every side of a branch for every
/// pixel and pay dearly for loops of a length known only at run time, so what differs between
/// draws is chosen by defines: LIT, DISSOLVE (lit too) or XRAY, else unlit; TEXTURE_UV (the mesh's
/// uv) or TEXTURE_WORLD (projected in world space along the surface's axes, with DOMINANT_AXIS along
/// the one it faces most), neither for untextured materials; and LIGHTS, the number of per-pixel
/// lights, so the light loop unrolls. One formula serves every kind of light, without a branch per
/// kind. Directional light, and lamps far from the eye, are worked out per vertex, where a loop costs
/// next to nothing.
/// </remarks>
internal static class ShaderSources
{
    /// <summary>Most lights one object is lit by per pixel: the lamps the budget lets through.</summary>
    public const int MaxPixelLights = LightBudget.MaxPixelLights;
    /// <summary>Most lights one object is lit by per vertex: the directional ones and the lamps the budget sends there.</summary>
    public const int MaxVertexLights = LightBudget.MaxVertexLights + MaxDirectionalLights;
    public const int MaxDirectionalLights = 2;

    /// <summary>
    /// The share of a light that reaches a point, and the way to the light. One formula for every kind:
    /// position w is 1 for a lamp and 0 for a directional light (whose xyz is then the way to it),
    /// direction w is 1 / range² (0 without a range), and a light without a cone has the cone (-2, -1).
    /// </summary>
    private const string Falloff = """
        float falloff(vec3 p, vec4 pos, vec4 dir, vec4 cone, out vec3 l)
        {
            vec3 d = pos.xyz - p * pos.w;
            float dist2 = dot(d, d);
            l = d * inversesqrt(max(dist2, 1e-8));
            float r = clamp(1.0 - dist2 * dir.w, 0.0, 1.0);
            return r * r / (1.0 + 0.05 * dist2 * pos.w) * smoothstep(cone.x, cone.y, dot(-l, dir.xyz));
        }
        """;

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        #if defined(LIT)
        uniform int vertexLightCount;
        uniform vec4 vertexLightPos[10];
        uniform vec4 vertexLightDir[10];
        uniform vec4 vertexLightColor[10];
        uniform vec4 vertexLightCone[10];
        out vec3 fragVertexLight;
        FALLOFF
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #if defined(LIT)
            // Lights of objects far from the eye, worked out per vertex and only blended across the triangle.
            vec3 sum = vec3(0.0);
            for (int i = 0; i < vertexLightCount; i++)
            {
                vec3 l;
                float att = falloff(fragPosition, vertexLightPos[i], vertexLightDir[i], vertexLightCone[i], l);
                sum += vertexLightColor[i].rgb * max(dot(fragNormal, l), 0.0) * att;
            }
            fragVertexLight = sum;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        #if defined(LIT)
        in vec3 fragVertexLight;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec4 lightPos[LIGHTS + 1];     // see falloff()
        uniform vec4 lightDir[LIGHTS + 1];
        uniform vec4 lightColor[LIGHTS + 1];   // rgb colour times intensity
        uniform vec4 lightCone[LIGHTS + 1];
        uniform vec4 fogParams;       // x exponential density, y squared density², z linear end, w 1 / (end - start)
        uniform float fogLinear;      // 1 for linear fog
        uniform vec3 fogColor;
        uniform float worldUV;
        uniform float dissolve;
        uniform vec4 edgeColor;
        uniform vec4 xrayColor;
        out vec4 finalColor;
        FALLOFF

        vec4 albedo(vec3 n)
        {
        #if defined(TEXTURE_WORLD)
            // Level blocks of any size keep the same texel size: project the texture along the dominant axes.
            vec3 p = fragPosition * worldUV;
            vec3 a = abs(n);
        #if defined(DOMINANT_AXIS)
            return texture(texture0, a.y >= max(a.x, a.z) ? p.xz : (a.x >= a.z ? p.zy : p.xy));
        #else
            vec3 w = a * a;
            w *= w;
            w /= (w.x + w.y + w.z);
            return texture(texture0, p.zy) * w.x + texture(texture0, p.xz) * w.y + texture(texture0, p.xy) * w.z;
        #endif
        #elif defined(TEXTURE_UV)
            return texture(texture0, fragTexCoord);
        #else
            return vec4(1.0);
        #endif
        }

        float fogFactor(float d)
        {
            float e = exp(-(fogParams.x * d + fogParams.y * d * d));
            float lin = clamp((fogParams.z - d) * fogParams.w, 0.0, 1.0);
            return mix(e, lin, fogLinear);
        }

        // The highlight, cos^24 by squaring: pow() is dear on software rasterisers.
        float shine(float c)
        {
            float x = max(c, 0.0);
            float x2 = x * x;
            float x4 = x2 * x2;
            float x8 = x4 * x4;
            return x8 * x8 * x8;
        }

        #if defined(LIT)
        vec3 lighting(vec3 n, vec3 v)
        {
            vec3 sum = ambient + fragVertexLight;
            vec3 spec = vec3(0.0);
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 l;
                float att = falloff(fragPosition, lightPos[i], lightDir[i], lightCone[i], l);
                float ndl = max(dot(n, l), 0.0);
                sum += lightColor[i].rgb * ndl * att;
                spec += lightColor[i].rgb * shine(dot(n, normalize(l + v))) * 0.25 * att * step(0.0001, ndl);
            }
            return sum + spec;
        }
        #endif

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.0001);
        #if defined(XRAY)
            float rim = 1.0 - abs(dot(n, v));
            finalColor = vec4(xrayColor.rgb, xrayColor.a * (0.25 + 0.75 * rim * rim));
        #else
            vec4 base = albedo(n) * colDiffuse * fragColor;
            vec3 emission = vec3(0.0);
        #if defined(DISSOLVE)
            // Spread the noise, which gathers around one half, over 0..1 so that 1 burns everything away.
            float noise = clamp((texture(texture1, fragTexCoord * 2.0).r - 0.25) * 2.0, 0.0, 1.0);
            if (noise < dissolve * 1.001) discard;
            float edge = 1.0 - smoothstep(0.0, 0.08, noise - dissolve);
            emission = edgeColor.rgb * edge * 3.0 * step(0.001, dissolve);
        #endif
        #if defined(LIT)
            vec3 c = base.rgb * lighting(n, v);
        #else
            vec3 c = base.rgb;
        #endif
            c = mix(fogColor, c + emission, fogFactor(dist));
            finalColor = vec4(c, base.a);
        #endif
        }
        """;

    public static string Vertex(IEnumerable<string> defines) => Source(defines, VertexBody);

    public static string Fragment(IEnumerable<string> defines) => Source(defines, FragmentBody);

    private static string Source(IEnumerable<string> defines, string body) =>
        "#version 330\n" + string.Concat(defines.Select(d => $"#define {d}\n")) + body.Replace("FALLOFF", Falloff);
}
