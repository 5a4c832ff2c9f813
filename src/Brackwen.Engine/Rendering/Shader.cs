namespace Brackwen.Engine;

/// <summary>
/// A named way of drawing that the renderer knows. The built-in shaders and what they read:
/// <list type="bullet">
/// <item>"Standard": lit by the lights, fogged; "_Color", "_MainTex", "_WorldUV" (texture repeats per metre in world space; 0 uses the mesh's uv).</item>
/// <item>"Transparent": as Standard, blended by the colour's alpha.</item>
/// <item>"Unlit": colour and texture only, fogged; for lamps and emissive parts.</item>
/// <item>"Dissolve": Standard that burns away where a noise is below "_DissolveValue" (0 whole, 1 gone), with a glowing "_DissolveEdgeColor" edge.</item>
/// <item>"XRay": drawn after the level with the depth test off, a rim-lit tint of "_XrayInverseColor" that shows bodies through walls.</item>
/// <item>"Particles": additive, unlit.</item>
/// </list>
/// </summary>
public sealed class Shader
{
    public const string Standard = "Standard";
    public const string Transparent = "Transparent";
    public const string Unlit = "Unlit";
    public const string Dissolve = "Dissolve";
    public const string XRay = "XRay";
    public const string Particles = "Particles";

    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;
    public const int OverlayQueue = 4000;

    private static readonly Dictionary<string, Shader> builtIn = new(StringComparer.Ordinal)
    {
        [Standard] = new(Standard, GeometryQueue, [("_WorldUV", 0f)], []),
        [Transparent] = new(Transparent, TransparentQueue, [("_WorldUV", 0f)], []),
        [Unlit] = new(Unlit, GeometryQueue, [], []),
        [Dissolve] = new(Dissolve, GeometryQueue, [("_DissolveValue", 0f), ("_WorldUV", 0f)], [("_DissolveEdgeColor", new Color(1f, 0.45f, 0.1f))]),
        [XRay] = new(XRay, OverlayQueue, [], [("_XrayInverseColor", new Color(0.6f, 0.1f, 0.1f, 0.6f))]),
        [Particles] = new(Particles, TransparentQueue, [], []),
    };

    private Shader(string name, int renderQueue, (string, float)[] floats, (string, Color)[] colors)
    {
        this.name = name;
        this.renderQueue = renderQueue;
        FloatDefaults = floats;
        ColorDefaults = colors;
    }

    public string name { get; }

    /// <summary>Drawing order of materials that do not set their own: geometry 2000, transparent 3000, overlay 4000.</summary>
    public int renderQueue { get; }

    internal (string Name, float Value)[] FloatDefaults { get; }
    internal (string Name, Color Value)[] ColorDefaults { get; }

    /// <summary>A built-in shader by name, or null when there is none of that name.</summary>
    public static Shader? Find(string name) => builtIn.GetValueOrDefault(name ?? "");

    internal static Shader Default => builtIn[Standard];

    public override string ToString() => name;
}
