namespace Brackwen.Game;

/// <summary>
/// How one copy of the killer follows its player's "IsHide". The killer's own client is trusted; on
/// the others a hide has to keep to the power's timing, so a killer client that writes the key at
/// will gets no more out of it than the buttons give: the offer comes once a minute and a hide lasts
/// 15 seconds, so at most two hides start within any minute (one at the end of an offer, the next
/// at the start of the following one), and none outlasts its 15 seconds here, whether or not the
/// killer's client ever writes the end. A hide that breaks the timing is dropped with a log line.
/// </summary>
public sealed class HideWatch
{
    /// <summary>Hides that may start within one <see cref="KillerPower.HideOffer"/>.</summary>
    public const int HidesPerOffer = 2;

    /// <summary>Seconds by which arrival times on this client may differ from the killer's own timing.</summary>
    public const double Slack = 2.0;

    private readonly double[] starts = [double.NegativeInfinity, double.NegativeInfinity];
    private bool lastValue;
    private double since;

    /// <summary>Whether the killer is hidden as this copy shows it.</summary>
    public bool Hidden { get; private set; }

    /// <summary>
    /// Takes this frame's value of "IsHide" (null while the player has none) at network time
    /// <paramref name="now"/>; <paramref name="trusted"/> on the killer's own copy.
    /// </summary>
    public bool Update(bool? isHide, double now, bool trusted, string killer)
    {
        if (isHide is { } value)
        {
            if (value && !lastValue) Start(now, trusted, killer);
            else if (!value) Hidden = false;
            lastValue = value;
        }
        if (Hidden && !trusted && now - since > KillerPower.HideSeconds + Slack) Hidden = false;
        return Hidden;
    }

    private void Start(double now, bool trusted, string killer)
    {
        // The earliest of the kept starts is the one that leaves the window first.
        int oldest = starts[0] <= starts[1] ? 0 : 1;
        bool fits = trusted || now - starts[oldest] >= KillerPower.HideOffer - Slack;
        if (!fits)
        {
            Log.Warning($"hide of '{killer}' dropped: a third hide within {KillerPower.HideOffer:0} seconds breaks the power's timing");
            return;
        }
        starts[oldest] = now;
        since = now;
        Hidden = true;
    }
}
