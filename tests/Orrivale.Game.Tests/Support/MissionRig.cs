using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Game.Tests.Support;

/// <summary>
/// A board for mission and obstacle tests: board texts (see <see cref="BoardText"/>) over the mission test
/// catalogue (Obstacle/Fixtures/MissionObstacles.json), each map with its missions, and a mission panel
/// attached the way the level screen attaches it.
/// </summary>
public sealed class MissionRig
{
    private static readonly Lazy<ObstacleCatalog> LazyCatalog = new(() =>
        ObstacleCatalog.Parse(File.ReadAllText(FixturePath()), new MemoryLog()));

    public static ObstacleCatalog Catalog => LazyCatalog.Value;

    private static string FixturePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Obstacle", "Fixtures", "MissionObstacles.json"));

    private MissionRig(TestBoard board, bool withPanel)
    {
        Board = board;
        if (withPanel)
        {
            PanelRoot = new SceneNode("Screen");
            Panel = new MissionPanel(Context, PanelRoot);
            Panel.Node.LocalPosition = new Vector2(0f, 12f);
            Panel.Attach(Pm);
        }
    }

    public TestBoard Board { get; }
    public PuzzleManager Pm => Board.Pm;
    public GameContext Context => Board.Context;
    public LevelManager Level => Pm.LevelManager;
    public Scheduler Scheduler => Context.Scheduler;
    public SilentAudio Audio => (SilentAudio)Context.Audio;
    public SceneNode? PanelRoot { get; }
    public MissionPanel? Panel { get; }

    /// <summary>One map per (text, missions) pair. The board is loaded; with start it is also started (random
    /// fill, panel filled from the level's missions).</summary>
    public static MissionRig Create(IReadOnlyList<(string text, MissionData[] missions)> maps, int seed = 1, bool start = false,
        bool withPanel = true, int blockCount = 5)
    {
        var level = BoardText.ParseLevel(Catalog, blockCount, 20, maps.Select(m => m.text).ToArray());
        for (int k = 0; k < maps.Count; k++) level.mapData[k].missions = maps[k].missions.ToList();
        var rig = new MissionRig(TestBoard.FromLevel(level, seed, Catalog), withPanel);
        if (start) rig.Pm.StartGame(BoardWriter.Write(rig.Pm));
        return rig;
    }

    public static MissionRig Create(string text, params MissionData[] missions) => Create(new[] { (text, missions) });

    public Tile TileAt(int x, int y) => Pm.m_tiles[y][x]!;
    public Block? At(int x, int y) => Pm.m_blocks[y][x];
    public string Describe() => Board.Describe();

    /// <summary>Mission items in flight on the current map.</summary>
    public List<SceneNode> Items => Pm.m_missionParent.Children.Where(c => !c.IsDestroyed).ToList();

    public int Target(int id, int map = 0) => Level.GetMission(map, id)?.target ?? -1;

    public void Run(double seconds, double frame = 1.0 / 60.0) => Board.Run(seconds, frame);

    /// <summary>Runs the obstacles' turn with the snapshot the loop would have taken now (an untouched move).</summary>
    public void ObstacleTurn()
    {
        var (bi, bh, ti, th) = Snapshot();
        Pm.DoSomeObstacle(bi, bh, ti, th);
    }

    public (List<int>, List<int>, List<int>, List<int>) Snapshot()
    {
        List<int> bi = new(), bh = new(), ti = new(), th = new();
        Pm.CollectSpreadHpSums(bi, bh, ti, th);
        return (bi, bh, ti, th);
    }
}

/// <summary>A random source that answers integer draws from a script first, then from a seeded source.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _script;
    private readonly SeededRandom _rest = new(5);

    public ScriptedRandom(params int[] draws) { _script = new Queue<int>(draws); }

    public void Enqueue(params int[] draws) { foreach (var d in draws) _script.Enqueue(d); }

    public int Next(int max) => _script.Count > 0 ? _script.Dequeue() : _rest.Next(max);
    public int Range(int minInclusive, int maxExclusive) => _script.Count > 0 ? _script.Dequeue() : _rest.Range(minInclusive, maxExclusive);
    public float Range(float min, float max) => _rest.Range(min, max);
    public float Value => _rest.Value;
    public double NextDouble() => _rest.NextDouble();
}
