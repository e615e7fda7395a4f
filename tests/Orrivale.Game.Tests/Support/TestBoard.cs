using System.Runtime.CompilerServices;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Game.Tests.Support;

/// <summary>
/// A headless game built from a board text (see <see cref="BoardText"/>) or a level document, with a fixed
/// seed and the small test catalogue. The board is loaded exactly as a level file would be, without the
/// random fill or the start of play (call <see cref="Start"/> for that).
/// </summary>
public sealed class TestBoard
{
    private static readonly Lazy<ObstacleCatalog> LazyCatalog = new(() =>
        ObstacleCatalog.Parse(File.ReadAllText(FixturePath("TestObstacles.json")), new MemoryLog()));

    /// <summary>The test catalogue (tests/Orrivale.Game.Tests/Board/Fixtures/TestObstacles.json), shared read-only.</summary>
    public static ObstacleCatalog Catalog => LazyCatalog.Value;

    public static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Board", "Fixtures", name));

    private TestBoard(GameContext context, PuzzleManager pm, LevelLoadReport report)
    {
        Context = context;
        Pm = pm;
        Report = report;
    }

    public GameContext Context { get; }
    public PuzzleManager Pm { get; }
    public LevelLoadReport Report { get; }
    public MemoryLog Log => (MemoryLog)Context.Log;
    public LevelManager Level => Pm.LevelManager;

    /// <summary>One map from text, top row first. Colours 0..blockCount−1.</summary>
    public static TestBoard FromText(string text, int blockCount = 5, int seed = 1, int moveCount = 20, ObstacleCatalog? catalog = null)
    {
        catalog ??= Catalog;
        return FromLevel(BoardText.ParseLevel(catalog, blockCount, moveCount, text), seed, catalog);
    }

    /// <summary>Several maps from text, all the same size.</summary>
    public static TestBoard FromMaps(int blockCount, int seed, params string[] maps) =>
        FromLevel(BoardText.ParseLevel(Catalog, blockCount, 20, maps), seed);

    /// <summary>A level document; the board size is taken from its first map (9 × 9 when it has no cells).</summary>
    public static TestBoard FromLevel(LevelData level, int seed = 1, ObstacleCatalog? catalog = null, BoardLayout? layout = null)
    {
        var context = GameContext.Headless(seed, catalog ?? Catalog);
        var pm = new PuzzleManager(context, layout ?? (level.mapData.Count > 0 && level.mapData[0].cells.Count > 0 ? BoardText.LayoutFor(level) : null));
        pm.ActiveMapObjects(true);
        var report = pm.LoadData(level);
        return new TestBoard(context, pm, report);
    }

    /// <summary>An empty game (nothing loaded) with the given layout.</summary>
    public static (GameContext context, PuzzleManager pm) Empty(int seed = 1, BoardLayout? layout = null, ObstacleCatalog? catalog = null)
    {
        var context = GameContext.Headless(seed, catalog ?? Catalog);
        return (context, new PuzzleManager(context, layout));
    }

    /// <summary>Starts play on the loaded board (random fill, start state, camera).</summary>
    public LevelLoadReport Start() => Pm.StartGame(BoardWriter.Write(Pm));

    public Tile TileAt(int x, int y) => Pm.m_tiles[y][x]!;
    public Block? At(int x, int y) => Pm.m_blocks[y][x];

    /// <summary>The current map as text, top row first.</summary>
    public string Describe() => BoardText.Describe(Pm);

    /// <summary>Advances game time in frames.</summary>
    public void Run(double seconds, double frame = 1.0 / 60.0)
    {
        for (double t = 0; t < seconds; t += frame) Context.Scheduler.Advance(frame);
    }

    /// <summary>Normalises a board text for comparison: trimmed lines, single spaces between tokens.</summary>
    public static string Normalise(string text) =>
        string.Join("\n", text.Replace("\r", "").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0)
            .Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries))));
}
