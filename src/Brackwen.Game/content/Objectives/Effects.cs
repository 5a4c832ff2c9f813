namespace Brackwen.Game;

/// <summary>A steady column of smoke from a broken generator's exhaust: a puff every so often from its particle burst.</summary>
public sealed class SmokePlume : Behaviour
{
    public float interval = 0.18f;
    private ParticleBurst? burst;
    private float next;

    protected override void Awake() => burst = GetComponent<ParticleBurst>();

    protected override void Update()
    {
        if (burst == null || Time.time < next) return;
        next = Time.time + interval;
        burst.Emit(1);
    }
}

/// <summary>
/// The flashing lights of a rescue vehicle, or a running generator's lamp: each light in turn takes
/// its colour for a beat while the others go dark, their lamp glass glowing with them.
/// </summary>
public sealed class Blinker : Behaviour
{
    public Light[] lights = [];
    /// <summary>The glass of each light, coloured while it shines and dimmed while it is dark.</summary>
    public Renderer?[] glass = [];
    public float beat = 0.35f;
    private float[] intensity = [];
    private Color[] colours = [];

    protected override void Start()
    {
        intensity = Array.ConvertAll(lights, l => l.intensity);
        colours = Array.ConvertAll(glass, g => g?.material?.color ?? Color.white);
    }

    protected override void Update()
    {
        if (lights.Length == 0) return;
        int on = (int)(Time.time / Math.Max(0.05f, beat)) % lights.Length;
        for (int i = 0; i < lights.Length; i++) lights[i].intensity = i == on ? intensity[i] : 0f;
        for (int i = 0; i < glass.Length && i < colours.Length; i++)
            if (glass[i]?.material is { } m) m.color = i % Math.Max(1, lights.Length) == on ? colours[i] : colours[i] * 0.25f;
    }
}

/// <summary>A running machine's shudder: while this is enabled, its body shakes a few millimetres about where it stands.</summary>
public sealed class Vibrate : Behaviour
{
    public Transform? body;
    public float amplitude = 0.012f;
    private Vector3 rest;

    protected override void OnEnable()
    {
        if (body != null) rest = body.localPosition;
    }

    protected override void OnDisable()
    {
        if (body != null) body.localPosition = rest;
    }

    protected override void Update()
    {
        if (body == null) return;
        float t = Time.time * 53f;
        body.localPosition = rest + new Vector3(MathF.Sin(t) * amplitude, MathF.Sin(t * 1.7f) * amplitude * 0.5f, MathF.Cos(t * 1.3f) * amplitude);
    }
}
