/*
 * Routes the engine's messages through one shared logger, which discards them until a factory is
 * set.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Engine;

/// <summary>The engine's and the scripts' log, on Microsoft.Extensions.Logging.</summary>
public static class Log
{
    private static ILoggerFactory factory = NullLoggerFactory.Instance;
    private static ILogger logger = NullLogger.Instance;

    /// <summary>Set by the host (console) or by tests (a capturing provider).</summary>
    public static ILoggerFactory Factory
    {
        get => factory;
        set
        {
            // Factory and logger change together, so later messages and For calls use the new
            // factory; loggers that For handed out earlier are not replaced.
            factory = value;
            logger = value.CreateLogger("Brackwen");
        }
    }

    public static ILogger For(string category) => factory.CreateLogger(category);

    /// <summary>
    /// The text is passed as an argument, not as the template, so braces in it are not parsed as
    /// placeholders.
    /// </summary>
    public static void Info(string message) => logger.LogInformation("{Message}", message);
    public static void Warning(string message) => logger.LogWarning("{Message}", message);
    public static void Error(string message) => logger.LogError("{Message}", message);
    public static void Exception(Exception e, string message) => logger.LogError(e, "{Message}", message);
}
