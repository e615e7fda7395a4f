using Orrivale.Game;

namespace Orrivale.Tools.Levels;

/// <summary>How calibration plays: the calibrating bot and its games, and the check bot that every level
/// must also be won by.</summary>
public sealed record CalibrationSettings(
    BotKind Bot = BotKind.Lookahead,
    int Games = 20,
    int StarGames = 8,
    int CheckGames = 20,
    int FirstSeed = 1,
    int MaxAttempts = 7);

/// <summary>A level that passed calibration, with what its games showed.</summary>
public sealed record CalibratedLevel(LevelData Level, LevelPlan Plan, int Attempts, double BotWin, int CheckWins, List<string> Rejected);

/// <summary>
/// Makes a level that plays the way its plan asks: designs it, plays it with the bots, and sets its moves
/// from the moves the calibrating bot needed so that its win rate meets the target. A design that fails
/// to load, starts without a move, hangs, breaks a board check, or that the bots cannot win is thrown
/// away and made again, easier.
/// </summary>
public sealed class Calibrator
{
    private readonly ObstacleCatalog _catalog;
    private readonly CalibrationSettings _settings;

    public Calibrator(ObstacleCatalog catalog, CalibrationSettings settings)
    {
        _catalog = catalog;
        _settings = settings;
    }

    /// <summary>The seeds of a level's designs: fixed by the run's seed, the level and the attempt.</summary>
    public static int DesignSeed(int seed, int level, int attempt) => unchecked(seed * 1_000_003 + level * 7_919 + attempt * 104_729);

    private enum Verdict { Made, Broken, TooHard, TooEasy }

    public CalibratedLevel Make(LevelPlan plan, int seed)
    {
        var rejected = new List<string>();
        // hard levels start with more to do, so their moves are not set by the floor
        double size = plan.IsHard ? 1.4 : 1.0;
        LevelData? tooEasy = null;
        // a design that plays but misses the plan (too long, or far easier than aimed): kept in case no
        // later design does better
        (CalibratedLevel level, double miss)? best = null;
        for (int attempt = 0; attempt < _settings.MaxAttempts; attempt++)
        {
            // a design the bots cannot win comes back smaller, one done in a handful of moves bigger;
            // the last tries fall back to plain colour boards
            bool plain = attempt >= _settings.MaxAttempts - 2 && tooEasy == null && best == null;
            var level = new LevelDesigner(plan, new Random(DesignSeed(seed, plan.Number, attempt)), size, plain).Design();
            // a level that introduces something may be quick: it is there to show the new thing
            int easyBelow = (plan.Introduces != null ? IntroFloor : MoveFloor) * level.mapCount;
            var (made, why, verdict) = TryCalibrate(level.Clone(), plan, easyBelow);
            if (made != null)
            {
                made = made with { Attempts = attempt + 1, Rejected = rejected };
                var (miss, issue) = Miss(made, plan);
                if (miss == 0) return made;
                rejected.Add($"attempt {attempt + 1}: {issue}");
                if (best == null || miss < best.Value.miss) best = (made, miss);
                // too long comes back smaller; too easy for a hard level is tried again at its size
                if (made.Level.moveCount > MaxMovesPerMap * made.Level.mapCount) size *= 0.8;
                continue;
            }
            rejected.Add($"attempt {attempt + 1}: {why}");
            if (verdict == Verdict.TooHard) size *= 0.75;
            else if (verdict == Verdict.TooEasy) { tooEasy = level; size *= 1.5; }
        }
        if (best is { } b) return b.level with { Rejected = rejected };
        if (tooEasy != null)
        {
            var (made, why, _) = TryCalibrate(tooEasy, plan, easyBelow: 0);
            if (made != null) return made with { Attempts = _settings.MaxAttempts + 1, Rejected = rejected };
            rejected.Add($"at the floor: {why}");
        }
        throw new InvalidOperationException($"level {plan.Number}: no design passed ({string.Join("; ", rejected)})");
    }

