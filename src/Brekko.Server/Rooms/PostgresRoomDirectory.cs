using Brekko.Engine;
using Brekko.Net.Server;
using Npgsql;

namespace Brekko.Server.Rooms;

/// <summary>
/// The room directory of several server processes in PostgreSQL. Each process keeps a row of its own whose expiry it
/// pushes forward every second, and rows for its rooms, which go with it (a process that dies stops pushing, and any
/// other deletes it once it has expired). Every second the thread of this directory writes what changed among this
/// process's rooms and reads the other live processes' rooms. A room name held by another live process is not taken
/// over. While the store cannot be reached, the others' rooms are shown as last read until they would have expired.
/// </summary>
public sealed class PostgresRoomDirectory : IRoomDirectory
{
    private readonly NpgsqlDataSource source;
    private readonly Guid me = Guid.NewGuid();
    private readonly string address;
    private readonly TimeSpan ttl;
    private readonly Thread thread;
    private readonly ManualResetEventSlim wake = new(false);
    private double warnedAt = double.NegativeInfinity;
    private int cycles;
    // Now and then everything is written again: a name another process held when it was first written may be free now.
    private const int RewriteEveryCycles = 30;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private volatile bool running = true;
    private volatile IReadOnlyList<DirectoryEntry> others = [];
    private volatile IReadOnlyList<DirectoryEntry>? published;
    // What the store holds of this process's rooms, by version and name, as last written; cleared after a failure.
    private readonly Dictionary<(string, string), DirectoryEntry> written = new();
    private double readAt;

    private PostgresRoomDirectory(NpgsqlDataSource source, string address, TimeSpan ttl)
    {
        this.source = source;
        this.address = address;
        this.ttl = ttl;
        thread = new Thread(Run) { IsBackground = true, Name = "room directory" };
    }

    /// <summary>Seconds after its last refresh that a process's entries expire, unless told otherwise.</summary>
    public const double DefaultExpirySeconds = 10;

    /// <summary>Connects, creates the tables it lacks and starts its thread; throws when the store cannot be reached.</summary>
    public static PostgresRoomDirectory Open(string connectionString, string address, TimeSpan ttl)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        try
        {
            using (var c = source.OpenConnection())
            using (var tx = c.BeginTransaction())
            {
                // Two processes starting together would race to create the same tables.
                Exec(c, tx, "SELECT pg_advisory_xact_lock(7262430)");
                Exec(c, tx, """
                    CREATE TABLE IF NOT EXISTS room_servers (
                        id UUID PRIMARY KEY,
                        address TEXT NOT NULL,
                        expires_at TIMESTAMPTZ NOT NULL)
                    """);
                Exec(c, tx, """
                    CREATE TABLE IF NOT EXISTS room_directory (
                        game_version TEXT NOT NULL,
                        name TEXT NOT NULL,
                        server UUID NOT NULL REFERENCES room_servers (id) ON DELETE CASCADE,
                        entry BYTEA NOT NULL,
                        is_open BOOLEAN NOT NULL,
                        is_visible BOOLEAN NOT NULL,
                        is_full BOOLEAN NOT NULL,
                        created BIGSERIAL,
                        PRIMARY KEY (game_version, name))
                    """);
                Exec(c, tx, "CREATE INDEX IF NOT EXISTS room_directory_server ON room_directory (server)");
                tx.Commit();
            }
            var directory = new PostgresRoomDirectory(source, address, ttl);
            directory.Cycle();
            directory.thread.Start();
            return directory;
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public IReadOnlyList<DirectoryEntry> Others => others;

    public void Publish(IReadOnlyList<DirectoryEntry> rooms)
    {
        published = rooms;
        wake.Set();
    }

    private void Run()
    {
        while (running)
        {
            wake.Wait(TimeSpan.FromSeconds(1));
            wake.Reset();
            if (!running) break;
            Cycle();
        }
    }

    private void Cycle()
    {
        try
        {
            Write();
            Read();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            written.Clear();
            Unreachable();
            // The last view stands for as long as its entries would have lived, no longer.
            if (clock.Elapsed.TotalSeconds - readAt > ttl.TotalSeconds && others.Count > 0) others = [];
        }
    }

    private void Unreachable()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (now - warnedAt < 10) return;
        warnedAt = now;
        Log.Warning("room directory: the store could not be reached");
    }

