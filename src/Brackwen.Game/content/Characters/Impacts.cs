/*
 * Registers four impact effects with Templates, each under a constant name that is also the name
 * of its object. Register passes the colours, particle count, speed and gravity to Set, which
 * wraps them in a factory, so it has to run before an effect is requested by name.
 */
namespace Brackwen.Game;

/// <summary>The impact effects shots leave: a short burst of dust, sparks, splinters or blood that removes itself.</summary>
internal static class Impacts
{
    public const string Concrete = "ImpactConcrete";
    public const string Metal = "ImpactMetal";
    public const string Wood = "ImpactWood";
    public const string Blood = "ImpactBlood";

    public static void Register()
    {
        // The end colours have zero alpha, so particles end fully transparent.
        Set(Concrete, new Color(0.6f, 0.58f, 0.55f, 0.9f), new Color(0.4f, 0.4f, 0.4f, 0f), 14, 2.5f, 9.81f);
        Set(Metal, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.3f, 0f, 0f), 18, 6f, 9.81f);
        Set(Wood, new Color(0.5f, 0.35f, 0.2f), new Color(0.3f, 0.2f, 0.1f, 0f), 12, 3f, 9.81f);
        Set(Blood, new Color(0.55f, 0.02f, 0.02f), new Color(0.3f, 0f, 0f, 0f), 20, 2.5f, 6f);
    }

    private static void Set(string name, Color start, Color end, int count, float speed, float gravity) => Templates.Set(name, () =>
    {
        var go = new GameObject(name);
        var burst = go.AddComponent<ParticleBurst>();
        burst.startColor = start;
        burst.endColor = end;
        burst.emitOnEnable = count;
        burst.speed = speed;
        burst.gravity = gravity;
        burst.spreadAngle = 60f;
        burst.lifetime = 0.6f;
        // Must stay above the 0.6 lifetime, or the burst would be cut short.
        go.AddComponent<BulletAutoDestroy>().timeOut = 2f;
        return go;
    });
}
