namespace Brackwen.Engine;

/// <summary>
/// How a surface is drawn: a shader and its named properties (floats, colours, textures). Named
/// properties the shader declares have its defaults until set. "_Color" and "_MainTex" are the
/// colour and main texture.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private Shader shaderValue;
    private int queue = -1;

    public Material(Shader? shader)
    {
        shaderValue = shader ?? Shader.Default;
        colors[ColorProperty] = Color.white;
    }

    /// <summary>A material of a built-in shader by name; an unknown name is an error rather than a silent default.</summary>
    public Material(string shaderName)
        : this(Shader.Find(shaderName) ?? throw new ArgumentException($"no shader named '{shaderName}'", nameof(shaderName))) { }

    /// <summary>An independent copy: shader, properties and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        name = source.name;
        queue = source.queue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public string name = "";

    public Shader shader
    {
        get => shaderValue;
        set { shaderValue = value ?? Shader.Default; Version++; }
    }

    /// <summary>Changes whenever a property or the shader changes.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer this material was made for by <see cref="Renderer.material"/>; null when shared.</summary>
    internal Renderer? Owner { get; set; }

    public Color color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture2D? mainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    /// <summary>Drawing order; -1 follows the shader. 2500 and above is drawn blended after the opaque geometry.</summary>
    public int renderQueue
    {
        get => queue >= 0 ? queue : shaderValue.renderQueue;
        set { queue = Math.Clamp(value, -1, 5000); Version++; }
    }

    public bool isTransparent => renderQueue >= 2500;

    public void SetFloat(string property, float value)
    {
        floats[CheckName(property)] = value;
        Version++;
    }

    public float GetFloat(string property)
    {
        if (floats.TryGetValue(property ?? "", out var v)) return v;
        foreach (var (n, d) in shaderValue.FloatDefaults) if (n == property) return d;
        return 0f;
    }

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetColor(string property, Color value)
    {
        colors[CheckName(property)] = value;
        Version++;
    }

    public Color GetColor(string property)
    {
        if (colors.TryGetValue(property ?? "", out var v)) return v;
        foreach (var (n, d) in shaderValue.ColorDefaults) if (n == property) return d;
        return Color.clear;
    }

    public void SetTexture(string property, Texture2D? value)
    {
        textures[CheckName(property)] = value;
        Version++;
    }

    public Texture2D? GetTexture(string property) => textures.GetValueOrDefault(property ?? "");

    /// <summary>True when the property is set on this material or declared by its shader.</summary>
    public bool HasProperty(string property)
    {
        if (string.IsNullOrEmpty(property)) return false;
        if (floats.ContainsKey(property) || colors.ContainsKey(property) || textures.ContainsKey(property)) return true;
        foreach (var (n, _) in shaderValue.FloatDefaults) if (n == property) return true;
        foreach (var (n, _) in shaderValue.ColorDefaults) if (n == property) return true;
        return property == MainTextureProperty;
    }

    private static string CheckName(string property) =>
        string.IsNullOrEmpty(property) ? throw new ArgumentException("a material property needs a name", nameof(property)) : property;

    public override string ToString() => $"{name} ({shaderValue.name})";
}
