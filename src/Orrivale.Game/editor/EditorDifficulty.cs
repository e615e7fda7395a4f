using System.Collections;
using System.Globalization;

namespace Orrivale.Game;

/// <summary>
/// The bot's estimate of the level as painted, run in the background while the editor stays in use: a
/// progress bar while it plays, then win rate, moves used against the level's moves, stars, the mission
/// most often missed and the verdict on the panel. A change to the level calls it off and clears what it showed.
/// </summary>
public sealed class EditorDifficulty
{
    public const int DefaultGames = 200;
    private const string Routine = "Difficulty";

    private readonly MapEditor _editor;
    private DifficultyRun? _run;

    public EditorDifficulty(MapEditor editor) => _editor = editor;

    /// <summary>Games each estimate plays.</summary>
    public int Games { get; set; } = DefaultGames;
    public bool IsRunning => _run != null;
    /// <summary>The estimate shown, or null.</summary>
    public DifficultyResult? Result { get; private set; }
    /// <summary>Why the last estimate could not be made, or null.</summary>
    public string? Refused { get; private set; }

    /// <summary>Starts an estimate of the level (copied now, so painting may go on).</summary>
    public void Start(LevelData level, ObstacleCatalog catalog, int jobs)
    {
        Cancel();
        Result = null;
        Refused = null;
        var run = DifficultyRun.Start(level, catalog, Games, jobs: jobs);
        _run = run;
        Show($"Difficulty: {run.Games} games of the {run.Bot.ToString().ToLowerInvariant()} bot…", 0f);
        _editor.Puzzle.Context.Scheduler.StartCoroutine(this, Routine, Watch(run));
    }

    private IEnumerator Watch(DifficultyRun run)
    {
        while (!run.IsDone)
        {
            Show(null, (float)run.Progress);
            yield return null;
        }
        if (!ReferenceEquals(run, _run)) yield break;
        _run = null;
        _editor.imgProgress.Active = false;
        if (run.IsCancelled) yield break;
        var text = _editor.txtDifficulty;
        if (run.Task.Exception?.GetBaseException() is { } e || run.Result == null)
        {
            Refused = run.Refusal ?? (run.Task.Exception?.GetBaseException() is { } ex ? $"the estimate failed ({ex.Message})" : "no result");
            text.Value = $"Difficulty: cannot be estimated: {Refused}";
            text.Color = new Engine.Color(1f, 0.6f, 0.6f, 1f);
            yield break;
        }
        Result = run.Result;
        text.Value = Describe(Result);
        text.Color = EditorUi.Gold;
    }

    /// <summary>The result in one line: verdict, win rate, moves used against the level's, stars, the mission most missed.</summary>
    public static string Describe(DifficultyResult r)
    {
        var c = CultureInfo.InvariantCulture;
        static string P(double v) => $"{v * 100:0}%";
        string moves = r.MovesUsedMedian is { } med
            ? string.Format(c, "moves {0:0}/{1} (90%: {2:0})", med, r.MovesAllowed, r.MovesUsedP90 ?? med)
            : string.Format(c, "moves –/{0}", r.MovesAllowed);
        string stars = $"stars {P(r.StarShares[0])}/{P(r.StarShares[1])}/{P(r.StarShares[2])}";
        string missed = r.FailedOn.Count > 0 ? $", missed: {MissionName(r.FailedOn[0].Id)}" : "";
        return $"{r.Verdict.ToUpperInvariant()}: won {P(r.WinRate)}, {moves}, {stars}{missed}";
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

    /// <summary>Calls a running estimate off; nothing it finds is shown.</summary>
    public void Cancel()
    {
        _editor.Puzzle.Context.Scheduler.StopCoroutine(this, Routine);
        _run?.Cancel();
        _run = null;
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
}
