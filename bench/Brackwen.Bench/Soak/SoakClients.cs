using System.Diagnostics;

namespace Brackwen.Bench.Soak;

/// <summary>A part of the soak whose clients one thread serves: it is pumped every few milliseconds.</summary>
internal interface ISoakPart
{
    /// <summary>One pass: take in what arrived, send what is due, start or end what the part's schedule says.</summary>
    void Pump(double now);
    /// <summary>The part stops what it starts and lets its clients go.</summary>
    void Stop();
    /// <summary>What came of it, for the report.</summary>
    string Summary();
}

/// <summary>The thread that serves the soak's bare clients: the churn, the lobby and the hostile member's room.</summary>
internal sealed class SoakClients
{
    private const int PeriodMilliseconds = 5;
    private readonly IReadOnlyList<ISoakPart> _parts;
    private readonly Thread _thread;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _running = true;

    public SoakClients(IReadOnlyList<ISoakPart> parts)
    {
        _parts = parts;
        _thread = new Thread(Run) { IsBackground = true, Name = "soak clients" };
        _thread.Start();
    }

    public double Now => _clock.Elapsed.TotalSeconds;

    private void Run()
    {
        while (_running)
        {
            var now = Now;
            foreach (var part in _parts)
            {
                try { part.Pump(now); }
                catch (Exception e) { Console.Error.WriteLine($"soak: {part.GetType().Name} failed: {e}"); }
            }
            Thread.Sleep(PeriodMilliseconds);
        }
        foreach (var part in _parts) part.Stop();
    }

    /// <summary>Ends the passes; each part then lets its clients go.</summary>
    public void Stop()
    {
        _running = false;
        _thread.Join();
    }
}
