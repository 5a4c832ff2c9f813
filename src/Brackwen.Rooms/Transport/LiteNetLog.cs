using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Rooms;

/// <summary>
/// LiteNetLib's own diagnostics, which it writes to standard output unless it is given a logger,
/// sent to ours instead and limited to a few lines a period: a flood of bad datagrams costs a
/// handful of lines and a count, not a line each. LiteNetLib calls it from its socket threads.
/// </summary>
public sealed class LiteNetLog : INetLogger
{
    public const int LinesPerPeriod = 5;
    public const double PeriodSeconds = 10;

    private readonly object _gate = new();
    private readonly IClock _clock;
    private ILogger _logger;
    private double _periodStart = double.NegativeInfinity;
    private int _lines;
    private int _dropped;

    public LiteNetLog(ILogger logger, IClock clock)
    {
        _logger = logger;
        _clock = clock;
    }

    /// <summary>The one LiteNetLib writes to; our transports install it, and it discards until a host routes it.</summary>
    public static LiteNetLog Shared { get; } = new(NullLogger.Instance, SystemClock.Instance);

    /// <summary>Sends LiteNetLib's lines of this process to <paramref name="logger"/>.</summary>
    public static void Route(ILogger logger)
    {
        Install();
        lock (Shared._gate) Shared._logger = logger;
    }

    /// <summary>Makes <see cref="Shared"/> LiteNetLib's logger unless one is set already.</summary>
    internal static void Install() => NetDebug.Logger ??= Shared;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        lock (_gate)
        {
            double now = _clock.Now;
            if (now - _periodStart >= PeriodSeconds)
            {
                if (_dropped > 0)
                    _logger.LogWarning("{Dropped} more lines were not logged (at most {Lines} every {Seconds:0} s)", _dropped, LinesPerPeriod, PeriodSeconds);
                _periodStart = now;
                _lines = 0;
                _dropped = 0;
            }
            if (_lines == LinesPerPeriod)
            {
                _dropped++;
                return;
            }
            _lines++;
            _logger.Log(Level(level), "{Line}", Text(str, args));
        }
    }

    private static LogLevel Level(NetLogLevel level) => level switch
    {
        NetLogLevel.Error => LogLevel.Error,
        NetLogLevel.Warning => LogLevel.Warning,
        NetLogLevel.Info => LogLevel.Information,
        _ => LogLevel.Debug,
    };

    private static string Text(string str, object[] args)
    {
        if (args.Length == 0) return str;
        try { return string.Format(str, args); }
        catch (FormatException) { return str + " " + string.Join(" ", args); }
    }
}