    /// <summary>Most moves a map gets before its design counts as too long to play.</summary>
    public const int MaxMovesPerMap = 50;

    /// <summary>Points of win rate above the target that a made level may have.</summary>
    public const double MaxOvershoot = 0.15;

    /// <summary>How far a made level is from its plan (0 when it fits), and why.</summary>
    private static (double miss, string why) Miss(CalibratedLevel made, LevelPlan plan)
    {
        double miss = 0;
        var why = new List<string>();
        int perMap = (made.Level.moveCount + made.Level.mapCount - 1) / made.Level.mapCount;
        if (perMap > MaxMovesPerMap)
        {
            miss += (perMap - MaxMovesPerMap) / 100.0;
            why.Add($"{made.Level.moveCount} moves is too long");
        }
        double over = made.BotWin - plan.TargetWin;
        if (over > MaxOvershoot)
        {
            miss += over;
            why.Add($"won {made.BotWin:P0} against a target of {plan.TargetWin:P0}");
        }
        return (miss, string.Join(", ", why));
    }

    /// <summary>Fewest moves a level gets: a level is a few minutes of play, not a puzzle of a handful of moves.</summary>
    public const int MoveFloor = 14;

    /// <summary>Fewest moves a level that introduces something gets before it counts as done in a handful.</summary>
    public const int IntroFloor = 8;

    /// <summary>Wins the check bot must have in its games on the default seeds.</summary>
    public const int CheckWinsWanted = 4;

    /// <summary>Wins the check bot must also have on as many other seeds: the level's wins must not hang
    /// on the default seeds' draws, which a change of the rules would deal out anew.</summary>
    public const int SpareWinsWanted = 2;

    /// <summary>Where the other seeds start.</summary>
    public const int SpareSeeds = 1000;

    private BotPlayOptions Options(BotKind kind, int? moves, bool check, bool stopWhenMet) => new(kind, check, 0.25, moves, stopWhenMet);

    /// <summary>Moves needed by each game (int.MaxValue when not won within the budget), or why the level is bad.</summary>
    private (List<int>? needed, string? why) Needed(LevelData level, BotKind kind, int games, bool check, int budget, int giveUpAfter)
    {
        var needed = new List<int>();
        for (int g = 0; g < games; g++)
        {
            var o = BotGame.Play(_catalog, level, _settings.FirstSeed + g, Options(kind, budget, check, stopWhenMet: true));
            if (o.Failure != null) return (null, $"{Bot.Name(kind)} seed {_settings.FirstSeed + g}: {FirstLine(o.Failure)}");
            needed.Add(o.Result == LevelResult.Clear && o.MovesUsed > 0 ? o.MovesUsed : int.MaxValue);
            if (g + 1 == giveUpAfter && needed.All(n => n == int.MaxValue)) return (null, $"{Bot.Name(kind)} won none of {giveUpAfter} games in {budget} moves");
        }
        return (needed, null);
    }

    private static string FirstLine(string s) => s.Split('\n')[0];

