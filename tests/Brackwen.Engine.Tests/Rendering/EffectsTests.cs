/*
 * Checks particle bursts, the fog factor and the lists of drawable things kept by
 * RenderWorld.Current. Bursts are advanced with Frames, since their particles age as the game
 * runs. The other tests change a setting or an object's state and then read the render world's
 * view of it.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Rendering;

public sealed class EffectsTests : EngineFixture
{
    [Fact]
    public void Bursts_fly_along_forward_fade_and_expire_on_game_time()
    {
        var go = new GameObject("sparks");
        go.transform.rotation = Rotation.LookRotation(Vector3.UnitX);
        var burst = go.AddComponent<ParticleBurst>();
        burst.maxParticles = 10;
        // Zero spread, gravity and jitter leave a straight path along forward and one common
        // lifetime, so the particles can be checked by position and fade.
        burst.spreadAngle = 0f;
        burst.gravity = 0f;
        burst.lifetime = 0.5f;
        burst.lifetimeJitter = 0f;
        burst.startColor = Color.white;
        burst.endColor = Color.clear;

        // Emit returns how many were really made: 25 are asked for and 10 fit. The next call finds
        // no room and makes none.
        Assert.Equal(10, burst.Emit(25));
        Assert.Equal(0, burst.Emit(1));
        Frames(15);
        foreach (var p in burst.Live)
        {
            Assert.True(p.position.X > 0.5f && MathF.Abs(p.position.Y) < 1e-3f && MathF.Abs(p.position.Z) < 1e-3f, $"particle at {p.position}");
            // Alpha runs from 1 in white to 0 in clear, so a middle value shows a particle partway
            // through its life.
            Assert.InRange(burst.ColorAt(p).a, 0.3f, 0.8f);
        }
        Frames(20);
        Assert.False(burst.isAlive);

        burst.emitOnEnable = 4;
        go.SetActive(false);
        go.SetActive(true);
        // Only the new four count, as the first ten have expired.
        Assert.Equal(4, burst.particleCount);
        Assert.Contains(burst, RenderWorld.Current.Particles);
        go.SetActive(false);
        Assert.DoesNotContain(burst, RenderWorld.Current.Particles);
        // Deactivating drops the live particles as well as the registration.
        Assert.Equal(0, burst.particleCount);
    }

    [Theory]
    [InlineData(FogMode.Linear, 5f, 0f, 10f, 20f, 1f)]
    [InlineData(FogMode.Linear, 15f, 0f, 10f, 20f, 0.5f)]
    [InlineData(FogMode.Linear, 25f, 0f, 10f, 20f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 0.1f, 0f, 0f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.1f, 0f, 0f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 20f, 0.1f, 0f, 0f, 0.01831564f)]
    public void Fog_factor_per_mode(FogMode mode, float distance, float density, float start, float end, float expected)
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = mode;
        RenderSettings.fogDensity = density;
        RenderSettings.fogStartDistance = start;
        RenderSettings.fogEndDistance = end;
        // The factor is the share of colour left. Linear at 15 gives (20 - 15) / (20 - 10) = 0.5.
        // Exponential at 10 gives e^-1, and the squared mode agrees there because 1 squared is 1;
        // at 20 it gives e^-4, about 0.018. The values set through RenderSettings are read back
        // from the current world.
        Assert.Equal(expected, RenderWorld.Current.Settings.FogFactor(distance), 4);
        RenderSettings.fog = false;
        Assert.Equal(1f, RenderWorld.Current.Settings.FogFactor(distance));
    }

    [Fact]
    public void Registries_follow_activation_and_destruction()
    {
        var a = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var c = Primitive.Create(PrimitiveType.Capsule).GetComponent<MeshRenderer>()!;
        var lamp = new GameObject("lamp").AddComponent<Light>();
        // Fetched once and checked again after later changes, so it has to reflect them live.
        var renderers = RenderWorld.Current.Renderers;
        Assert.Equal(3, renderers.Count);

        a.gameObject.SetActive(false);
        EngineObject.Destroy(b.gameObject);
        // A frame passes before the destroyed renderer is checked; the enabling and disabling
        // below must show at once.
        Frames(1);
        Assert.Equal([c], renderers);
        a.gameObject.SetActive(true);
        a.enabled = false;
        // An active object is not enough: the renderer itself must be enabled too.
        Assert.Equal([c], renderers);
        a.enabled = true;
        Assert.Equal(2, renderers.Count);
        Assert.Contains(a, renderers);

        Assert.Contains(lamp, RenderWorld.Current.Lights);
        lamp.enabled = false;
        Assert.Empty(RenderWorld.Current.Lights);
    }
}
