/*
 * Keeps formatted log messages in memory for a test to read. Loggers of every category append to
 * the one Lines list, so their messages stand together in the order they were logged; the category
 * name is not recorded.
 */
using Microsoft.Extensions.Logging;

namespace Brackwen.Game.Tests.Harness;

/// <summary>Collects the log lines of a test, exceptions included, so a test can show what went wrong.</summary>
public sealed class LogCapture : ILoggerFactory
{
    public List<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(Lines);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(List<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// No level is filtered out, so Trace and Debug messages are collected too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Add($"{logLevel}: {formatter(state, exception)}{(exception == null ? "" : " " + exception)}");
    }
}