    private (CalibratedLevel? made, string why, Verdict verdict) TryCalibrate(LevelData level, LevelPlan plan, int easyBelow)
    {
        int budget = level.moveCount;
        // the check bot first: it is quick and its checks catch a broken board early
        var (checkNeed, why) = Needed(level, BotKind.Greedy, _settings.CheckGames, check: true, budget, giveUpAfter: _settings.CheckGames);
        if (checkNeed == null) return (null, why!, why!.Contains(" won none ") ? Verdict.TooHard : Verdict.Broken);
        var (need, why2) = Needed(level, _settings.Bot, _settings.Games, check: false, budget, giveUpAfter: 8);
        if (need == null) return (null, why2!, why2!.Contains(" won none ") ? Verdict.TooHard : Verdict.Broken);

        need.Sort();
        // the nearest share of the games to the target: rounding up would aim above it every time
        int rank = Math.Clamp((int)Math.Round(plan.TargetWin * need.Count) - 1, 0, need.Count - 1);
        int moves = need[rank];
        if (moves == int.MaxValue) return (null, $"{Bot.Name(_settings.Bot)} won {need.Count(n => n < int.MaxValue)} of {need.Count} in {budget} moves, short of {plan.TargetWin:P0}", Verdict.TooHard);
        checkNeed.Sort();
        // the check bot must win some of its games too: at least four of them, so a small change of the
        // rules (which draws another run of pieces) still leaves it wins
        if (checkNeed[CheckWinsWanted - 1] == int.MaxValue) return (null, $"greedy won {checkNeed.Count(n => n < int.MaxValue)} of {checkNeed.Count} in {budget} moves", Verdict.TooHard);
        moves = Math.Max(moves, checkNeed[CheckWinsWanted - 1]);
        int floor = MoveFloor * level.mapCount;
        if (moves < easyBelow) return (null, $"done in {moves} moves", Verdict.TooEasy);
        moves = Math.Max(moves, floor);

        // full games at the chosen moves: the check bot's wins hold, and the winning scores set the stars
        for (int bump = 0; bump < 4; bump++, moves += 2)
        {
            level.moveCount = moves;
            int checkWins = 0;
            var scores = new List<int>();
            string? failure = null;
            for (int g = 0; g < _settings.CheckGames && failure == null; g++)
            {
                var o = BotGame.Play(_catalog, level, _settings.FirstSeed + g, Options(BotKind.Greedy, null, true, false));
                if (o.Failure != null) failure = $"greedy seed {_settings.FirstSeed + g} at {moves} moves: {FirstLine(o.Failure)}";
                else if (o.Result == LevelResult.Clear) checkWins++;
            }
            if (failure != null) return (null, failure, Verdict.Broken);
            if (checkWins < CheckWinsWanted - 1) continue;
            int spareWins = 0;
            for (int g = 0; g < _settings.CheckGames && spareWins < SpareWinsWanted; g++)
                if (BotGame.Play(_catalog, level, _settings.FirstSeed + SpareSeeds + g, Options(BotKind.Greedy, null, false, false)).Result == LevelResult.Clear) spareWins++;
            if (spareWins < SpareWinsWanted) continue;
            int botWins = 0;
            for (int g = 0; g < _settings.StarGames; g++)
            {
                var o = BotGame.Play(_catalog, level, _settings.FirstSeed + g, Options(_settings.Bot, null, false, false));
                if (o.Failure != null) return (null, $"{Bot.Name(_settings.Bot)} seed {_settings.FirstSeed + g}: {FirstLine(o.Failure)}", Verdict.Broken);
                if (o.Result == LevelResult.Clear) { botWins++; scores.Add(o.Score); }
            }
            if (scores.Count == 0) continue;
            level.scores = StarScores(scores);
            double botWin = need.Count(n => n <= moves) / (double)need.Count;
            return (new CalibratedLevel(level, plan, 0, botWin, checkWins, new List<string>()), "", Verdict.Made);
        }
        return (null, "the bots did not win at the calibrated moves", Verdict.TooHard);
    }

    /// <summary>Star scores from the winning scores: any win earns one star, a typical win two, a fine one three.</summary>
    public static List<int> StarScores(List<int> winningScores)
    {
        var s = winningScores.OrderBy(x => x).ToList();
        int At(double q) => s[Math.Clamp((int)Math.Round(q * (s.Count - 1)), 0, s.Count - 1)];
        int one = Round(Math.Max(100, s[0] * 0.5));
        int two = Math.Max(one + 100, Round(At(0.4)));
        // wins often score alike (the last-move bonus): three stars stay well above two, which also keeps
        // their marks on the score bar apart
        int three = Math.Max(two + 100, Round(Math.Max(At(0.85), two * 1.3)));
        return new List<int> { one, two, three };
    }

    private static int Round(double v) => (int)(Math.Floor(v / 100.0) * 100);
}
