namespace Brackwen.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;

    public readonly float Life01 => lifetime <= 0f ? 1f : Mathf.Clamp01(age / lifetime);
}

/// <summary>
/// Short-lived glowing dots for impacts and muzzle flashes: <see cref="Emit"/> throws particles from
/// the transform into a cone around its forward; they fly, fall by <see cref="gravity"/>, and fade from
/// the start to the end colour and size over their lifetime. Simulated in scaled time each frame,
/// in a fixed pool (no allocation while running); drawn additively by the renderer.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    private Particle[] pool = new Particle[64];
    private int count;
    private uint seed = 0x9E3779B9u;

    public float lifetime = 0.5f;
    public float lifetimeJitter = 0.3f;
    public float speed = 4f;
    public float speedJitter = 0.5f;
    public float startSize = 0.08f;
    public float endSize = 0.02f;
    public Color startColor = new(1f, 0.8f, 0.4f, 1f);
    public Color endColor = new(1f, 0.2f, 0f, 0f);
    /// <summary>Downward acceleration in metres per second squared.</summary>
    public float gravity = 9.81f;
    /// <summary>Half angle of the emission cone around forward in degrees; 180 throws in every direction.</summary>
    public float spreadAngle = 30f;
    /// <summary>Particles thrown whenever the component is enabled (0: none).</summary>
    public int emitOnEnable;

    /// <summary>Most particles alive at once; emitting more replaces nothing and drops the excess.</summary>
    public int maxParticles
    {
        get => pool.Length;
        set
        {
            int n = Math.Clamp(value, 1, 100_000);
            if (n == pool.Length) return;
            Array.Resize(ref pool, n);
            count = Math.Min(count, n);
        }
    }

    public int particleCount => count;
    public bool isAlive => count > 0;
    public ReadOnlySpan<Particle> Live => pool.AsSpan(0, count);

    /// <summary>Throws <paramref name="n"/> particles now; returns how many fitted into the pool.</summary>
    public int Emit(int n)
    {
        if (n <= 0) return 0;
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        float cosSpread = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * Mathf.Deg2Rad);
        int made = 0;
        while (made < n && count < pool.Length)
        {
            var dir = Vector3.Transform(ConeDirection(cosSpread), rot);
            float s = Math.Max(0f, speed * (1f + speedJitter * (Next() * 2f - 1f)));
            pool[count++] = new Particle
            {
                position = origin,
                velocity = dir * s,
                age = 0f,
                lifetime = Math.Max(0.01f, lifetime * (1f + lifetimeJitter * (Next() * 2f - 1f))),
            };
            made++;
        }
        return made;
    }

    public void Clear() => count = 0;

    public float SizeAt(in Particle p) => Mathf.Lerp(startSize, endSize, p.Life01);
    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.Life01);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and drops the expired ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var fall = new Vector3(0f, -gravity * dt, 0f);
        int i = 0;
        while (i < count)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * dt;
            i++;
        }
    }

    protected internal override void OnEnable()
    {
        RenderWorld.Current.Add(this);
        seed ^= (uint)InstanceId * 2654435761u;
        if (seed == 0) seed = 1;
        if (emitOnEnable > 0) Emit(emitOnEnable);
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Current.Remove(this);
        count = 0;
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>A unit vector around +Z whose angle from it has cosine at least <paramref name="cosSpread"/>, spread evenly over the cap.</summary>
    private Vector3 ConeDirection(float cosSpread)
    {
        float z = 1f - Next() * (1f - cosSpread);
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        float a = Next() * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }
}
