using System.Collections;
using System.Globalization;

namespace Orrivale.Game;

/// <summary>
/// The bot's estimate of the level as painted, run on other threads while the editor stays in use: a
/// progress bar while it plays, then win rate, moves used against the level's moves, stars, the mission
/// most often missed and the verdict on the panel. A change to the level cancels it and clears what it showed.
/// </summary>
public sealed class EditorDifficulty
{
    public const int DefaultGames = 200;
    public const int Seed = 1;
    public const BotKind Bot = BotKind.Lookahead;
    private const string Routine = "Difficulty";

    private readonly MapEditor _editor;
    private CancellationTokenSource? _cancel;
    private Task<DifficultyResult>? _task;
    private int _done;
    private int _run;

    public EditorDifficulty(MapEditor editor) => _editor = editor;

    /// <summary>Games each estimate plays.</summary>
    public int Games { get; set; } = DefaultGames;

    public bool IsRunning => _task != null;
    /// <summary>The estimate shown, or null.</summary>
    public DifficultyResult? Result { get; private set; }
    /// <summary>Why the last estimate could not be made, or null.</summary>
    public string? Refused { get; private set; }
    /// <summary>Games finished of the running estimate.</summary>
    public int Done => Volatile.Read(ref _done);

    public void Start(LevelData level, ObstacleCatalog catalog, int jobs)
    {
        Cancel();
        var pm = _editor.Puzzle;
        int run = ++_run;
        _done = 0;
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        Result = null;
        Refused = null;
        Show($"Difficulty: {Games} games of the {Bot.ToString().ToLowerInvariant()} bot…", 0f);
        int games = Games;
        _task = Task.Run(() =>
        {
            var why = Difficulty.Refusal(level, catalog);
            if (why != null) throw new LevelRefusedException(why);
            return Difficulty.Estimate(level, catalog, games, Seed, Bot, jobs, n => Volatile.Write(ref _done, n), cancel.Token);
        }, cancel.Token);
        pm.Context.Scheduler.StartCoroutine(this, Routine, Watch(run, games, _task));
    }

    private IEnumerator Watch(int run, int games, Task<DifficultyResult> task)
    {
        while (!task.IsCompleted)
        {
            if (run != _run) yield break;
            Show(null, Done / (float)games);
            yield return null;
        }
        if (run != _run) yield break;
        _task = null;
        _cancel?.Dispose();
        _cancel = null;
        _editor.imgProgress.Active = false;
        if (task.IsCanceled) yield break;
        if (task.Exception?.GetBaseException() is { } e)
        {
            Refused = e is LevelRefusedException ? e.Message : $"the estimate failed ({e.GetType().Name}: {e.Message})";
            _editor.txtDifficulty.Value = $"Difficulty: cannot be estimated: {Refused}";
            _editor.txtDifficulty.Color = new Engine.Color(1f, 0.6f, 0.6f, 1f);
            yield break;
        }
        Result = task.Result;
        _editor.txtDifficulty.Value = Describe(Result);
        _editor.txtDifficulty.Color = EditorUi.Gold;
    }

    /// <summary>The result in one line: verdict, win rate, moves used against the level's, stars, the mission most missed.</summary>
    public static string Describe(DifficultyResult r)
    {
        var c = CultureInfo.InvariantCulture;
        string moves = r.MovesUsedMedian is { } med
            ? string.Format(c, "moves {0:0}/{1} (90%: {2:0})", med, r.MovesAllowed, r.MovesUsedP90 ?? med)
            : string.Format(c, "moves –/{0}", r.MovesAllowed);
        string stars = string.Format(c, "stars {0:P0}/{1:P0}/{2:P0}", r.StarShares[0], r.StarShares[1], r.StarShares[2]);
        string missed = r.FailedOn.Count > 0 ? string.Format(c, ", missed most: {0} ({1:P0})", MissionName(r.FailedOn[0].Id), r.FailedOn[0].Share) : "";
        return string.Format(c, "{0}: won {1:P0}, {2}, {3}{4}", r.Verdict.ToUpperInvariant(), r.WinRate, moves, stars, missed);
    }

    private static string MissionName(int id) => id switch
    {
        >= 0 and <= 10 => $"colour {id}",
        Define.OBSTACLE_ID_LINE => "lines",
        Define.OBSTACLE_ID_BOMB => "bombs",
        Define.OBSTACLE_ID_SCORE => "score",
        _ => $"id {id}",
    };

    private void Show(string? text, float progress)
    {
        if (text != null)
        {
            _editor.txtDifficulty.Value = text;
            _editor.txtDifficulty.Color = EditorUi.Caption;
        }
        _editor.imgProgress.Active = true;
        _editor.imgProgress.FillAmount = progress;
    }

    /// <summary>Stops a running estimate; nothing it finds is shown.</summary>
    public void Cancel()
    {
        _run++;
        _editor.Puzzle.Context.Scheduler.StopCoroutine(this, Routine);
        _cancel?.Cancel();
        _cancel = null;
        _task = null;
        _editor.imgProgress.Active = false;
    }

    /// <summary>The level changed: the estimate (running or shown) no longer holds.</summary>
    public void Clear()
    {
        if (!IsRunning && Result == null && Refused == null && _editor.txtDifficulty.Value.Length == 0) return;
        Cancel();
        Result = null;
        Refused = null;
        _editor.txtDifficulty.Value = "";
    }

    private sealed class LevelRefusedException(string message) : Exception(message);
}
