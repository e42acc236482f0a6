using Microsoft.Extensions.Logging;

namespace Brindlecap.Leaderboard.Service;

/// <summary>Hands the web host's loggers to the logger factory of whoever hosts the service (the game or the executable).</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory logs) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => logs.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
