namespace Brannok.DevBackend.Wire;

/// <summary>
/// Ends a connection's reads once nothing has arrived for a while, so clients that connect and stay
/// silent cannot hold the server's connections for ever. Restarted by every read that brings data.
/// </summary>
internal sealed class IdleTimer : IDisposable
{
    private readonly CancellationTokenSource _idle;
    private readonly CancellationTokenRegistration _stopping;
    private readonly CancellationToken _stoppingToken;
    private readonly TimeSpan _timeout;

    public IdleTimer(TimeSpan timeout, TimeProvider clock, CancellationToken stopping)
    {
        _timeout = timeout;
        _stoppingToken = stopping;
        _idle = new CancellationTokenSource(timeout, clock);
        _stopping = stopping.Register(static state => ((CancellationTokenSource)state!).Cancel(), _idle);
    }

    /// <summary>Cancelled when the connection has been idle too long or the server stops.</summary>
    public CancellationToken Token => _idle.Token;

    /// <summary>The reads ended because the connection was idle, not because the server stops.</summary>
    public bool Expired => _idle.IsCancellationRequested && !_stoppingToken.IsCancellationRequested;

    public void Restart() => _idle.CancelAfter(_timeout);

    public void Dispose()
    {
        _stopping.Dispose();
        _idle.Dispose();
    }
}
