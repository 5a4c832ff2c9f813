namespace Brackwen.Rooms.Client;

/// <summary>
/// Estimates the server clock from ping round trips: of the last few samples the one with the shortest
/// round trip gives the offset, since its half-way guess is the least wrong.
/// </summary>
internal sealed class TimeSync
{
    private const int Samples = 8;
    private readonly Queue<(double Rtt, double Offset)> _samples = new(Samples + 1);
    private double _smoothedRtt = -1;

    public double Offset { get; private set; }
    public int SampleCount { get; private set; }
    public int PingMilliseconds => _smoothedRtt < 0 ? 0 : (int)Math.Round(_smoothedRtt * 1000);

    public void Reset(double serverTime, double localNow)
    {
        _samples.Clear();
        _smoothedRtt = -1;
        SampleCount = 0;
        Offset = serverTime - localNow;
    }

    public void AddSample(double sentAt, double serverTime, double receivedAt)
    {
        var rtt = receivedAt - sentAt;
        if (rtt < 0 || rtt > 10) return;
        _samples.Enqueue((rtt, serverTime + rtt / 2 - receivedAt));
        if (_samples.Count > Samples) _samples.Dequeue();
        Offset = ShortestRoundTrip().Offset;
        _smoothedRtt = _smoothedRtt < 0 ? rtt : _smoothedRtt * 0.8 + rtt * 0.2;
        SampleCount++;
    }

    // The first of the shortest, as MinBy picks; a loop, since a sample arrives every second.
    private (double Rtt, double Offset) ShortestRoundTrip()
    {
        var best = (Rtt: double.MaxValue, Offset: 0.0);
        foreach (var s in _samples)
            if (s.Rtt < best.Rtt) best = s;
        return best;
    }
}
