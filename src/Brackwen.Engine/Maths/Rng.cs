namespace Brackwen.Engine;

/// <summary>The process's random numbers; seed it for repeatable tests.</summary>
public static class Rng
{
    private static System.Random random = new();

    public static void InitState(int seed) => random = new System.Random(seed);

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Range(float min, float maxInclusive)
    {
        const int steps = 1 << 24;
        float t = random.Next(steps + 1) / (float)steps;
        return min + (maxInclusive - min) * t;
    }

    /// <summary>0..1, both included.</summary>
    public static float value => Range(0f, 1f);

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(1f - z * z);
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);
}
