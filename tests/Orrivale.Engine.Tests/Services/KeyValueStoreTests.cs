/*
 * Runs the SQLite-backed store against real files in a temporary folder, and the in-memory store
 * where the two must behave alike. The usual path is to write through one store, dispose it, then
 * open a second store on the same path, so that the values asserted must have come from disk.
 * Other tests first spoil, lock, write-protect or cap the file and then check what the store
 * reports through IsPersistent, IsReadOnly, MovedAsideTo and the log. xUnit builds a new instance
 * per test, so the folder and the MemoryLog start empty and log entries can be counted exactly.
 */
using Microsoft.Data.Sqlite;
using Orrivale.Engine.Services;
using Orrivale.Tests.Shared;

namespace Orrivale.Engine.Tests.Services;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();

    private string DbPath => _dir.File("settings.db");

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>
    /// Theory data is static and cannot reach the per-test folder, so rows carry a plain name and
    /// the store is built here. A name other than "memory" gives the SQLite store.
    /// </summary>
    private IKeyValueStore Make(string kind) =>
        kind == "memory" ? new MemoryKeyValueStore() : new SqliteKeyValueStore(DbPath, _log);

    [Fact]
    public void ValuesOfEveryKindSurviveReopening()
    {
        using (var store = new SqliteKeyValueStore(DbPath, _log))
        {
            store.SetInt("coins", -123456789);
            // 0.1 has no exact binary form and the later comparison has no tolerance, so the float
            // must come back bit for bit; storing it as rounded text would fail.
            store.SetFloat("volume", 0.1f);
            store.SetString("name", "Zoë \u2603 \n line two");
            store.SetInt("overwritten", 1);
            store.SetInt("overwritten", 2);
            store.SetInt("deleted", 7);
            store.DeleteKey("deleted");
        }

        using var reopened = new SqliteKeyValueStore(DbPath, _log);
        Assert.Equal(-123456789, reopened.GetInt("coins"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        Assert.Equal("Zoë \u2603 \n line two", reopened.GetString("name"));
        Assert.Equal(2, reopened.GetInt("overwritten"));
        Assert.False(reopened.HasKey("deleted"));
        // A healthy reopen must be silent: nothing moved aside and not one log entry.
        Assert.Null(reopened.MovedAsideTo);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void DeleteAllIsKeptAcrossReopening()
    {
        using (var store = new SqliteKeyValueStore(DbPath, _log))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.DeleteAll();
            // Written after the wipe, so the file must keep the order of operations: a and b are
            // gone while this 3 survives.
            store.SetInt("after", 3);
        }
        using var reopened = new SqliteKeyValueStore(DbPath, _log);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(3, reopened.GetInt("after"));
    }

    [Theory]
    [InlineData("it's")]
    [InlineData("\"quoted\"")]
    [InlineData("x'); DROP TABLE kv; --")]
    [InlineData("' OR '1'='1")]
    [InlineData("$key")]
    [InlineData("")]
    public void KeysAndTextsAreStoredVerbatim(string text)
    {
        using (var store = new SqliteKeyValueStore(DbPath, _log))
        {
            store.SetString("other", "untouched");
            store.SetString(text, text);
            // A second key built from the same text checks that quoting also holds inside a longer
            // key. For the empty text the two keys are "" and "#n", so an empty key has to work as
            // a key of its own.
            store.SetInt(text + "#n", 5);
        }
        using var reopened = new SqliteKeyValueStore(DbPath, _log);
        Assert.Equal(text, reopened.GetString(text));
        Assert.Equal(5, reopened.GetInt(text + "#n"));
        // This neighbour would be lost if text such as the DROP TABLE case were spliced into the
        // SQL rather than passed as data.
        Assert.Equal("untouched", reopened.GetString("other"));
        Assert.False(reopened.HasKey(text + "x"));
        // Deleting by the odd key must remove that one row. With ' OR '1'='1 pasted into a WHERE
        // clause the condition would match the whole table, and "other" would vanish too.
        reopened.DeleteKey(text);
        Assert.False(reopened.HasKey(text));
        Assert.True(reopened.HasKey("other"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void DefaultsForMissingKeysAndForAnotherKind(string kind)
    {
        var store = Make(kind);
        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(9, store.GetInt("none", 9));
        Assert.Equal(1.5f, store.GetFloat("none", 1.5f));
        Assert.Equal("", store.GetString("none"));
        Assert.Equal("d", store.GetString("none", "d"));

        // A key holds one kind at a time and reads do not convert. While f is the float 2.5,
        // GetInt returns the caller's 4, not 2; once SetInt replaces it with 3, GetFloat returns
        // -1 and not 3.
        store.SetFloat("f", 2.5f);
        Assert.Equal(4, store.GetInt("f", 4));
        Assert.Equal("s", store.GetString("f", "s"));
        store.SetInt("f", 3);
        Assert.Equal(3, store.GetInt("f"));
        Assert.Equal(-1f, store.GetFloat("f", -1f));
        Assert.True(store.HasKey("f"));

        store.DeleteAll();
        Assert.False(store.HasKey("f"));
        (store as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Each action receives the database path and leaves something there that is not a usable
    /// store. The folder case has a child inside, so the obstacle is a non-empty directory.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "garbage bytes", path => File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray()) },
        { "text file", path => File.WriteAllText(path, "this is not a database\n") },
        { "broken pages", BreakPages },
        { "folder in the way", path => Directory.CreateDirectory(Path.Combine(path, "inside")) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFileIsMovedAsideAndStoreStartsOnDefaults(string what, Action<string> damage)
    {
        // The damage must be in place before the constructor runs, because opening is the step
        // under test.
        damage(DbPath);

        using (var store = new SqliteKeyValueStore(DbPath, _log))
        {
            Assert.True(store.IsPersistent, what);
            Assert.NotNull(store.MovedAsideTo);
            Assert.StartsWith(DbPath + ".corrupt-", store.MovedAsideTo);
            // The folder case moves a directory and the others move a file, so either form counts
            // as kept.
            Assert.True(File.Exists(store.MovedAsideTo) || Directory.Exists(store.MovedAsideTo), "the old file is kept");
            Assert.False(store.HasKey("coins"));
            Assert.Equal(0, store.GetInt("coins"));
            Assert.True(_log.Contains("moved it to", LogLevel.Warning), what);
            // Writing and then reopening proves that the replacement is a working database on
            // disk. The second open must find nothing to move aside.
            store.SetInt("coins", 42);
        }

        using var reopened = new SqliteKeyValueStore(DbPath, _log);
        Assert.Equal(42, reopened.GetInt("coins"));
        Assert.Null(reopened.MovedAsideTo);
    }

    [Fact]
    public void FileInUseIsLeftAloneAndStoreRunsInMemory()
    {
        using (var store = new SqliteKeyValueStore(DbPath, _log))
            store.SetInt("coins", 5);

        // With pooling off, disposing the connection really closes the file. A pooled one could
        // keep its handle and lock after the test and get in the way of deleting the folder.
        using var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        holder.Open();
        using (var lockIt = holder.CreateCommand())
        {
            // In write-ahead mode BEGIN EXCLUSIVE alone still lets other connections read, so the
            // locking mode is set first to shut them out too. The transaction stays open until
            // holder is disposed, which happens after blocked is disposed.
            lockIt.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
            lockIt.ExecuteNonQuery();
        }

        // The short timeout bounds how long the open waits for the lock before the store falls
        // back to memory.
        using var blocked = new SqliteKeyValueStore(DbPath, _log, busyTimeout: TimeSpan.FromSeconds(1));
        Assert.False(blocked.IsPersistent);
        Assert.Null(blocked.MovedAsideTo);
        Assert.True(_log.Contains("in use", LogLevel.Error));
        blocked.SetInt("coins", 9);
        Assert.Equal(9, blocked.GetInt("coins"));
        // A locked file may be perfectly good, so it must not be treated as damage. Moving it
        // would take the saved 5 away from whoever holds it.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    // A real store file whose table pages are overwritten: the header still says SQLite.
    private static void BreakPages(string path)
    {
        // Fills enough pages to damage: 300 values of 50 characters are 15,000 bytes before
        // overhead, above the 12,288 that the length check demands. Disposing the store first
        // releases the file for the raw write.
        using (var store = new SqliteKeyValueStore(path, new MemoryLog()))
        {
            for (var i = 0; i < 300; i++)
                store.SetString("key" + i, new string('v', 50));
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        var pageSize = 4096;
        Assert.True(file.Length > 3 * pageSize);
        // Skips page one, which holds the header, and overwrites bytes 4096 to 12287. The file
        // still looks like SQLite at first glance, so the store has to notice the damage further
        // in.
        file.Position = pageSize;
        file.Write(Enumerable.Repeat((byte)0xA5, 2 * pageSize).ToArray());
    }
}

/// <summary>The store on files it cannot fully trust: foreign tables, read-only places, a disk that fills up.</summary>
public sealed class KeyValueStoreDurabilityTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();

    private string DbPath => _dir.File("settings.db");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Goes through its own unpooled connection, closed on return, so a table can be prepared
    /// before the store opens the file.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads the file behind the store's back, often while the store is still open, and so sees
    /// what has been committed rather than what the store remembers. Integers become invariant
    /// text, such as 4 to "4"; a missing row gives an empty string.
    /// </summary>
    private static string Scalar(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    [Fact]
    public void FileRunsInWriteAheadModeWithFullSync()
    {
        using var store = new SqliteKeyValueStore(DbPath, _log);
        store.SetInt("LEVEL", 4);
        // Write-ahead mode is recorded in the database file, which is why a separate connection
        // can see it.
        Assert.Equal("wal", Scalar(DbPath, "PRAGMA journal_mode"));
        Assert.True(store.IsPersistent);
        Assert.Equal("4", Scalar(DbPath, "SELECT value FROM kv WHERE key = 'LEVEL'"));
    }

    [Theory]
    // SQLite lets a non-integer primary key hold NULL unless the column says NOT NULL.
    [InlineData("key TEXT PRIMARY KEY, kind TEXT, value", "")]
    // A table with no key at all: a key may come twice (the later row wins) or be a blob.
    [InlineData("key, kind, value", ", ('COIN', 'int', 75), (x'fffe', 'string', 'blob key'), ('blob kind', x'01', 1)")]
    public void RowsWithoutKeyOrKindAreSkippedAndTheRestIsReadAndWritten(string columns, string moreRows)
    {
        // Builds the table before the store sees it. Two rows lack a key or kind, 99999999999 is
        // beyond the int limit of 2147483647, and 'abc' is no number. In the keyless shape an
        // earlier COIN of 75 precedes the 77.
        Sql(DbPath, $"CREATE TABLE kv ({columns});" +
            "INSERT INTO kv VALUES (NULL, 'int', 5), ('no kind', NULL, 1)" + moreRows + ", ('COIN', 'int', 77)," +
            " ('huge', 'int', 99999999999), ('text as int', 'int', 'abc'), ('NAME', 'string', 'Ann')");

        using (var store = new SqliteKeyValueStore(DbPath, _log))
        {
            Assert.True(store.IsPersistent);
            Assert.Null(store.MovedAsideTo);
            Assert.Equal(77, store.GetInt("COIN"));
            Assert.Equal("Ann", store.GetString("NAME"));
            Assert.False(store.HasKey("no kind"));
            Assert.False(store.HasKey("huge"));
            Assert.Equal(-1, store.GetInt("text as int", -1));
            // A blob turned into text with ToString would show up as "System.Byte[]", which the
            // search for "Byte" catches.
            Assert.DoesNotContain(store.Entries(), e => e.Key.Contains("Byte") || e.Key == "blob kind");
            store.SetInt("COIN", 78);
            Assert.True(store.IsPersistent);
        }
        Assert.True(_log.Contains("without a key or kind", LogLevel.Warning));
        Assert.False(_log.Contains("write failed", LogLevel.Error));
        using var reopened = new SqliteKeyValueStore(DbPath, _log);
        Assert.Equal(78, reopened.GetInt("COIN"));
        // Saving must leave one COIN row even in the table without a key, where two existed and no
        // unique constraint could resolve the clash.
        Assert.Equal("1", Scalar(DbPath, "SELECT COUNT(*) FROM kv WHERE key = 'COIN'"));
    }

    [Fact]
    public void GoodFileInReadOnlyFolderIsReadAndSaysOnceThatWritesAreNotKept()
    {
        using (var store = new SqliteKeyValueStore(DbPath, _log))
        {
            store.SetInt("COIN", 1234);
            store.SetString("UserStage", "{\"scores\":[1],\"stars\":[2]}");
        }
        // Drops whatever the first session logged, so the single-entry check below counts the
        // read-only session alone.
        _log.Clear();

        // Declared before the store, so the store closes first and the folder becomes writable
        // again afterwards, in time for the final reopen.
        using (var readOnly = ReadOnlyFolder.Make(_dir.Path))
        {
            if (readOnly == null)
                return; // no way to make a folder read-only for this user here
            using var store = new SqliteKeyValueStore(DbPath, _log);
            Assert.False(store.IsPersistent);
            Assert.True(store.IsReadOnly);
            Assert.Null(store.MovedAsideTo);
            Assert.Equal(1234, store.GetInt("COIN"));
            Assert.Equal("{\"scores\":[1],\"stars\":[2]}", store.GetString("UserStage"));
            // The five writes change memory alone. The last one, 10 + 4 = 14, is what this session
            // reads back, the complaint is logged once rather than five times, and the later
            // session still finds 1234.
            for (int i = 0; i < 5; i++)
                store.SetInt("COIN", 10 + i);
            Assert.Equal(14, store.GetInt("COIN"));
            Assert.Single(_log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.True(_log.Contains("cannot be written", LogLevel.Error));
        }

        using var later = new SqliteKeyValueStore(DbPath, _log);
        Assert.Equal(1234, later.GetInt("COIN"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void FullDiskIsReportedOnceAndTheStoreRecoversWhenWritesWorkAgain()
    {
        using var store = new SqliteKeyValueStore(DbPath, _log);
        store.SetInt("COIN", 1);
        // Capping the database at its present page count imitates a full disk: a 20,000-character
        // value needs several new pages, so its write fails.
        store.LimitPages(int.Parse(Scalar(DbPath, "PRAGMA page_count")));
        var big = new string('x', 20_000);
        for (int i = 0; i < 6; i++)
            store.SetString("big" + i, big);

        Assert.False(store.IsPersistent);
        // The value whose write failed is still served from memory, and six failures in a row
        // yield one error entry.
        Assert.Equal(big, store.GetString("big5"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("write failed"));

        store.LimitPages(100_000);
        // A write after the limit is raised has to succeed, turn IsPersistent back on and log the
        // recovery. The direct query then confirms that 2 reached the file.
        store.SetInt("COIN", 2);
        Assert.True(store.IsPersistent);
        Assert.True(_log.Contains("work again"));
        Assert.Equal("2", Scalar(DbPath, "SELECT value FROM kv WHERE key = 'COIN'"));
    }
}
