using Microsoft.Extensions.Logging;

namespace Brackwen.Lockstep;

/// <summary>The host's loggers with the client's name before every category, so the clients' lines can be told apart.</summary>
internal sealed class ClientLoggerFactory(ILoggerFactory inner, string client) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) => inner.CreateLogger(client + "/" + categoryName);

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    // The host owns the inner factory.
    public void Dispose() { }
}
