namespace Brackwen.Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Fog and ambient light of one world.</summary>
public sealed class RenderSettingsState
{
    private float density = 0.01f;
    private float start;
    private float end = 300f;

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    public float FogDensity { get => density; set => density = Math.Max(0f, value); }
    public float FogStartDistance { get => start; set => start = Math.Max(0f, value); }
    public float FogEndDistance { get => end; set => end = Math.Max(0f, value); }

    /// <summary>
    /// A surface whose colour the fog keeps less than this share of differs from the fog's colour by
    /// under half a step of an 8-bit channel: it cannot be seen.
    /// </summary>
    public const float InvisibleShare = 1f / 512f;

    /// <summary>The distance past which the fog hides everything (infinity without fog or with no density).</summary>
    public float HiddenBeyond
    {
        get
        {
            if (!Fog) return float.PositiveInfinity;
            return FogMode switch
            {
                FogMode.Linear => end <= start ? start : end,
                FogMode.Exponential => density > 0f ? -MathF.Log(InvisibleShare) / density : float.PositiveInfinity,
                _ => density > 0f ? MathF.Sqrt(-MathF.Log(InvisibleShare)) / density : float.PositiveInfinity,
            };
        }
    }

    /// <summary>How much of a surface's colour survives the fog at a distance: 1 near, towards 0 far.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        return FogMode switch
        {
            FogMode.Linear => end <= start ? (distance < start ? 1f : 0f) : Mathf.Clamp01((end - distance) / (end - start)),
            FogMode.Exponential => MathF.Exp(-density * distance),
            _ => MathF.Exp(-(density * distance) * (density * distance)),
        };
    }
}

/// <summary>The current world's fog and ambient light.</summary>
public static class RenderSettings
{
    private static RenderSettingsState State => RenderWorld.Current.Settings;

    public static bool fog { get => State.Fog; set => State.Fog = value; }
    public static FogMode fogMode { get => State.FogMode; set => State.FogMode = value; }
    public static Color fogColor { get => State.FogColor; set => State.FogColor = value; }
    public static float fogDensity { get => State.FogDensity; set => State.FogDensity = value; }
    public static float fogStartDistance { get => State.FogStartDistance; set => State.FogStartDistance = value; }
    public static float fogEndDistance { get => State.FogEndDistance; set => State.FogEndDistance = value; }
    public static Color ambientLight { get => State.AmbientLight; set => State.AmbientLight = value; }
}
