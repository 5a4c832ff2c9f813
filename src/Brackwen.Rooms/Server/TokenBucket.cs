namespace Brackwen.Rooms.Server;

/// <summary>A rate limit: <c>perSecond</c> tokens flow in each second, and at most <c>capacity</c> wait.</summary>
internal sealed class TokenBucket
{
    private readonly double _perSecond;
    private readonly double _capacity;
    private double _tokens;
    private double _lastRefill;

    public TokenBucket(double perSecond, double capacity, double now)
    {
        _perSecond = perSecond;
        _capacity = _tokens = capacity;
        _lastRefill = now;
    }

    public bool Take(double now)
    {
        _tokens = Math.Min(_capacity, _tokens + (now - _lastRefill) * _perSecond);
        _lastRefill = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
