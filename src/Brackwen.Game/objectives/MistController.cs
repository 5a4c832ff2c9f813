using System.Collections;

namespace Brackwen.Game;

/// <summary>
/// Keeps dropping mist around the local player by the weather's humidity: dense mist every half
/// second from 0.7 up, light mist every second above 0.4, low mist every second and a half below.
/// Each drift is made within 30 m round the player (but not within 10 m, where it would hide the
/// view) and 5 m above, as the player's child so it moves along, and fades away by itself.
/// </summary>
public sealed class MistController : Behaviour
{
    public string? mist;
    public string? mistLow;
    public Transform? player;
    public Wind? wind;

    private static readonly WaitForSeconds half = new(0.5f);
    private static readonly WaitForSeconds one = new(1f);
    private Routine? spawning;

    protected override void OnEnable()
    {
        wind ??= GetComponent<Wind>();
        spawning = null;
    }

    protected override void Update()
    {
        // The local player's body, once it has one: the mist of each client is round its own player.
        if (player && spawning != null) return;
        var body = GameSettings.rc?.ourPlayer;
        if (!body) return;
        player = body!.transform;
        if (spawning != null) StopCoroutine(spawning);
        spawning = StartCoroutine(Spawning());
    }

    private IEnumerator Spawning()
    {
        while (player)
        {
            var at = player!.position + Around(Rng.Range(-30, 30), Rng.Range(-30, 30));
            float h = wind != null ? wind.humidity : 0f;
            Drop(h > 0.4f ? mist : mistLow, at);
            if (h >= 0.7f) yield return half;
            else if (h > 0.4f)
            {
                yield return half;
                yield return half;
            }
            else
            {
                yield return one;
                yield return half;
            }
        }
        spawning = null;
    }

    /// <summary>Nearest a puff comes to the player: one drawn closer, which would stand before the eyes as a wall, moves out to it.</summary>
    public const float ClearRadius = 10f;

    /// <summary>Where a puff drawn at (<paramref name="rx"/>, <paramref name="rz"/>) from the player goes: 5 m up, and at least <see cref="ClearRadius"/> away.</summary>
    public static Vector3 Around(int rx, int rz)
    {
        var flat = new Vector2(rx, rz);
        float d = flat.Length();
        if (d < ClearRadius) flat = d > 0f ? flat * (ClearRadius / d) : new Vector2(ClearRadius, 0f);
        return new Vector3(flat.X, 5f, flat.Y);
    }

    private void Drop(string? template, Vector3 at)
    {
        if (template == null || !Templates.Has(template) || !player) return;
        Templates.Instantiate(template, at, Quaternion.Identity, player);
    }
}

/// <summary>
/// The weather of a map as the mist reads it: a humidity from 0 to 1 that wanders slowly between
/// <see cref="low"/> and <see cref="high"/>, so the mist thickens and thins over minutes.
/// </summary>
public sealed class Wind : Behaviour
{
    public float humidity = 0.6f;
    public float low = 0.3f;
    public float high = 0.9f;
    /// <summary>Seconds of one slow swing of the humidity.</summary>
    public float period = 240f;
    public float phase;

    protected override void Update()
    {
        float t = Time.time / Math.Max(1f, period) * MathF.Tau + phase;
        float swing = 0.5f + 0.35f * MathF.Sin(t) + 0.15f * MathF.Sin(t * 2.7f + 1.3f);
        humidity = Mathf.Lerp(low, high, Mathf.Clamp01(swing));
    }
}
