using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;

namespace Brekko.Server.Services;

/// <summary>
/// The services' connection cap, as a connection middleware placed before TLS: past the total or the per-address
/// count a new connection is answered 503 (plain HTTP only; under TLS it is just closed) and dropped at once, so
/// idle connections from one address cannot use up the process's open files.
/// </summary>
public sealed class ConnectionCap(ServicesSettings settings, bool tls) : IDisposable
{
    private readonly ConcurrencyLimiter total = new(new ConcurrencyLimiterOptions { PermitLimit = settings.MaxConnections, QueueLimit = 0 });

    private readonly PartitionedRateLimiter<string> perAddress = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetConcurrencyLimiter(key, _ => new ConcurrencyLimiterOptions { PermitLimit = settings.MaxConnectionsPerAddress, QueueLimit = 0 }));

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        using var all = total.AttemptAcquire();
        if (!all.IsAcquired)
        {
            await ServiceLimits.Refuse(connection, tls, "services: a connection past the total connection limit was refused").ConfigureAwait(false);
            return;
        }
        using var mine = perAddress.AttemptAcquire(ServiceLimits.AddressKey((connection.RemoteEndPoint as IPEndPoint)?.Address));
        if (!mine.IsAcquired)
        {
            await ServiceLimits.Refuse(connection, tls, "services: a connection past the per-address connection limit was refused").ConfigureAwait(false);
            return;
        }
        await next(connection).ConfigureAwait(false);
    };

    public void Dispose()
    {
        total.Dispose();
        perAddress.Dispose();
    }
}
