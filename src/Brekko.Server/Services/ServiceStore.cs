using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brekko.Server.Services;

/// <summary>
/// Accounts, leaderboards and saved games in one SQL database: SQLite in a file by default, PostgreSQL when a
/// connection string is given. Every statement takes its values as parameters. SQLite writes go through one
/// gate (it has one writer anyway, and queuing here beats its busy-retry loop); its file runs in WAL mode with
/// full syncs, so a write that returned is on disk before the player hears it was accepted.
/// </summary>
public sealed class ServiceStore : IAsyncDisposable
{
    private readonly string connectionString;
    private readonly NpgsqlDataSource? postgres;
    private readonly SemaphoreSlim? writeGate;

    private ServiceStore(StoreKind kind, string connectionString, NpgsqlDataSource? postgres)
    {
        Kind = kind;
        this.connectionString = connectionString;
        this.postgres = postgres;
        if (kind == StoreKind.Sqlite) writeGate = new SemaphoreSlim(1, 1);
    }

    public StoreKind Kind { get; }

    /// <summary>Opens the SQLite file in the folder (made when missing) and creates the tables it lacks.</summary>
    public static async Task<ServiceStore> OpenSqliteAsync(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var store = new ServiceStore(StoreKind.Sqlite, cs, null);
        await store.CreateTablesAsync().ConfigureAwait(false);
        return store;
    }

    /// <summary>Connects to PostgreSQL and creates the tables it lacks.</summary>
    public static async Task<ServiceStore> OpenPostgresAsync(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var store = new ServiceStore(StoreKind.Postgres, connectionString, source);
        try
        {
            await store.CreateTablesAsync().ConfigureAwait(false);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return store;
    }

    private string Blob => Kind == StoreKind.Postgres ? "BYTEA" : "BLOB";

    private async Task CreateTablesAsync()
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        if (Kind == StoreKind.Sqlite) await ExecAsync(c, "PRAGMA journal_mode=WAL").ConfigureAwait(false);
        await ExecAsync(c, $"""
            CREATE TABLE IF NOT EXISTS accounts (
                id TEXT PRIMARY KEY,
                secret_hash {Blob} NOT NULL,
                created_ms BIGINT NOT NULL)
            """).ConfigureAwait(false);
        await ExecAsync(c, """
            CREATE TABLE IF NOT EXISTS scores (
                board TEXT NOT NULL,
                account_id TEXT NOT NULL,
                name TEXT NOT NULL,
                score BIGINT NOT NULL,
                updated_ms BIGINT NOT NULL,
                PRIMARY KEY (board, account_id))
            """).ConfigureAwait(false);
        await ExecAsync(c, "CREATE INDEX IF NOT EXISTS scores_rank ON scores (board, score DESC, updated_ms)").ConfigureAwait(false);
        await ExecAsync(c, $"""
            CREATE TABLE IF NOT EXISTS saved_games (
                account_id TEXT NOT NULL,
                name TEXT NOT NULL,
                data {Blob} NOT NULL,
                played_time_ms BIGINT NOT NULL,
                description TEXT NOT NULL,
                revision BIGINT NOT NULL,
                modified_ms BIGINT NOT NULL,
                PRIMARY KEY (account_id, name))
            """).ConfigureAwait(false);
    }

    /// <summary>Adds an account; false when the id is taken.</summary>
    public async Task<bool> CreateAccountAsync(string id, byte[] secretHash, long nowMs)
    {
        var n = await WriteAsync(
            "INSERT INTO accounts (id, secret_hash, created_ms) VALUES (@id, @hash, @now) ON CONFLICT (id) DO NOTHING",
            ("@id", id), ("@hash", secretHash), ("@now", nowMs)).ConfigureAwait(false);
        return n == 1;
    }

