namespace Brackwen.Game;

/// <summary>
/// Makes a lamp's light waver and now and then drop out for a moment, so lit corners never feel
/// safe. Each lamp has its own rhythm, taken from its position.
/// </summary>
public sealed class LampFlicker : Behaviour
{
    /// <summary>How far the light wavers below its set intensity, as a share of it.</summary>
    public float waver = 0.12f;

    private Light? lamp;
    private float baseIntensity;
    private float phase;

    protected override void Start()
    {
        lamp = GetComponent<Light>();
        baseIntensity = lamp?.intensity ?? 0f;
        var p = transform.position;
        phase = MathF.Abs(p.X * 1.7f + p.Z * 3.1f) % 100f;
    }

    protected override void Update()
    {
        if (lamp == null) return;
        lamp.intensity = baseIntensity * Brightness(Time.time + phase, waver);
    }

    /// <summary>Brightness factor at a moment: a soft waver, with a short drop-out about every 9 seconds.</summary>
    internal static float Brightness(float t, float waver)
    {
        float soft = 1f - waver * (0.5f + 0.5f * MathF.Sin(t * 7.3f) * MathF.Sin(t * 2.9f));
        bool dropOut = t % 9.1f < 0.12f || t % 9.1f is > 0.2f and < 0.26f;
        return dropOut ? 0.15f : soft;
    }
}
