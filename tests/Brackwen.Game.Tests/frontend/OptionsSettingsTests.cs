/*
 * Checks how stored graphics and mouse settings are applied when the settings component starts,
 * and which values replace missing or unusable ones. Values are stored first, then Start adds the
 * component and runs a frame, and the result is read from the shared settings.
 */
using Xunit;

namespace Brackwen.Game.Tests.frontend;

public sealed class OptionsSettingsTests : FrontendFixture
{
    /// <summary>
    /// The frame lets the new component start, so anything it should read must be stored before
    /// this call.
    /// </summary>
    private OptionsSettings Start()
    {
        var o = new GameObject("menu").AddComponent<OptionsSettings>();
        Frames(1);
        return o;
    }

    /// <summary>
    /// Levels run from 0 to 5, so 6 is the first value too high and -1 the first too low.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]   // six levels: (6 / 2) - 2
    [InlineData(9, 1)]
    [InlineData(6, 1)]
    [InlineData(-1, 1)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    public void The_stored_quality_is_applied_and_anything_out_of_range_falls_back_to_level_one(int? stored, int expected)
    {
        // Level 3 is expected by none of the cases, so a start that applied nothing would fail.
        QualitySettings.SetQualityLevel(3);
        if (stored is int q) SettingsStore.SetInt(SettingsKeys.Quality, q);
        var o = Start();
        Assert.Equal(QualitySettings.names, o.availableQualities);
        Assert.Equal(expected, o.selectedQuality);
        Assert.Equal(expected, QualitySettings.GetQualityLevel());
        Assert.Equal(QualitySettings.names[expected], QualityProfile.Current.Name);
        Assert.False(o.enabled);
    }

    [Theory]
    [InlineData(null, 3.5f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(float.NaN, 3.5f)]
    public void The_stored_sensitivity_reaches_the_shared_state_with_three_and_a_half_by_default(float? stored, float expected)
    {
        // An impossible starting value, so the check proves that the start wrote the shared field.
        GameSettings.mouseSensitivity = 99f;
        if (stored is float s) SettingsStore.SetFloat(SettingsKeys.MouseSensitivity, s);
        var o = Start();
        Assert.Equal(expected, o.mouseSensitivity);
        Assert.Equal(expected, GameSettings.mouseSensitivity);
        // Falling back to a default quality must not store it as if the player had chosen it.
        Assert.False(SettingsStore.HasKey(SettingsKeys.Quality));
    }

    /// <summary>
    /// Values outside the range move to its nearer end: 0.1 rises to the minimum and 3 drops to 1.
    /// NaN has no nearer end and gives the default 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, QualitySettings.MinRenderScale)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_stored_render_scale_is_applied_within_its_range(float? stored, float expected)
    {
        if (stored is float s) SettingsStore.SetFloat(SettingsKeys.RenderScale, s);
        Start();
        Assert.Equal(expected, QualitySettings.renderScale);
    }

    [Fact]
    public void Each_quality_level_draws_less_than_the_one_above_it()
    {
        var all = QualityProfile.All;
        Assert.Equal(QualitySettings.names, all.Select(p => p.Name));
        for (int i = 1; i < all.Count; i++)
        {
            Assert.True(all[i].DrawDistance > all[i - 1].DrawDistance);
            Assert.True(all[i].MaxParticles > all[i - 1].MaxParticles);
            Assert.True(all[i].FogEnd <= all[i].DrawDistance);
            // The number of lights may stay equal between neighbouring levels; the distances must
            // grow strictly.
            Assert.True(all[i].MaxLights >= all[i - 1].MaxLights && all[i].PixelLightDistance > all[i - 1].PixelLightDistance);
            Assert.True(all[i].LowDetailDistance > all[i - 1].LowDetailDistance && all[i].LowDetailDistance > all[i].PixelLightDistance);
        }
        // An index outside the list is held to its ends, so -4 gives the lowest level and 40 the
        // highest.
        Assert.Same(all[0], QualityProfile.For(-4));
        Assert.Same(all[^1], QualityProfile.For(40));
    }
}
