namespace Brackwen.Engine;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

/// <summary>
/// A light: directional (along the transform's forward), point (to <see cref="range"/>) or spot (a cone
/// of <see cref="spotAngle"/> degrees along forward). A spot on a camera's object makes a flashlight.
/// </summary>
public sealed class Light : Behaviour
{
    private float rangeValue = 10f;
    private float spotAngleValue = 30f;
    private float intensityValue = 1f;

    public LightType type = LightType.Point;
    public Color color = Color.white;

    public float intensity { get => intensityValue; set => intensityValue = Math.Max(0f, value); }
    public float range { get => rangeValue; set => rangeValue = Math.Max(0.01f, value); }

    /// <summary>Full opening angle of a spot's cone in degrees, 1..179.</summary>
    public float spotAngle { get => spotAngleValue; set => spotAngleValue = Math.Clamp(value, 1f, 179f); }

    /// <summary>Part of the cone, from its axis, lit at full strength (0..1); the rest fades out.</summary>
    public float innerSpotFraction { get; set; } = 0.7f;

    /// <summary>A flashlight carried by <paramref name="eye"/>: a spot held low at the right, aimed a little down and in.</summary>
    public static Light AddFlashlight(Transform eye, Color colour, float intensity, float range)
    {
        var torch = new GameObject("Flashlight");
        torch.transform.SetParent(eye, false);
        torch.transform.localPosition = new Vector3(0.25f, -0.25f, 0.1f);
        torch.transform.localRotation = Rotation.Euler(-2.5f, -2f, 0f);
        var light = torch.AddComponent<Light>();
        light.type = LightType.Spot;
        light.color = colour;
        light.intensity = intensity;
        light.range = range;
        light.spotAngle = 46f;
        light.innerSpotFraction = 0.55f;
        return light;
    }

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}
