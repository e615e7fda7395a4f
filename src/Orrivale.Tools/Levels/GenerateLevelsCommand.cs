using System.Collections.Concurrent;
using System.CommandLine;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Orrivale.Engine.Services;
using Orrivale.Game;
using Orrivale.Tools.Headless;

namespace Orrivale.Tools.Levels;

/// <summary>
/// generate-levels: designs and calibrates levels A..B into the content folder, updates the level list
/// and writes the tutorial panels' texts. The hand-made levels are never written.
/// </summary>
public static class GenerateLevelsCommand
{
    /// <summary>generate-levels --from A --to B --seed S [--jobs J] [--bot B] [--games N] [--out DIR]</summary>
    public static Command Command()
    {
        var from = Cli.Int("--from", "first level to make", null, min: Curve.FirstMade, max: Define.LEVEL_MAX);
        var to = Cli.Int("--to", "last level to make", null, min: Curve.FirstMade, max: Define.LEVEL_MAX);
        var seed = Cli.Int("--seed", "seed of the designs: the same seed makes the same levels", null);
        var jobs = Cli.Int("--jobs", "levels made at once", Environment.ProcessorCount, min: 1, max: 1024);
        var bot = PlayCommand.BotOption(BotKind.Lookahead);
        var games = Cli.Int("--games", "calibration games a level", 20, min: 4, max: 1000);
        var outDir = Cli.Text("--out", "content folder to write (default: the game's content folder)");
        var c = new Command("generate-levels", "Designs levels, calibrates their moves by bot play, writes them and the level list") { from, to, seed, jobs, bot, games, outDir };
        c.SetAction(r => Run(r.GetValue(from), r.GetValue(to), r.GetValue(seed), r.GetValue(jobs), r.GetValue(bot), r.GetValue(games), r.GetValue(outDir)));
        return c;
    }

    public static int Run(int from, int to, int seed, int jobs, BotKind kind, int games, string? outDir)
    {
        if (to < from) throw new UsageException($"--to {to} comes before --from {from}");
        var content = Content.Load(NullLog.Instance);
        var outRoot = outDir ?? content.Root;
        var listPath = Path.Combine(outRoot, "LevelInfo.txt");
        var list = File.Exists(listPath) ? LevelDataSimple.ParseList(File.ReadAllText(listPath)) : new List<LevelDataSimple>();
        if (list.Count < from - 1)
            throw new UsageException($"the level list ends at level {list.Count}: generate from {list.Count + 1} on first");

        var settings = new CalibrationSettings(Bot: kind, Games: games);
        var calibrator = new Calibrator(content.Catalog, settings);
        var made = new ConcurrentDictionary<int, CalibratedLevel>();
        var errors = new ConcurrentBag<string>();
        var sw = Stopwatch.StartNew();
        var numbers = Enumerable.Range(from, to - from + 1).ToList();
        Directory.CreateDirectory(Path.Combine(outRoot, "Levels"));

        // the later levels take longest: start them first so the run does not end on a few stragglers
        ToolProgress.ForEach($"levels {from}-{to} ({Bot.Name(kind)} bot)", numbers.OrderByDescending(n => n).ToList(), jobs, n =>
        {
            try
            {
                var c = calibrator.Make(Curve.Plan(n), seed);
                made[n] = c;
                // written as soon as it is made: a long run shows its levels as it goes
                File.WriteAllText(Path.Combine(outRoot, "Levels", $"level_{n}.txt"), c.Level.ToDocument(), new UTF8Encoding(false));
            }
            catch (Exception e) { errors.Add($"level {n}: {e.Message}"); }
        });
        sw.Stop();

        // the level list: the made rows replace or extend it, in level order; a level that could not be made
        // keeps its row, or gets one from the document already in the folder
        foreach (var n in numbers)
        {
            LevelDataSimple? row = made.TryGetValue(n, out var c) ? new LevelDataSimple { id = n, mission = c.Level.mission, isHard = c.Level.isHard } : null;
            if (row == null && n - 1 >= list.Count && ExistingRow(outRoot, n) is { } old) row = old;
            if (row == null)
            {
                if (n - 1 < list.Count) continue;
                Console.WriteLine($"the level list stops at level {n - 1}: level {n} could not be made");
                break;
            }
            if (n - 1 < list.Count) list[n - 1] = row;
            else list.Add(row);
        }
        File.WriteAllText(listPath, LevelDataSimple.ToJson(list) + "\n", new UTF8Encoding(false));
        Tutorials.Write(Path.Combine(outRoot, "Levels", "tutorials.json"));

        int remade = made.Values.Count(c => c.Attempts > 1);
        Console.WriteLine($"generate-levels: {made.Count} levels made in {sw.Elapsed.TotalSeconds:0} s on {jobs} job(s) " +
                          $"({Bot.Name(kind)} bot, {games} games a level); {remade} remade after a failed design");
        foreach (var c in made.Values.Where(c => c.Attempts > 2).OrderBy(c => c.Plan.Number).Take(15))
            Console.WriteLine($"  level {c.Plan.Number}: {c.Attempts} designs ({string.Join("; ", c.Rejected)})");
        foreach (var e in errors.OrderBy(e => e)) Console.WriteLine($"FAIL {e}");
        return errors.IsEmpty ? 0 : 1;
    }

