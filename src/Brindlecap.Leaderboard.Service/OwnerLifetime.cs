using Microsoft.Extensions.Hosting;

namespace Brindlecap.Leaderboard.Service;

/// <summary>
/// The service lives inside a process that is not its own (the game, or the service's executable), so it leaves the
/// process's signals to that owner: with the console lifetime, Ctrl+C and SIGTERM stopped only the service and the
/// game went on running.
/// </summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
