using Microsoft.Extensions.Hosting;

namespace Velstra.Tools;

/// <summary>
/// Keeps the web host from taking over Ctrl+C and SIGTERM: the server is stopped by whoever owns it (its
/// serve command on those signals, or a test), so it never swallows the process's signals.
/// </summary>
internal sealed class HostSignalsLeftAlone : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
