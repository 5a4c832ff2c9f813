namespace Brackwen.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the built-in shaders. One vertex stage; the fragment stage is one source with
/// a variant define. Attribute and uniform names are raylib's, so its mesh drawing feeds them.
/// </summary>
internal static class ShaderSources
{
    public const int MaxLights = 8;

    public const string Vertex = """
        #version 330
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
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPos[8];    // xyz position, w type: 0 directional, 1 point, 2 spot
        uniform vec4 lightDir[8];    // xyz direction the light shines in, w range
        uniform vec4 lightColor[8];  // rgb colour times intensity
        uniform vec4 lightCone[8];   // x cos of the outer half angle, y cos of the inner
        uniform vec4 fogParams;      // x mode (0 none, 1 linear, 2 exp, 3 exp2), y density, z start, w end
        uniform vec3 fogColor;
        uniform float worldUV;
        uniform float dissolve;
        uniform vec4 edgeColor;
        uniform vec4 xrayColor;
        out vec4 finalColor;

        vec4 albedo(vec3 n)
        {
            if (worldUV <= 0.0) return texture(texture0, fragTexCoord);
            // Level blocks of any size keep the same texel size: project the texture along the dominant axes.
            vec3 w = pow(abs(n), vec3(4.0));
            w /= (w.x + w.y + w.z);
            vec3 p = fragPosition * worldUV;
            return texture(texture0, p.zy) * w.x + texture(texture0, p.xz) * w.y + texture(texture0, p.xy) * w.z;
        }

        float fogFactor(float d)
        {
            int mode = int(fogParams.x + 0.5);
            if (mode == 1) return clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
            if (mode == 2) return exp(-fogParams.y * d);
            if (mode == 3) { float k = fogParams.y * d; return exp(-k * k); }
            return 1.0;
        }

        vec3 lighting(vec3 n, vec3 v)
        {
            vec3 sum = ambient;
            vec3 spec = vec3(0.0);
            for (int i = 0; i < 8; i++)
            {
                if (i >= lightCount) break;
                int type = int(lightPos[i].w + 0.5);
                vec3 l;
                float att = 1.0;
                if (type == 0)
                {
                    l = -lightDir[i].xyz;
                }
                else
                {
                    vec3 d = lightPos[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    float r = clamp(1.0 - (dist * dist) / (lightDir[i].w * lightDir[i].w), 0.0, 1.0);
                    att = r * r / (1.0 + 0.05 * dist * dist);
                    if (type == 2) att *= smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i].xyz));
                }
                float ndl = max(dot(n, l), 0.0);
                sum += lightColor[i].rgb * ndl * att;
                vec3 h = normalize(l + v);
                spec += lightColor[i].rgb * pow(max(dot(n, h), 0.0), 24.0) * 0.25 * att * step(0.0001, ndl);
            }
            return sum + spec;
        }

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
        #if defined(UNLIT)
            vec3 c = base.rgb;
        #else
            vec3 c = base.rgb * lighting(n, v);
        #endif
            c = mix(fogColor, c + emission, fogFactor(dist));
            finalColor = vec4(c, base.a);
        #endif
        }
        """;

    public static string Fragment(string? variant) =>
        "#version 330\n" + (variant == null ? "" : $"#define {variant}\n") + FragmentBody;
}
