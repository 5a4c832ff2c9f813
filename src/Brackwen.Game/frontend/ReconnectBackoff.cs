namespace Brackwen.Game;

/// <summary>
/// The wait before the menu tries the room service again after a failed connection: 1, 2, 4 and 8
/// seconds, then every 15 seconds, until a connection succeeds. Without it the menu would try once a
/// frame and flood the server (and the log) while it is down or refusing this client.
/// </summary>
public sealed class ReconnectBackoff
{
    public const double FirstWait = 1;
    public const double LongestWait = 15;

    private double nextAttempt = double.NegativeInfinity;
    private int failures;

    /// <summary>The wait that follows the next failure.</summary>
    public double NextWait => Math.Min(LongestWait, FirstWait * Math.Pow(2, failures));

    public bool Due(double now) => now >= nextAttempt;

    public void Failed(double now)
    {
        nextAttempt = now + NextWait;
        if (NextWait < LongestWait) failures++;
    }

    public void Reset()
    {
        failures = 0;
        nextAttempt = double.NegativeInfinity;
    }
}
