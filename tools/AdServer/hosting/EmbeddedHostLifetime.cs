using Microsoft.Extensions.Hosting;

namespace Tidrel.AdServer;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the server runs inside test runners and the game, whose
/// Ctrl+C and SIGTERM are theirs to handle. The owner stops the server through <see cref="AdServerHost"/>.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
