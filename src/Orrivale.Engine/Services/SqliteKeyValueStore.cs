using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orrivale.Engine.Services;

/// <summary>Settings in one SQLite file. Values are cached in memory and each write is committed on its own
/// in WAL mode with full syncing, so a crash or a power cut loses at most the write in flight. A damaged file
/// is moved aside and the store starts empty; a good file that cannot be written (a read-only folder, a full
/// disk) is read, and the store says once that changes last for this run only.</summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string DefaultFileName = "settings.db";

    // SQLite result codes we treat as "someone else has it open" rather than "the file is bad".
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    // Written on every open: a probe that the file really takes writes, and the layout's version.
    private const int SchemaVersion = 1;

    private readonly object _gate = new();
    private readonly ValueTable _table = new();
    private readonly ILog _log;
    private SqliteConnection? _connection;

    static SqliteKeyValueStore() => SQLitePCL.Batteries_V2.Init();

    private readonly int _busySeconds;

    /// <param name="busyTimeout">How long to wait for a file another process holds (whole seconds, at least one).</param>
    public SqliteKeyValueStore(string filePath, ILog? log = null, TimeSpan? busyTimeout = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log ?? Log.Default;
        // Zero would mean "wait forever" to SQLite's driver.
        _busySeconds = Math.Max(1, (int)Math.Ceiling((busyTimeout ?? TimeSpan.FromSeconds(3)).TotalSeconds));
        Open();
    }

    /// <summary>The store in <see cref="DefaultFileName"/> inside the given folder.</summary>
    public static SqliteKeyValueStore InFolder(string folder, ILog? log = null) =>
        new(Path.Combine(folder, DefaultFileName), log);

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved on opening, or null if it opened cleanly.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>False when writes are not being kept: the file could not be opened for writing (even a fresh
    /// one), or the last write failed. Values then last for this run only.</summary>
    public bool IsPersistent
    {
        get
        {
            lock (_gate)
                return _connection != null && !_writeFailing;
        }
    }

    /// <summary>True when the values were read from a good file that cannot be written.</summary>
    public bool IsReadOnly { get; private set; }

    private bool _writeFailing;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _table.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _table.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _table.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _table.Has(key);
    }

    public void SetInt(string key, int value) => Put(key, new StoredValue(ValueKind.Int, value));

    public void SetFloat(string key, float value) => Put(key, new StoredValue(ValueKind.Float, value));

    public void SetString(string key, string value) => Put(key, new StoredValue(ValueKind.String, value ?? ""));

    public void DeleteKey(string key)
    {
        ValueTable.Check(key);
        lock (_gate)
        {
            _table.Remove(key);
            Execute("DELETE FROM kv WHERE key = $key", cmd => cmd.Parameters.AddWithValue("$key", key));
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _table.Clear();
            Execute("DELETE FROM kv", null);
        }
    }

    public void Save() { }

    public IReadOnlyList<KeyValuePair<string, object>> Entries()
    {
        lock (_gate)
            return _table.Entries();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }

    private void Put(string key, StoredValue value)
    {
        ValueTable.Check(key);
        lock (_gate)
        {
            _table.Set(key, value);
            Execute(
                // delete and insert rather than an upsert: a table made elsewhere may have no key to
                // conflict on (every write would fail) or hold the key twice
                "DELETE FROM kv WHERE key = $key; INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value)",
                cmd =>
                {
                    cmd.Parameters.AddWithValue("$key", key);
                    cmd.Parameters.AddWithValue("$kind", StoredValue.KindName(value.Kind));
                    cmd.Parameters.AddWithValue("$value", value.Kind switch
                    {
                        ValueKind.Int => (long)(int)value.Value,
                        ValueKind.Float => (double)(float)value.Value,
                        _ => value.Value,
                    });
                });
        }
    }

    private void Execute(string sql, Action<SqliteCommand>? bind)
    {
        if (_connection == null)
            return;
        try
        {
            using var tx = _connection.BeginTransaction();
            using var cmd = _connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            bind?.Invoke(cmd);
            cmd.ExecuteNonQuery();
            tx.Commit();
            if (_writeFailing)
            {
                _writeFailing = false;
                _log.Info($"Settings writes to {FilePath} work again");
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException)
        {
            // The value stays in memory for this run; losing the write is better than losing the game.
            // Said once per failing spell, not once per write: a full disk would flood the log.
            if (!_writeFailing)
                _log.Error($"Settings write failed in {FilePath}: {OneLine(e.Message)}; changes last for this run only until writes work again");
            _writeFailing = true;
        }
    }

    /// <summary>Caps the file's size in pages on the open connection: a full disk, for tests.</summary>
    internal void LimitPages(int pages)
    {
        lock (_gate)
        {
            using var cmd = _connection!.CreateCommand();
            cmd.CommandText = $"PRAGMA max_page_count = {pages}";
            cmd.ExecuteNonQuery();
        }
    }

    private void Open()
    {
        string? failure;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot create the folder for {FilePath}: {e.Message}; settings will not be kept");
            return;
        }

        try
        {
            failure = TryLoad();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            // Healthy but in use (a second copy of the game): leave it alone and run on defaults.
            _log.Error($"Settings file {FilePath} is in use ({e.Message}); running on defaults, changes will not be kept");
            return;
        }
        if (failure == null)
            return;

        // A good file we may not write (read-only folder or file) is read and left where it is.
        if (TryLoadReadOnly(failure))
            return;

        var aside = MoveAside();
        if (aside == null)
        {
            _log.Error($"Settings file {FilePath} is unreadable ({failure}) and could not be moved aside; running on defaults, changes will not be kept");
            return;
        }
        MovedAsideTo = aside;
        _log.Warning($"Settings file {FilePath} is unreadable ({failure}); moved it to {aside} and started on defaults");

        try
        {
            failure = TryLoad();
        }
        catch (SqliteException e)
        {
            failure = e.Message;
        }
        if (failure != null)
            _log.Error($"Cannot create a fresh settings file at {FilePath} ({failure}); changes will not be kept");
    }

    /// <summary>Opens, checks and reads the file. Returns null on success or why the file is unusable.</summary>
    private string? TryLoad()
    {
        _table.Clear();
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pooling: the file handle must really close so a damaged file can be renamed.
            Pooling = false,
            DefaultTimeout = _busySeconds,
        }.ToString());
        try
        {
            if (Directory.Exists(FilePath))
                return "a folder is in the way";
            connection.Open();

            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check(1)";
                var verdict = check.ExecuteScalar() as string;
                if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
                    return "integrity check: " + OneLine(verdict ?? "no answer");
            }

            // WAL: a commit is one append to the log, so a kill mid-write leaves the last commit whole.
            // FULL: every commit is synced to the disk before it returns, so it also survives a power cut.
            using (var mode = connection.CreateCommand())
            {
                mode.CommandText = "PRAGMA journal_mode = WAL";
                var journal = mode.ExecuteScalar() as string;
                // Some file systems cannot share the log's index; a rollback journal also keeps each commit whole.
                if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                    _log.Once(LogLevel.Warning, $"Settings file {FilePath} keeps a rollback journal ('{journal}'): write-ahead logging is not available here");
                mode.CommandText = "PRAGMA synchronous = FULL";
                mode.ExecuteNonQuery();
            }

            using (var create = connection.CreateCommand())
            {
                create.CommandText = "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)";
                create.ExecuteNonQuery();
            }

            ReadRows(connection);

            // A file can open and read yet refuse writes; find out now rather than on the first lost value.
            using (var probe = connection.CreateCommand())
            {
                probe.CommandText = $"PRAGMA user_version = {SchemaVersion}";
                probe.ExecuteNonQuery();
            }

            _connection = connection;
            connection = null;
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteBusy or SqliteLocked))
        {
            _table.Clear();
            return e.Message;
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private void ReadRows(SqliteConnection connection)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM kv";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            // A table made elsewhere may lack the NOT NULL rules or the column types: a row without a
            // text key and kind holds no setting.
            if (reader.GetValue(0) is not string key || reader.GetValue(1) is not string kindName)
            {
                _log.Once(LogLevel.Warning, $"Skipping a setting without a key or kind in {FilePath}");
                continue;
            }
            var kind = StoredValue.ParseKind(kindName);
            object? value = kind switch
            {
                ValueKind.Int when reader.GetValue(2) is long l && l is >= int.MinValue and <= int.MaxValue => (int)l,
                ValueKind.Float when reader.GetValue(2) is double or long => (float)reader.GetDouble(2),
                ValueKind.String when reader.GetValue(2) is string text => text,
                _ => null,
            };
            if (kind is { } k && value != null)
                _table.Set(key, new StoredValue(k, value));
            else
                _log.Once(LogLevel.Warning, $"Skipping unreadable setting '{OneLine(key)}' in {FilePath}");
        }
    }

    /// <summary>Reads a file that opens only for reading (the folder or the file is read-only). True when the
    /// file is good: its values are then loaded and writes last for this run only.</summary>
    private bool TryLoadReadOnly(string whyNotWritable)
    {
        if (!File.Exists(FilePath))
            return false;
        // Plain read-only first; a WAL file in a folder where the shared-memory file cannot be made opens
        // only as immutable (nothing else may change it while we read, which holds for a read-only folder).
        var sources = new[]
        {
            new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = _busySeconds }.ToString(),
            new SqliteConnectionStringBuilder { DataSource = new Uri(FilePath).AbsoluteUri + "?immutable=1", Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString(),
        };
        foreach (var source in sources)
        {
            _table.Clear();
            try
            {
                using var connection = new SqliteConnection(source);
                connection.Open();
                using (var check = connection.CreateCommand())
                {
                    check.CommandText = "PRAGMA integrity_check(1)";
                    if (!string.Equals(check.ExecuteScalar() as string, "ok", StringComparison.Ordinal))
                        continue;
                }
                ReadRows(connection);
                IsReadOnly = true;
                _log.Error($"Settings file {FilePath} cannot be written ({OneLine(whyNotWritable)}); read its values, changes last for this run only");
                return true;
            }
            catch (SqliteException)
            {
            }
        }
        _table.Clear();
        return false;
    }

    private static string OneLine(string text)
    {
        var flat = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return flat.Length <= 200 ? flat : flat[..200] + "…";
    }

    private string? MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(FilePath))
                Directory.Move(FilePath, target);
            else
                File.Move(FilePath, target);
            // A journal left next to the bad file belongs to it, not to the fresh one.
            foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
            {
                if (File.Exists(FilePath + suffix))
                    File.Move(FilePath + suffix, target + suffix);
            }
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Moving {FilePath} aside failed: {e.Message}");
            return null;
        }
    }
}