    private void Write()
    {
        var mine = published;
        if (++cycles % RewriteEveryCycles == 0) written.Clear();
        using var c = source.OpenConnection();
        using var tx = c.BeginTransaction();
        using (var cmd = new NpgsqlCommand("""
            INSERT INTO room_servers (id, address, expires_at) VALUES (@id, @address, now() + @ttl)
            ON CONFLICT (id) DO UPDATE SET address = excluded.address, expires_at = excluded.expires_at
            """, c, tx))
        {
            cmd.Parameters.AddWithValue("id", me);
            cmd.Parameters.AddWithValue("address", address);
            cmd.Parameters.AddWithValue("ttl", ttl);
            cmd.ExecuteNonQuery();
        }
        Exec(c, tx, "DELETE FROM room_servers WHERE expires_at < now()");
        if (mine != null)
        {
            var now = new Dictionary<(string, string), DirectoryEntry>();
            foreach (var e in mine) now[(e.GameVersion, e.Name)] = e;
            var changed = now.Values.Where(e => !written.TryGetValue((e.GameVersion, e.Name), out var old) || !Same(old, e)).ToList();
            var gone = written.Keys.Where(k => !now.ContainsKey(k)).ToList();
            if (changed.Count > 0)
            {
                // A name another live process holds stays its own: the update applies only to rows of this process.
                using var cmd = new NpgsqlCommand("""
                    INSERT INTO room_directory (game_version, name, server, entry, is_open, is_visible, is_full)
                    SELECT v, n, @me, e, o, s, f FROM unnest(@v, @n, @e, @o, @s, @f) AS t(v, n, e, o, s, f)
                    ON CONFLICT (game_version, name) DO UPDATE SET
                        entry = excluded.entry, is_open = excluded.is_open, is_visible = excluded.is_visible, is_full = excluded.is_full
                    WHERE room_directory.server = excluded.server
                    """, c, tx);
                cmd.Parameters.AddWithValue("me", me);
                cmd.Parameters.AddWithValue("v", changed.Select(e => e.GameVersion).ToArray());
                cmd.Parameters.AddWithValue("n", changed.Select(e => e.Name).ToArray());
                cmd.Parameters.AddWithValue("e", changed.Select(e => e.LobbyEntry).ToArray());
                cmd.Parameters.AddWithValue("o", changed.Select(e => e.Open).ToArray());
                cmd.Parameters.AddWithValue("s", changed.Select(e => e.Visible).ToArray());
                cmd.Parameters.AddWithValue("f", changed.Select(e => e.Full).ToArray());
                cmd.ExecuteNonQuery();
            }
            if (gone.Count > 0)
            {
                using var cmd = new NpgsqlCommand("""
                    DELETE FROM room_directory d USING unnest(@v, @n) AS t(v, n)
                    WHERE d.server = @me AND d.game_version = t.v AND d.name = t.n
                    """, c, tx);
                cmd.Parameters.AddWithValue("me", me);
                cmd.Parameters.AddWithValue("v", gone.Select(k => k.Item1).ToArray());
                cmd.Parameters.AddWithValue("n", gone.Select(k => k.Item2).ToArray());
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            written.Clear();
            foreach (var (k, e) in now) written[k] = e;
            return;
        }
        tx.Commit();
    }

    private static bool Same(DirectoryEntry a, DirectoryEntry b) =>
        a.Open == b.Open && a.Visible == b.Visible && a.Full == b.Full && a.LobbyEntry.AsSpan().SequenceEqual(b.LobbyEntry);

    private void Read()
    {
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("""
            SELECT d.game_version, d.name, s.address, d.entry, d.is_open, d.is_visible, d.is_full, d.created
            FROM room_directory d JOIN room_servers s ON s.id = d.server
            WHERE s.expires_at > now() AND d.server <> @me
            """, c);
        cmd.Parameters.AddWithValue("me", me);
        var list = new List<DirectoryEntry>();
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                list.Add(new DirectoryEntry(r.GetString(0), r.GetString(1), r.GetString(2), (byte[])r[3], r.GetBoolean(4),
                    r.GetBoolean(5), r.GetBoolean(6), r.GetInt64(7)));
        readAt = clock.Elapsed.TotalSeconds;
        if (!SameList(others, list)) others = list;
    }

    private static bool SameList(IReadOnlyList<DirectoryEntry> a, List<DirectoryEntry> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i], b[i]);
            if (x.GameVersion != y.GameVersion || x.Name != y.Name || x.Address != y.Address || x.Order != y.Order || !Same(x, y)) return false;
        }
        return true;
    }

    private static void Exec(NpgsqlConnection c, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stops its thread and takes this process's entries out of the store at once.</summary>
    public void Dispose()
    {
        if (!running) return;
        running = false;
        wake.Set();
        if (thread.IsAlive) thread.Join();
        try
        {
            using var c = source.OpenConnection();
            using var cmd = new NpgsqlCommand("DELETE FROM room_servers WHERE id = @id", c);
            cmd.Parameters.AddWithValue("id", me);
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            Unreachable();
        }
        source.Dispose();
        wake.Dispose();
    }
}
