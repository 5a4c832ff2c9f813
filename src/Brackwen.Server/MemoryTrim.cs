namespace Brackwen.Server;

/// <summary>
/// Gives memory back once a load has passed. Collections follow allocation, and a server that has
/// emptied allocates next to nothing, so on its own it would keep what its busiest hour needed. When the
/// players have stayed at a quarter of their peak or fewer for a while (longer than the transport keeps
/// a closed connection), one compacting collection returns what was freed to the system; the peak then
/// starts again from there.
/// </summary>
public sealed class MemoryTrim
{
    /// <summary>Below this many players at the peak there is too little to give back.</summary>
    public const int SmallestPeak = 100;
    public const double QuietSeconds = 15;
    private int _peak;
    private double? _lowSince;

    /// <summary>Counts the players at a moment in seconds; true when the memory should be given back now.</summary>
    public bool Due(int players, double now)
    {
        _peak = Math.Max(_peak, players);
        if (_peak < SmallestPeak || players > _peak / 4)
        {
            _lowSince = null;
            return false;
        }
        _lowSince ??= now;
        if (now - _lowSince < QuietSeconds) return false;
        _peak = players;
        _lowSince = null;
        return true;
    }

    public static void GiveBack() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
