/*
 * Plays a scripted editing session against the running editor by sending pointer and text input to
 * the shell. Start hands Walk to the scheduler, and Walk runs through Script: a yielded string is
 * a failure that ends the run, while other values are passed on as waits. Tap, TapCell, Drag and
 * Type are lazy sequences of waits, so Script has to iterate them; a bare call would send no
 * input. Note records the steps in Steps and in the log, and a finished run leaves either Done set
 * or a message in Failure.
 */
using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// A designer's few minutes, played with taps where the buttons and cells are drawn: pieces and a crate
/// painted, the moves typed, a save, a test play with one move and back, and the difficulty estimate,
/// the editor answering while it runs. The window's editor smoke run uses it; each step is logged as "edit: ...".
/// </summary>
public sealed class EditorWalk
{
    private readonly GameShell _shell;

    public EditorWalk(GameShell shell) => _shell = shell;

    public List<string> Steps { get; } = new();
    public bool Done { get; private set; }
    public string? Failure { get; private set; }
    /// <summary>Games of the difficulty estimate (fewer make a quicker run).</summary>
    public int DifficultyGames { get; init; } = EditorDifficulty.DefaultGames;

    /// <summary>
    /// Steps, Done and Failure are not reset here, so a second Start would add to the record of the
    /// first; use a new instance for each run.
    /// </summary>
    public void Start() => _shell.Scheduler.StartCoroutine(this, "EditorWalk", Walk());

    private IEnumerator Walk()
    {
        foreach (var step in Script())
        {
            if (step is string problem)
            {
                Failure = problem;
                _shell.Log.Error("edit: " + problem);
                yield break;
            }
            yield return step;
        }
        Done = true;
        Note("done");
    }

    private IEnumerable<object?> Script()
    {
        // Adds up the nominal 0.1 s sleeps rather than measured time: the limit is about 300
        // polls, and slow frames stretch it beyond 30 s.
        double waited = 0;
        while (!(_shell.Screens.Current is GameScreen { Editor: not null, IsReady: true } && !_shell.Indicator.IsFading))
        {
            if ((waited += 0.1) > 30) { yield return "the editor did not open"; yield break; }
            yield return new WaitForRealSeconds(0.1);
        }
        // The cast and both null-forgiving operators rest on the loop's condition, since nothing
        // is yielded between its exit and here.
        var screen = (GameScreen)_shell.Screens.Current!;
        var editor = screen.Editor!;
        var pm = screen.Puzzle;
        Note($"editor open on level {screen.Level}");
        yield return new WaitForRealSeconds(0.5);
        if (editor.draftPrompt.Active) foreach (var w in Tap(editor.draftPrompt.Children.OfType<Button>().First(b => b.Name == "BtnDiscardDraft"), "discard the draft")) yield return w;

        foreach (var w in Tap(TabButton(editor, 0), "the pieces")) yield return w;
        var piece = editor.PieceButtons.First(b => b.m_blockIndex == 0 && b.m_blockType == BlockType.None);
        foreach (var w in Tap(piece.m_toggle, "the first colour")) yield return w;
        // A cell that already holds a piece gets two taps and an empty one gets one. The board is
        // indexed row first, so m_blocks[1][x] is the cell that TapCell reaches as (x, 1).
        for (int x = 2; x <= 4; x++)
        {
            if (pm.m_blocks[1][x] != null) foreach (var w in TapCell(pm, x, 1)) yield return w;
            foreach (var w in TapCell(pm, x, 1)) yield return w;
        }
        foreach (var w in Tap(TabButton(editor, 1), "the piece obstacles")) yield return w;
        // The name is the catalogue's, searched through tile, middle and then piece obstacles;
        // when none starts with "Crate" the first obstacle tool stands in.
        var crate = editor.ObstacleButtons.FirstOrDefault(b => b.Name.StartsWith("Crate", StringComparison.Ordinal)) ?? editor.ObstacleButtons.First();
        foreach (var w in Tap(crate.m_toggle, crate.Name)) yield return w;
        if (pm.m_blocks[4][4] != null) foreach (var w in TapCell(pm, 4, 4)) yield return w;
        foreach (var w in TapCell(pm, 4, 4)) yield return w;
        foreach (var w in Type(editor.m_inputMoveCount, "30", "moves")) yield return w;

        // Kept to notice the save's end, which may come frames later. The comparison is by
        // reference because SaveOutcome is a record: two saves with the same message would be
        // equal by value.
        var before = editor.LastSave;
        foreach (var w in Tap(editor.ActionButtons["Save"], "save")) yield return w;
        yield return new WaitUntil(() => !ReferenceEquals(editor.LastSave, before));
        Note(editor.LastSave!.Saved ? "saved: " + editor.LastSave.Message : "not saved: " + editor.LastSave.Message);

        foreach (var w in Tap(editor.ActionButtons["Test"], "test")) yield return w;
        yield return new WaitForSeconds(1.0);
        var moves = FoundMoves.All(pm);
        if (moves.Count > 0) foreach (var w in Drag(pm, moves[0])) yield return w;
        yield return new WaitForSeconds(2.0);
        Note($"test: {pm.LevelManager.userMovedCount} move(s) made");
        foreach (var w in Tap(editor.btnEndTest, "end the test")) yield return w;
        // Ending the test fades the panel back in over 0.3 s (MapEditor.FadeTime); the wait
        // outlasts that before the next tap.
        yield return new WaitForRealSeconds(0.6);

        editor.Difficulty.Games = DifficultyGames;
        foreach (var w in Tap(editor.ActionButtons["Difficulty"], "difficulty")) yield return w;
        // the panel answers while the estimate runs
        foreach (var w in Tap(TabButton(editor, 6), "the missions")) yield return w;
        // With few games the estimate can end before the tab tap is handled, so that case is noted
        // and does not fail the run.
        Note(editor.CurrentTab == 6 && editor.Difficulty.IsRunning ? "the panel answers while the estimate runs" : "the estimate ended before the panel was tried");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (editor.Difficulty.IsRunning)
        {
            if (watch.Elapsed.TotalSeconds > 60) { yield return "the difficulty estimate did not end"; yield break; }
            yield return new WaitForRealSeconds(0.1);
        }
        Note($"difficulty after {watch.Elapsed.TotalSeconds:0.0} s: {editor.txtDifficulty.Value}");
        foreach (var w in Tap(TabButton(editor, 0), "the pieces")) yield return w;
    }

