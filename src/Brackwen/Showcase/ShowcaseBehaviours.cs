using System.Numerics;
using Brackwen.Engine;

namespace Brackwen.Showcase;

/// <summary>Walks a rounded loop on the floor, facing where it goes, with a slight bob.</summary>
internal sealed class LoopWalker : Behaviour
{
    public float speed = 0.45f;
    private Vector3 centre;
    private float phase;

    protected override void Start() => centre = transform.position + new Vector3(1.8f, 0, 0);

    protected override void Update()
    {
        phase += Time.deltaTime * speed;
        var offset = new Vector3(-MathF.Cos(phase) * 1.8f, 0, MathF.Sin(phase * 2f) * 0.9f);
        var next = centre + offset + new Vector3(0, MathF.Abs(MathF.Sin(phase * 14f)) * 0.04f, 0);
        var dir = next - transform.position;
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = Rotation.LookRotation(dir);
        transform.position = next;
    }
}

/// <summary>Burns the object's material away and back, reading and writing "_DissolveValue".</summary>
internal sealed class DissolveCycle : Behaviour
{
    private Material?[] materials = [];

    protected override void Start()
    {
        var list = new List<Material?>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) list.Add(r.material);
        materials = list.ToArray();
    }

    protected override void Update()
    {
        float v = 0.3f + 0.3f * MathF.Sin(Time.time * 0.8f - 1.2f);
        foreach (var m in materials) m?.SetFloat("_DissolveValue", v);
    }
}

/// <summary>Makes a light waver like an old bulb on a bad supply.</summary>
internal sealed class LampFlicker : Behaviour
{
    public int seed;
    private Light? lamp;
    private float baseIntensity;

    protected override void Start()
    {
        lamp = GetComponent<Light>();
        baseIntensity = lamp?.intensity ?? 1f;
    }

    protected override void Update()
    {
        if (lamp == null) return;
        float t = Time.time * 9f + seed;
        float flicker = 0.82f + 0.12f * MathF.Sin(t) * MathF.Sin(t * 2.7f + 1.3f);
        // Now and then the bulb nearly dies for a moment.
        if (MathF.Sin(Time.time * 1.3f + seed * 0.7f) > 0.985f) flicker *= 0.25f;
        lamp.intensity = baseIntensity * flicker;
    }
}

/// <summary>Sways the camera slowly, as held by someone breathing hard.</summary>
internal sealed class HandheldSway : Behaviour
{
    private Quaternion rest;
    private Vector3 restPosition;

    protected override void Start()
    {
        rest = transform.rotation;
        restPosition = transform.position;
    }

    protected override void Update()
    {
        float t = Time.time;
        transform.rotation = rest * Rotation.Euler(MathF.Sin(t * 1.1f) * 0.8f, MathF.Sin(t * 0.37f) * 4f, MathF.Sin(t * 0.9f) * 0.4f);
        transform.position = restPosition + new Vector3(0, MathF.Sin(t * 2.2f) * 0.015f, 0);
    }
}

/// <summary>Throws a burst of the object's particles at a steady interval, as shots hitting the same spot.</summary>
internal sealed class BurstRepeater : Behaviour
{
    public float interval = 0.5f;
    public int count = 30;
    private ParticleBurst? burst;
    private float next;

    protected override void Start() => burst = GetComponent<ParticleBurst>();

    protected override void Update()
    {
        if (burst == null || Time.time < next) return;
        next = Time.time + interval;
        burst.Emit(count);
    }
}
