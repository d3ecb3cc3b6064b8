using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brekko.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brekko.Server.Services;

/// <summary>
/// The HTTP side of the server process: the remote app configuration document, device sign-in, leaderboards and
/// saved games, over one store. Runs beside the room server, stand-alone and embedded in the desktop program.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private readonly ConnectionCap? cap;

    private ServicesHost(WebApplication app, ServiceStore store, int port, ConnectionCap? cap)
    {
        this.app = app;
        this.cap = cap;
        Store = store;
        Port = port;
    }

    /// <summary>The port the services listen on (the chosen one when the settings asked for 0).</summary>
    public int Port { get; }

    public ServiceStore Store { get; }

    /// <summary>
    /// Opens the store and starts listening. Null, with the reason logged, when the store cannot be opened (a
    /// damaged file is left as it is for its owner to look at) or the port is taken.
    /// </summary>
    public static async Task<ServicesHost?> StartAsync(ServicesSettings settings)
    {
        ServiceStore store;
        try
        {
            store = settings.PostgresConnectionString is { } pg
                ? await ServiceStore.OpenPostgresAsync(pg).ConfigureAwait(false)
                : await ServiceStore.OpenSqliteAsync(Path.Combine(settings.DataFolder, settings.DatabaseFile)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The exception text of a connection failure can carry the connection string's host and user, never
            // its password; the type and message are enough to act on.
            Log.Error($"services: the store ({settings.StoreDescription}) could not be opened: {e.GetType().Name}: {e.Message}");
            return null;
        }

        X509Certificate2? certificate = null;
        if (settings.CertificateFile is { } file)
        {
            try
            {
                certificate = X509CertificateLoader.LoadPkcs12FromFile(file, settings.CertificatePassword);
            }
            catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
            {
                // Serving plain HTTP instead would send device secrets in the clear where the operator asked otherwise.
                Log.Error($"services: the certificate could not be loaded ({e.GetType().Name}); the services stay off");
                await store.DisposeAsync().ConfigureAwait(false);
                return null;
            }
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        if (settings.EnforceLimits)
        {
            builder.Services.AddRateLimiter(o => ServiceLimits.AddPolicies(o, settings));
            builder.Services.AddRequestTimeouts(o => o.DefaultPolicy = ServiceLimits.RequestTimeout(settings));
        }
        var address = IPAddress.TryParse(settings.BindAddress, out var ip) ? ip : IPAddress.Any;
        var cap = settings.EnforceLimits ? new ConnectionCap(settings, certificate != null) : null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // A saved game travels as base64 inside a small JSON object.
            k.Limits.MaxRequestBodySize = settings.MaxSavedGameBytes / 3 * 4 + 8192;
            if (settings.EnforceLimits) ServiceLimits.Apply(k.Limits, settings);
            k.Listen(address, settings.HttpPort, listen =>
            {
                // The cap comes first, so a refused connection costs no TLS handshake.
                if (cap != null) listen.Use(cap.Middleware);
                if (certificate != null) listen.UseHttps(certificate);
            });
        });
        var app = builder.Build();
        if (settings.EnforceLimits)
        {
            app.UseRateLimiter();
            app.UseRequestTimeouts();
        }
        new ServiceApi(store, settings).Map(app);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warning($"services: could not listen on {settings.BindAddress}:{settings.HttpPort} ({e.GetType().Name})");
            await app.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            cap?.Dispose();
            return null;
        }
        var port = settings.HttpPort;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        if (addresses?.FirstOrDefault() is { } first && Uri.TryCreate(first, UriKind.Absolute, out var uri)) port = uri.Port;
        var scheme = certificate != null ? "https" : "http";
        Log.Info($"services listening on {settings.BindAddress}:{port}, {scheme}, store {settings.StoreDescription}");
        if (certificate == null && !IPAddress.IsLoopback(address))
            Log.Warning($"services: no certificate ({ServicesSettings.CertificateVariable}); device secrets travel as plain HTTP");
        return new ServicesHost(app, store, port, cap);
    }

    /// <summary>Stops listening, lets running requests finish, and closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
        cap?.Dispose();
    }

    /// <summary>The owner of the process decides when it ends; the web host must not take over Ctrl+C.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