    /// <summary>The stored hash of the account's secret; null for an unknown account.</summary>
    public async Task<byte[]?> SecretHashAsync(string id)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = Command(c, "SELECT secret_hash FROM accounts WHERE id = @id", ("@id", id));
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) as byte[];
    }

    /// <summary>
    /// Records a score; the board keeps each player's best. Returns that best, or null when the account has no entry
    /// on this board yet and already holds as many entries as <paramref name="quota"/> allows (nothing is written).
    /// </summary>
    public Task<long?> PostScoreAsync(string board, string accountId, string name, long score, long nowMs, AccountQuota quota) =>
        InAccountTransactionAsync<long?>(accountId, async (c, tx) =>
        {
            if (quota.LeaderboardEntries < int.MaxValue)
            {
                var onBoard = await ScalarAsync(c, tx, "SELECT COUNT(*) FROM scores WHERE board = @board AND account_id = @account",
                    ("@board", board), ("@account", accountId)).ConfigureAwait(false);
                if (onBoard == 0 && await ScalarAsync(c, tx, "SELECT COUNT(*) FROM scores WHERE account_id = @account",
                        ("@account", accountId)).ConfigureAwait(false) >= quota.LeaderboardEntries)
                    return null;
            }
            const string sql = """
                INSERT INTO scores (board, account_id, name, score, updated_ms) VALUES (@board, @account, @name, @score, @now)
                ON CONFLICT (board, account_id) DO UPDATE SET
                    name = excluded.name,
                    updated_ms = CASE WHEN excluded.score > scores.score THEN excluded.updated_ms ELSE scores.updated_ms END,
                    score = CASE WHEN excluded.score > scores.score THEN excluded.score ELSE scores.score END
                RETURNING score
                """;
            return await ScalarAsync(c, tx, sql, ("@board", board), ("@account", accountId), ("@name", name), ("@score", score), ("@now", nowMs))
                .ConfigureAwait(false);
        });

    /// <summary>The best scores of a board, highest first; among equal scores who reached it first.</summary>
    public async Task<List<ScoreEntry>> TopScoresAsync(string board, int limit)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = Command(c,
            "SELECT account_id, name, score FROM scores WHERE board = @board ORDER BY score DESC, updated_ms, account_id LIMIT @limit",
            ("@board", board), ("@limit", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<ScoreEntry>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new ScoreEntry(r.GetString(0), r.IsDBNull(1) ? "" : r.GetString(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>The player's saved game of that name; null when there is none.</summary>
    public async Task<StoredSavedGame?> ReadSavedGameAsync(string accountId, string name)
    {
        await using var c = await OpenAsync().ConfigureAwait(false);
        await using var cmd = Command(c,
            "SELECT data, played_time_ms, description, revision, modified_ms FROM saved_games WHERE account_id = @account AND name = @name",
            ("@account", accountId), ("@name", name));
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false)) return null;
        return new StoredSavedGame(
            r.IsDBNull(0) ? [] : (byte[])r.GetValue(0),
            r.GetInt64(1),
            r.IsDBNull(2) ? "" : r.GetString(2),
            r.GetInt64(3),
            r.GetInt64(4));
    }

    /// <summary>
    /// Writes the saved game only when the stored one is still at <paramref name="baseRevision"/> (0: none stored
    /// yet), so a writer that has not seen the latest version can never replace it, and only while the account's
    /// saved games stay within <paramref name="quota"/>. The checks and the write share one transaction (on
    /// PostgreSQL under a lock of the account's row), so two writes at once cannot both slip past a limit.
    /// </summary>
    public Task<SavedGameWrite> WriteSavedGameAsync(string accountId, string name, byte[] data, long playedTimeMs,
        string description, long baseRevision, long nowMs, AccountQuota quota) =>
        InAccountTransactionAsync(accountId, async (c, tx) =>
        {
            long stored = 0, storedBytes = 0;
            await using (var cmd = Command(c, tx, "SELECT revision, length(data) FROM saved_games WHERE account_id = @account AND name = @name",
                             ("@account", accountId), ("@name", name)))
            await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            {
                if (await r.ReadAsync().ConfigureAwait(false))
                {
                    stored = r.GetInt64(0);
                    storedBytes = r.GetInt64(1);
                }
            }
            if (stored != baseRevision) return new SavedGameWrite(WriteRefusal.Conflict, stored);
            if (quota.SavedGames < int.MaxValue || quota.SavedGameBytes < long.MaxValue)
            {
                long count = 0, bytes = 0;
                await using (var cmd = Command(c, tx, "SELECT COUNT(*), COALESCE(SUM(length(data)), 0) FROM saved_games WHERE account_id = @account",
                                 ("@account", accountId)))
                await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
                {
                    if (await r.ReadAsync().ConfigureAwait(false))
                    {
                        count = Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
                        bytes = Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
                if (stored == 0 && count >= quota.SavedGames) return new SavedGameWrite(WriteRefusal.Count, stored);
                if (bytes - storedBytes + data.Length > quota.SavedGameBytes) return new SavedGameWrite(WriteRefusal.Bytes, stored);
            }
            var sql = baseRevision == 0
                ? """
                  INSERT INTO saved_games (account_id, name, data, played_time_ms, description, revision, modified_ms)
                  VALUES (@account, @name, @data, @played, @description, 1, @now)
                  """
                : """
                  UPDATE saved_games SET data = @data, played_time_ms = @played, description = @description,
                      revision = revision + 1, modified_ms = @now
                  WHERE account_id = @account AND name = @name AND revision = @base
                  """;
            await using (var cmd = Command(c, tx, sql, ("@account", accountId), ("@name", name), ("@data", data), ("@played", playedTimeMs),
                             ("@description", description), ("@now", nowMs), ("@base", baseRevision)))
                await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
            return new SavedGameWrite(WriteRefusal.None, baseRevision + 1);
        });

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync().ConfigureAwait(false);
        if (Kind == StoreKind.Sqlite)
        {
            // Lets the file close (and the WAL fold back) when the server stops.
            SqliteConnection.ClearAllPools();
        }
        writeGate?.Dispose();
    }

    /// <summary>Runs the work in one transaction that is committed when it returns; on PostgreSQL the account's row
    /// is locked first, which queues the account's writes behind each other (SQLite has one writer anyway).</summary>
    private async Task<T> InAccountTransactionAsync<T>(string accountId, Func<DbConnection, DbTransaction, Task<T>> work)
    {
        if (writeGate != null) await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await using var c = await OpenAsync().ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
            if (postgres != null)
            {
                await using var lockRow = Command(c, tx, "SELECT 1 FROM accounts WHERE id = @account FOR UPDATE", ("@account", accountId));
                await lockRow.ExecuteScalarAsync().ConfigureAwait(false);
            }
            var result = await work(c, tx).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return result;
        }
        finally
        {
            writeGate?.Release();
        }
    }

    private static async Task<long> ScalarAsync(DbConnection c, DbTransaction tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task<int> WriteAsync(string sql, params (string Name, object Value)[] args)
    {
        if (writeGate != null) await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await using var c = await OpenAsync().ConfigureAwait(false);
            await using var cmd = Command(c, sql, args);
            return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        finally
        {
            writeGate?.Release();
        }
    }

    private async Task<DbConnection> OpenAsync()
    {
        if (postgres != null) return await postgres.OpenConnectionAsync().ConfigureAwait(false);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync().ConfigureAwait(false);
        await ExecAsync(c, "PRAGMA synchronous=FULL").ConfigureAwait(false);
        return c;
    }

    private static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] args) => Command(c, null, sql, args);

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            // Only the parameters the statement names: PostgreSQL refuses unused ones.
            if (!sql.Contains(name, StringComparison.Ordinal)) continue;
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task ExecAsync(DbConnection c, string sql)
    {
        await using var cmd = Command(c, sql);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
