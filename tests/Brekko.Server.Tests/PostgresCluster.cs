/*
 * Runs a throwaway PostgreSQL server through its own command line tools. Callers check Available
 * first, then take Shared, which starts the cluster once, and call NewDatabase for an empty
 * database of their own. The constructor creates the folder and password file, initialises the
 * data and starts the server, in that order. Dispose stops the server and deletes the folder when
 * the process exits.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Brekko.Server.Tests;

/// <summary>
/// A private PostgreSQL server for one test run: a fresh cluster in a temp folder on a free loopback port, with a
/// random password, stopped and removed at the end. Available where Debian's PostgreSQL is installed (the test
/// command installs it); as root the cluster runs as the "postgres" user, which PostgreSQL insists on.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<string?> BinFolder = new(FindBin);
    private static readonly object Gate = new();
    private static PostgresCluster? shared;

    private readonly string folder;
    private readonly string bin;
    private readonly bool asPostgresUser;

    public static bool Available => BinFolder.Value != null;

    /// <summary>The run's cluster, started on first use; stopped when the process exits.</summary>
    public static PostgresCluster Shared
    {
        get
        {
            // Tests that ask at the same time wait here for one start. If the constructor throws,
            // shared stays null and the next caller tries again.
            lock (Gate)
            {
                if (shared != null) return shared;
                shared = new PostgresCluster(BinFolder.Value ?? throw new InvalidOperationException("PostgreSQL is not installed"));
                AppDomain.CurrentDomain.ProcessExit += (_, _) => shared.Dispose();
                return shared;
            }
        }
    }

    public string Password { get; }
    public int Port { get; }

    private PostgresCluster(string bin)
    {
        this.bin = bin;
        asPostgresUser = Environment.UserName == "root";
        folder = Path.Combine(Path.GetTempPath(), "brekko-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Hex digits need no quoting in the connection strings.
        Password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var pwfile = Path.Combine(folder, "pw");
        File.WriteAllText(pwfile, Password);
        var data = Path.Combine(folder, "data");
        // Done after the password file is written and before initdb, which runs as postgres and
        // must read that file and write to the folder.
        if (asPostgresUser) Run("chown", $"-R postgres {folder}", asUser: false);
        Run(Path.Combine(bin, "initdb"), $"-D {data} -U brekko -A scram-sha-256 --pwfile={pwfile} -E UTF8 --no-sync");
        Port = FreePort();
        // With -w the command returns only once the server accepts connections, so NewDatabase can
        // connect straight away. The socket file goes into the private folder through -k.
        Run(Path.Combine(bin, "pg_ctl"),
            $"-D {data} -l {Path.Combine(folder, "log")} -w -o \"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=on\" start");
    }

    /// <summary>A new empty database in the cluster, as a connection string.</summary>
    public string NewDatabase()
    {
        var name = "brekko_" + Guid.NewGuid().ToString("N")[..12];
        // A database can only be created from a connection to an existing one, here the built-in
        // "postgres". Without pooling, that connection really closes afterwards.
        var cs = $"Host=127.0.0.1;Port={Port};Username=brekko;Password={Password};Database=postgres;Pooling=false";
        using (var c = new Npgsql.NpgsqlConnection(cs))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return $"Host=127.0.0.1;Port={Port};Username=brekko;Password={Password};Database={name}";
    }

    public void Dispose()
    {
        // Immediate mode skips the orderly shutdown, since the data is deleted next. A failed stop
        // is ignored so that the folder is still removed.
        try { Run(Path.Combine(bin, "pg_ctl"), $"-D {Path.Combine(folder, "data")} -m immediate -w stop"); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void Run(string file, string args, bool asUser = true)
    {
        var psi = asUser && asPostgresUser
            ? new ProcessStartInfo("runuser", $"-u postgres -- {file} {args}")
            : new ProcessStartInfo(file, args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = folder;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs, because a full pipe would block it and the
        // wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed: {error.Result}{output.Result}");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener closes on return, which frees the port for
        // the server.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string? FindBin()
    {
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        // Only folders with both tools count, and the descending order prefers 16 to 15.
        var bin = Directory.GetDirectories("/usr/lib/postgresql")
            .Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            .OrderByDescending(d => d, StringComparer.Ordinal)
            .FirstOrDefault();
        if (bin == null) return null;
        // Root needs runuser to switch user, so without it the cluster counts as unavailable.
        if (Environment.UserName == "root" && !File.Exists("/usr/sbin/runuser") && !File.Exists("/usr/bin/runuser")) return null;
        return bin;
    }
}
