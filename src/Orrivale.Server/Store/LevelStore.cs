/*
 * Keeps level documents as text keyed by level number, and beside them the rows of imported stage
 * tables, which share legacy_stages and are told apart by its source column. Reads open a
 * connection of their own through Db.Read; each write runs in one Db.InTransaction, so a seed,
 * shuffle or import that fails halfway leaves nothing behind. Documents are stored as given,
 * except that Shuffle parses them to rewrite their id.
 */
using System.Text.Json.Nodes;
using Dapper;
using Orrivale.Wire;

namespace Orrivale.Server.Store;

/// <summary>
/// Dapper fills this by property name, which is why LegacyRows aliases its columns, and
/// ImportLegacy uses the same names as SQL parameters. Renaming a property means changing both
/// statements.
/// </summary>
public sealed class LegacyRow
{
    public int Id { get; set; }
    public int ObsId { get; set; }
    public string MapData { get; set; } = "";
}

/// <summary>The level documents the editor reads and writes, and the imported stage tables.</summary>
public sealed class LevelStore(Db db, TimeProvider clock)
{
    /// <summary>The imported stage tables the server serves. A name outside this list is refused before
    /// any SQL runs; the name itself only ever travels as a parameter.</summary>
    public static readonly IReadOnlySet<string> LegacyTables = new HashSet<string>(StringComparer.Ordinal)
    {
        "quarry_stage", "quarry_event_stage",
    };

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public Task<int> Count() => db.Read(c => c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM levels"));

    /// <summary>Stores the documents of a first start; a database that already holds levels is left alone.</summary>
    public Task<int> SeedIfEmpty(IReadOnlyList<(int level, string document)> docs) =>
        db.InTransaction(async (c, tx) =>
        {
            // Counted inside the transaction that inserts, so the check and the seed belong
            // together. On PostgreSQL two servers may still both see an empty table; ON CONFLICT
            // then keeps the row that is there and adds 0 to the count.
            if (await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM levels", transaction: tx) > 0) return 0;
            var n = 0;
            foreach (var (level, document) in docs)
                n += await c.ExecuteAsync(
                    "INSERT INTO levels (level, document, updated_at, updated_by) VALUES (@level, @document, @now, NULL) ON CONFLICT (level) DO NOTHING",
                    new { level, document, now = Now }, tx);
            return n;
        });

    /// <summary>
    /// Gives null when the level has no row.
    /// </summary>
    public Task<string?> Get(int level) =>
        db.Read(c => c.ExecuteScalarAsync<string?>("SELECT document FROM levels WHERE level = @level", new { level }));

    public Task<List<string>> All() =>
        db.Read(async c => (await c.QueryAsync<string>("SELECT document FROM levels ORDER BY level")).ToList());

    /// <summary>
    /// Inserts or overwrites the level's row. The document is not parsed, so an id inside it is not
    /// checked against the level argument.
    /// </summary>
    public Task Save(int level, string document, long? byUser) =>
        db.InTransaction((c, tx) => c.ExecuteAsync(
            """
            INSERT INTO levels (level, document, updated_at, updated_by) VALUES (@level, @document, @now, @byUser)
            ON CONFLICT (level) DO UPDATE SET document = excluded.document, updated_at = excluded.updated_at, updated_by = excluded.updated_by
            """, new { level, document, now = Now, byUser }, tx));

    /// <summary>Deals the stored levels of from..to out again in a random order; each document takes the
    /// number of the place it lands on. Returns how many levels moved.</summary>
    public Task<int> Shuffle(int from, int to, Random random, long? byUser) =>
        db.InTransaction(async (c, tx) =>
        {
            // Both ends are inclusive, and from greater than to matches nothing and returns 0. The
            // documents are all read into memory first, since the updates below overwrite the rows
            // they came from.
            var rows = (await c.QueryAsync<(int level, string document)>(
                "SELECT level, document FROM levels WHERE level BETWEEN @from AND @to ORDER BY level", new { from, to }, tx)).ToList();
            // Only the documents are shuffled; the places stay in order, so gaps in the numbering
            // survive. With levels 3, 5, 8 holding A, B, C and a shuffle to C, A, B, level 3 gets
            // C with id 3, level 5 gets A with id 5 and level 8 gets B with id 8.
            var places = rows.Select(r => r.level).ToArray();
            var docs = rows.Select(r => r.document).ToArray();
            random.Shuffle(docs);
            for (var i = 0; i < places.Length; i++)
            {
                // A stored text that is not a JSON object throws here, which rolls back the
                // updates already made in this shuffle.
                var node = JsonNode.Parse(docs[i])!.AsObject();
                node["id"] = places[i];
                await c.ExecuteAsync(
                    "UPDATE levels SET document = @doc, updated_at = @now, updated_by = @byUser WHERE level = @level",
                    new { doc = node.ToJsonString(WireJson.Options), now = Now, byUser, level = places[i] }, tx);
            }
            // Counts the levels in the range, including one whose document landed back on its own
            // place.
            return places.Length;
        });

    public Task<List<LegacyRow>> LegacyRows(string table, int min, int max)
    {
        if (!LegacyTables.Contains(table)) throw new RefusedException(Status.UnknownTable, "no such stage table", 404);
        return db.Read(async c => (await c.QueryAsync<LegacyRow>(
            "SELECT id AS Id, obs_id AS ObsId, map_data AS MapData FROM legacy_stages WHERE source = @table AND id BETWEEN @min AND @max ORDER BY id",
            new { table, min, max })).ToList());
    }

    public Task<int> ImportLegacy(string table, IReadOnlyList<LegacyRow> rows)
    {
        // Adds or overwrites by (source, id); stored rows missing from the list stay. The returned
        // count is of rows written, so a list with id 7 twice returns 2 but leaves one row,
        // holding the later values.
        if (!LegacyTables.Contains(table)) throw new RefusedException(Status.UnknownTable, "no such stage table", 404);
        return db.InTransaction(async (c, tx) =>
        {
            var n = 0;
            foreach (var r in rows)
                n += await c.ExecuteAsync(
                    """
                    INSERT INTO legacy_stages (source, id, obs_id, map_data) VALUES (@table, @Id, @ObsId, @MapData)
                    ON CONFLICT (source, id) DO UPDATE SET obs_id = excluded.obs_id, map_data = excluded.map_data
                    """, new { table, r.Id, r.ObsId, r.MapData }, tx);
            return n;
        });
    }
}