    private static LevelDataSimple? ExistingRow(string root, int n)
    {
        var path = Path.Combine(root, "Levels", $"level_{n}.txt");
        if (!File.Exists(path)) return null;
        var level = LevelReader.Read(File.ReadAllText(path), $"level {n}", new List<string>());
        return level == null ? null : new LevelDataSimple { id = n, mission = level.mission, isHard = level.isHard };
    }
}

/// <summary>The tutorial panels: the level each opens on, its panel number and what it teaches, with
/// pictures (atlas names) for the panels of the made levels. A hand-made level's panel shows what the level
/// brings new by itself; a made level's kind may have been met before (stone on level 4), so its pictures
/// are named here.</summary>
public static class Tutorials
{
    /// <summary>Every level with a tutorial, in the panels' order (the panel number is the place in this list).</summary>
    public static readonly (int level, string introduces, string title, string text, string[] pictures)[] Panels =
    {
        (1, "match", "Match three", "Swap two neighbouring pieces to line up three or more of one colour.", []),
        (2, "frost", "Frost", "Frost covers a cell. Break pieces on it to melt it; thick frost needs more hits.", []),
        (3, "crate", "Crates", "Crates are broken by matches next to them. Walls never break.", []),
        (4, "specials", "Specials", "Four in a row makes a line, an L or T makes a bomb, five makes a star.", []),
        (5, "maps", "More than one board", "Meet the goals of one board and play moves on to the next.", []),
        (6, "dust", "Dust heaps", "Dust heaps fall like pieces. A match beside them blows them away.", []),
        (11, "moss", "Moss", "Moss grows each turn nothing breaks it. Clear it before it takes the board.", []),
        (31, "ice", "Ice", "Ice holds a piece in place. Match the piece under it to crack the ice.", ["obs_ice_1"]),
        (34, "stone", "Stone", "Stone stops lines and only breaks to specials: make lines and bombs near it.", ["obs_stone_1"]),
        (44, "slab", "Slabs", "Slabs lie under the pieces. Break every piece on a slab to lift it.", ["obs_slab", "obs_scroll"]),
        (46, "chest", "Chests", "Chests open and close by turns. Hit them while they are open.", ["obs_chest_open", "obs_chest_closed"]),
        (59, "dust", "Dust heaps", "Dust heaps fall with the pieces. A match beside one blows it away.", ["obs_dust_1"]),
        (53, "portal", "Portals", "Pieces that fall into a portal come out of its partner on the other side.", ["obs_portal_in", "obs_portal_out"]),
        (519, "beetle", "Beetles", "Beetles walk a step every turn. Match beside them to catch them.", ["obs_beetle_1"]),
        (151, "rune", "Runes", "Runes drop in from the top. Bring each one down to a glowing goal cell.", ["obs_rune", "obs_goal"]),
        (253, "moss", "Moss", "Moss spreads when you leave it alone. Match on it to clear it away.", ["obs_moss_1"]),
        (553, "boulder", "Boulders", "A boulder fills four cells. Match beside it, again and again, to split it.", ["obs_boulder_1"]),
        (721, "bubble", "Bubbles", "Bubbles rise every turn. Pop them before one reaches the top.", ["obs_bubble", "obs_spawn_bubble"]),
    };

    public static string Json()
    {
        var rows = Panels.Select((p, i) => new Dictionary<string, object>
        {
            ["level"] = p.level, ["panel"] = i, ["introduces"] = p.introduces, ["title"] = p.title, ["text"] = p.text,
        }.Concat(p.pictures.Length > 0 ? [new KeyValuePair<string, object>("pictures", p.pictures)] : []).ToDictionary());
        return JsonSerializer.Serialize(rows, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    public static void Write(string path) => File.WriteAllText(path, Json(), new UTF8Encoding(false));
}
