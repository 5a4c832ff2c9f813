namespace Brackwen.Engine;

/// <summary>What a clip does when its time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's (or the player's) own setting; plays once when nothing is set.</summary>
    Default = 0,

    /// <summary>Plays to the end, shows the last frame, then stops and rewinds.</summary>
    Once = 1,

    /// <summary>Same as <see cref="Once"/>.</summary>
    Clamp = 1,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,

    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong = 4,

    /// <summary>Plays to the end and keeps showing the last frame, still playing.</summary>
    ClampForever = 8,
}

internal static class WrapTime
{
    /// <summary>The time inside a clip of <paramref name="length"/> at which a state's running time samples.</summary>
    public static float Local(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, length),
            WrapMode.PingPong => Mathf.PingPong(time, length),
            _ => Math.Clamp(time, 0f, length),
        };
    }

    /// <summary>True when a state that plays once has run out (forwards past the end, or backwards past the start).</summary>
    public static bool RanOut(float time, float length, float speed, WrapMode mode) =>
        mode is WrapMode.Once or WrapMode.Default && (speed >= 0f ? time >= length : time <= 0f);
}
