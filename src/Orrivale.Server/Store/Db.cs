using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Orrivale.Server.Store;

public enum DbEngine { Sqlite, Postgres }

/// <summary>
/// The one way into the database: a connection per operation, one transaction per request. The SQL is
/// shared by both engines; the few words that differ come from here.
/// </summary>
public sealed class Db : IDisposable
{
    public DbEngine Engine { get; }
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _pg;
    // SQLite has one writer at a time: queueing writers here is fair and prompt, where its own busy
    // handler backs off in sleeps that grow under load.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private Db(DbEngine engine, string connectionString)
    {
        Engine = engine;
        _connectionString = connectionString;
        if (engine == DbEngine.Postgres)
            _pg = NpgsqlDataSource.Create(connectionString);
    }

    /// <summary>An embedded database file in the data folder.</summary>
    public static Db Sqlite(string file)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Writers queue behind one another instead of failing at once.
            DefaultTimeout = 30,
        }.ToString();
        var db = new Db(DbEngine.Sqlite, cs);
        using var c = (SqliteConnection)db.OpenRaw();
        // WAL lets readers run beside the writer; FULL makes every commit survive a crash of the machine too.
        c.Execute("PRAGMA journal_mode=WAL;");
        return db;
    }

    public static Db Postgres(string connectionString) => new(DbEngine.Postgres, connectionString);

    /// <summary>The text a person may see: the engine and where, never a password.</summary>
    public string Describe()
    {
        if (Engine == DbEngine.Sqlite)
            return "sqlite " + new SqliteConnectionStringBuilder(_connectionString).DataSource;
        var b = new NpgsqlConnectionStringBuilder(_connectionString);
        return $"postgresql {b.Host}:{b.Port}/{b.Database}";
    }

    private DbConnection OpenRaw()
    {
        if (_pg != null)
            return _pg.OpenConnection();
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg != null)
            return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>Runs the work in one transaction and commits it; any exception rolls everything back.
    /// SQLite takes the write lock at the start (BEGIN IMMEDIATE) so two writers never deadlock on an upgrade.</summary>
    public async Task<T> InTransaction<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (Engine == DbEngine.Sqlite) await _sqliteWriter.WaitAsync(ct);
        try
        {
            return await InTransactionUnqueued(work, ct);
        }
        finally
        {
            if (Engine == DbEngine.Sqlite) _sqliteWriter.Release();
        }
    }

    private async Task<T> InTransactionUnqueued<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = c is SqliteConnection s
            ? s.BeginTransaction(deferred: false)
            : await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        var result = await work(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>A transaction whose work may decide to change nothing: <paramref name="work"/> returns
    /// (commit, result) and a false commit rolls back.</summary>
    public async Task<T> InTransactionMaybe<T>(Func<DbConnection, DbTransaction, Task<(bool commit, T result)>> work, CancellationToken ct = default)
    {
        try
        {
            return await InTransaction(async (c, tx) =>
            {
                var (commit, result) = await work(c, tx);
                if (!commit) throw new RollBack(result);
                return result;
            }, ct);
        }
        catch (RollBack r)
        {
            return (T)r.Result!;
        }
    }

    private sealed class RollBack(object? result) : Exception
    {
        public object? Result { get; } = result;
    }

    public async Task<T> Read<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    /// <summary>The larger of two values, as a scalar function.</summary>
    public string Greatest => Engine == DbEngine.Sqlite ? "MAX" : "GREATEST";
    public string Least => Engine == DbEngine.Sqlite ? "MIN" : "LEAST";

    /// <summary>An auto-numbered 64-bit primary key.</summary>
    public string IdColumn => Engine == DbEngine.Sqlite
        ? "INTEGER PRIMARY KEY AUTOINCREMENT"
        : "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";

    public void Dispose()
    {
        _pg?.Dispose();
        _sqliteWriter.Dispose();
    }
}
