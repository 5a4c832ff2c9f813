namespace Brackwen.Engine;

/// <summary>
/// What one quality level means for drawing: how far the scene is drawn and where the fog closes it,
/// shadows, particles, lights and anti-aliasing. Renderers read <see cref="Current"/> each frame.
/// Lower levels draw less and hide the cut with nearer, thicker fog. <see cref="MaxLights"/> lamps
/// light each object per pixel within <see cref="PixelLightDistance"/> of the eye; further off up to
/// <see cref="VertexLights"/> light it per vertex (the directional light always does), and world-space
/// textures take one sample. Past <see cref="LowDetailDistance"/> meshes with a
/// <see cref="Mesh.lowDetail"/> are drawn with it.
/// </summary>
public sealed record QualityProfile(
    string Name,
    float DrawDistance,
    float FogStart,
    float FogEnd,
    bool Shadows,
    int ShadowMapSize,
    int MaxParticles,
    int MaxLights,
    int Msaa,
    int VertexLights,
    float PixelLightDistance,
    float LowDetailDistance)
{
    private static readonly QualityProfile[] levels =
    [
        new("Fastest", 40f, 5f, 38f, false, 0, 32, 1, 0, 2, 12f, 25f),
        new("Fast", 60f, 8f, 55f, false, 0, 64, 2, 0, 4, 20f, 35f),
        new("Simple", 80f, 10f, 75f, true, 512, 128, 2, 0, 4, 25f, 45f),
        new("Good", 120f, 12f, 110f, true, 1024, 256, 4, 2, 6, 35f, 60f),
        new("Beautiful", 180f, 15f, 160f, true, 2048, 512, 6, 4, 8, 50f, 80f),
        new("Fantastic", 250f, 18f, 220f, true, 4096, 1024, 8, 4, 8, 80f, 110f),
    ];

    /// <summary>The profile of a level of <see cref="QualitySettings.names"/>; out-of-range levels are clamped.</summary>
    public static QualityProfile For(int level) => levels[Math.Clamp(level, 0, levels.Length - 1)];

    public static QualityProfile Current => For(QualitySettings.GetQualityLevel());

    public static IReadOnlyList<QualityProfile> All => levels;
}