    private static Button TabButton(MapEditor editor, int tab) =>
        editor.canvasGroup.Children.OfType<Button>().First(b => b.Name == "Tab" + MapEditor.TabNames[tab]);

    /// <summary>
    /// Tiles are indexed row first, and the cell must have a tile, since its node gives the
    /// position.
    /// </summary>
    private Vector2 CellOnScreen(PuzzleManager pm, int x, int y) => pm.m_mainCamera.WorldToScreen(pm.m_tiles[y][x]!.Node.WorldPosition);

    private IEnumerable<object?> TapCell(PuzzleManager pm, int x, int y)
    {
        var at = CellOnScreen(pm, x, y);
        Note($"tap cell ({x}, {y})");
        _shell.PointerDown(at);
        yield return new WaitFrames(1);
        _shell.PointerUp(at);
        yield return new WaitFrames(1);
    }

    private IEnumerable<object?> Drag(PuzzleManager pm, PlayerMove m)
    {
        // A direction without a swipe step is dragged to the right. The neighbour reached by the
        // step needs a tile too, as its position is the end of the drag.
        var step = PuzzleManager.SwipeStep(m.Direction) ?? Vector2.UnitX;
        var from = CellOnScreen(pm, m.X, m.Y);
        var to = CellOnScreen(pm, m.X + (int)step.X, m.Y + (int)step.Y);
        Note($"drag {m}");
        _shell.PointerDown(from);
        // Six moves on six frames: i = 3 is halfway and i = 6 is exactly the target cell. There is
        // no wait after the release, so the caller has to add its own.
        for (int i = 1; i <= 6; i++)
        {
            yield return new WaitFrames(1);
            _shell.PointerMove(Vector2.Lerp(from, to, i / 6f));
        }
        yield return new WaitFrames(1);
        _shell.PointerUp(to);
    }

    private IEnumerable<object?> Tap(SceneNode node, string what)
    {
        // The press goes to a screen position and not to the node itself, so the node's tab has to
        // be showing and nothing may cover that point.
        var at = _shell.Canvas.NodeToScreen(node, Vector2.Zero);
        Note($"tap {what}");
        _shell.PointerDown(at);
        yield return new WaitFrames(1);
        _shell.PointerUp(at);
        yield return new WaitFrames(1);
    }

    private IEnumerable<object?> Type(InputField field, string text, string what)
    {
        // Backspace, TextInput and Submit name no field, so the tap must first give this one the
        // focus; the loop that empties it relies on that to end.
        foreach (var w in Tap(field, what)) yield return w;
        while (field.Text.Length > 0) _shell.Backspace();
        foreach (var c in text) _shell.TextInput(c);
        _shell.Submit();
        Note($"typed {text}");
        yield return new WaitFrames(1);
    }

    private void Note(string step)
    {
        Steps.Add(step);
        _shell.Log.Info("edit: " + step);
    }
}
