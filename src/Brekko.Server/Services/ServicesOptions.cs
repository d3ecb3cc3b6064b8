using Brekko.Engine.Services;

namespace Brekko.Server.Services;

/// <summary>
/// The stand-alone server's options for its HTTP side: <c>--http-port P</c>, <c>--data DIR</c> (folder of the
/// SQLite file; the user's data folder by default) and <c>--no-services</c>; <c>--bind ADDRESS</c> applies to both
/// sides. A PostgreSQL connection string is
/// read from the environment variable <see cref="PostgresVariable"/> rather than the command line, where other
/// users of the machine could read its password; so are the HTTPS certificate file and its password
/// (<see cref="ServicesSettings.CertificateVariable"/>, <see cref="ServicesSettings.CertificatePasswordVariable"/>).
/// </summary>
public static class ServicesOptions
{
    public const string PostgresVariable = "BREKKO_POSTGRES";

    public const string Usage = "[--http-port P] [--data DIR] [--no-services]";

    /// <summary>The settings for these arguments, or null when the services are switched off; an error text for a bad value.</summary>
    public static (ServicesSettings? Settings, string? Error) Parse(string[] args, string contentRoot)
    {
        if (args.Contains("--no-services")) return (null, null);
        var settings = ServicesSettings.Load(contentRoot);
        settings.DataFolder = Path.Combine(Preferences.DefaultFolder(), "server");
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--http-port":
                    if (!int.TryParse(args[i + 1], out var port) || port is < 0 or > 65535) return (null, "--http-port needs a port");
                    settings.HttpPort = port;
                    break;
                case "--bind":
                    settings.BindAddress = args[i + 1];
                    break;
                case "--max-per-address":
                    // The room side's option: a load harness on one machine needs many connections on both sides.
                    if (int.TryParse(args[i + 1], out var perAddress) && perAddress >= 1) settings.MaxConnectionsPerAddress = perAddress;
                    break;
                case "--data":
                    settings.DataFolder = Path.GetFullPath(args[i + 1]);
                    break;
            }
        }
        var pg = Environment.GetEnvironmentVariable(PostgresVariable);
        if (!string.IsNullOrWhiteSpace(pg)) settings.PostgresConnectionString = pg;
        var certificate = Environment.GetEnvironmentVariable(ServicesSettings.CertificateVariable);
        if (!string.IsNullOrWhiteSpace(certificate))
        {
            settings.CertificateFile = Path.GetFullPath(certificate);
            settings.CertificatePassword = Environment.GetEnvironmentVariable(ServicesSettings.CertificatePasswordVariable);
        }
        return (settings, null);
    }
}
