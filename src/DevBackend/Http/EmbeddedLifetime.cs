using Microsoft.Extensions.Hosting;

namespace Brannok.DevBackend.Http;

/// <summary>
/// The HTTP host lives inside a larger process (the game, a test, the backend's own executable),
/// which owns the signals; the host must not stop itself on Ctrl+C or SIGTERM.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
