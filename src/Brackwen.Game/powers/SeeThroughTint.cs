namespace Brackwen.Game;

/// <summary>
/// The see-through tint on every survivor's body: one material of the renderer's see-through shader,
/// shared by all survivors on this client, drawn over the level where its "_XrayInverseColor" is
/// not clear. The killer's power writes that colour on the killer's own client; it is clear
/// everywhere else, so nobody else sees survivors through walls.
/// </summary>
public static class SeeThroughTint
{
    public const string ColourProperty = "_XrayInverseColor";

    /// <summary>The tint while the power is on: red, opaque (255, 0, 0, 255).</summary>
    public static readonly Color On = new Color32(255, 0, 0, 255).ToColor();
    public static readonly Color Off = new Color32(255, 0, 0, 0).ToColor();

    private static readonly Lazy<Material> material = new(() =>
    {
        var m = new Material(Shader.XRay) { name = "SeeThrough" };
        m.SetColor(ColourProperty, Off);
        return m;
    });

    public static Material Material => material.Value;

    /// <summary>Adds the tint to every piece of a survivor's body as one more pass.</summary>
    public static void Apply(GameObject body)
    {
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>(true))
            r.sharedMaterials = [.. r.sharedMaterials, Material];
    }
}
