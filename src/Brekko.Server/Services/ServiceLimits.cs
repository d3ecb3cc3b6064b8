using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Brekko.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Brekko.Server.Services;

/// <summary>
/// What keeps one client from starving the others: Kestrel's own limits, a cap on the connections one address
/// holds (answered 503 and closed before any TLS work), and rate limits by address (account creation, sign-in)
/// and by account (writes), answered 429. Every refusal logs one fixed line, at most once a second.
/// </summary>
public static class ServiceLimits
{
    public const string AccountsPolicy = "accounts";
    public const string SignInPolicy = "signin";
    public const string WritesPolicy = "writes";

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>The services' throttled warnings: fixed texts, each at most once a second.</summary>
    public static readonly LogThrottle Warnings = new(() => Clock.Elapsed.TotalSeconds);

    private static readonly byte[] ServiceUnavailable =
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: application/json\r\nContent-Length: 21\r\nConnection: close\r\n\r\n{\"error\":\"too busy\"}\n"u8.ToArray();

    /// <summary>
    /// The key an address is counted under: IPv4 as it is (an IPv4-mapped IPv6 address as its IPv4 one), IPv6 by
    /// its /64 network, since one subscriber is commonly handed a whole /64 and could otherwise spread over it.
    /// </summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>Kestrel's own limits from the settings. Its connection count is a backstop a little above ours, so
    /// that the connections we refuse can still be told so.</summary>
    public static void Apply(KestrelServerLimits limits, ServicesSettings s)
    {
        limits.MaxConcurrentConnections = s.MaxConnections + Math.Max(64, s.MaxConnections / 4);
        limits.MaxConcurrentUpgradedConnections = s.MaxUpgradedConnections;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(s.RequestHeadersTimeoutSeconds);
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(s.KeepAliveTimeoutSeconds);
        limits.MinRequestBodyDataRate = new MinDataRate(s.MinDataRateBytesPerSecond, TimeSpan.FromSeconds(5));
        limits.MinResponseDataRate = new MinDataRate(s.MinDataRateBytesPerSecond, TimeSpan.FromSeconds(5));
    }

    /// <summary>Logs a refused connection's line and, on plain HTTP, tells the client so before it is dropped.</summary>
    internal static async Task Refuse(ConnectionContext connection, bool tls, string line)
    {
        Warnings.Warning(line);
        if (tls) return;
        try { await connection.Transport.Output.WriteAsync(ServiceUnavailable).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or InvalidOperationException or ConnectionResetException) { }
    }

    /// <summary>The rate-limit policies: account creation and sign-in by address, writes by the account the request
    /// names (by address when it names none). A refusal is 429 with the seconds to wait.</summary>
    public static void AddPolicies(RateLimiterOptions o, ServicesSettings s)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.AddPolicy(AccountsPolicy, c => RateLimitPartition.GetTokenBucketLimiter(Address(c),
            _ => Bucket(s.AccountCreationBurst, s.AccountCreationRefillSeconds)));
        o.AddPolicy(SignInPolicy, c => RateLimitPartition.GetTokenBucketLimiter(Address(c),
            _ => Bucket(s.SignInBurst, s.SignInRefillSeconds)));
        o.AddPolicy(WritesPolicy, c => RateLimitPartition.GetTokenBucketLimiter(
            DeviceCredentials.TryParse(c.Request.Headers.Authorization.ToString(), out var who) ? "account " + who.Id : Address(c),
            _ => Bucket(s.WriteBurst, s.WriteRefillSeconds)));
        o.OnRejected = async (context, token) =>
        {
            var policy = context.HttpContext.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
            Warnings.Warning(policy switch
            {
                AccountsPolicy => "services: an account creation over its address's rate was refused",
                SignInPolicy => "services: a sign-in over its address's rate was refused",
                _ => "services: a write over its account's rate was refused",
            });
            var response = context.HttpContext.Response;
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            response.ContentType = "application/json; charset=utf-8";
            await response.WriteAsync("{\"error\":\"too many requests\"}", token).ConfigureAwait(false);
        };
    }

    /// <summary>The whole time a request may take (a body trickling in within the minimum rate included): 503.</summary>
    public static RequestTimeoutPolicy RequestTimeout(ServicesSettings s) => new()
    {
        Timeout = TimeSpan.FromSeconds(s.RequestTimeoutSeconds),
        TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
        WriteTimeoutResponse = context =>
        {
            Warnings.Warning("services: a request over its time limit was cut off");
            return Task.CompletedTask;
        },
    };

    private static string Address(HttpContext c) => AddressKey(c.Connection.RemoteIpAddress);

    private static TokenBucketRateLimiterOptions Bucket(int burst, int refillSeconds) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = 1,
        ReplenishmentPeriod = TimeSpan.FromSeconds(refillSeconds),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
