using Microsoft.Extensions.Logging;

namespace Brackwen.Fuzz;

/// <summary>A fault the fuzzer should report: an input the room service did not handle as it must.</summary>
internal sealed class FuzzFault(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The log of the code under test, which turns an error into a fault: the server and the client
/// catch their own exceptions and log them as errors, and for the fuzzer those are the finds.
/// </summary>
internal sealed class FaultLogger : ILogger
{
    public static readonly FaultLogger Instance = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= LogLevel.Error) throw new FuzzFault(formatter(state, exception), exception);
    }
}
