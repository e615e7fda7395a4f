using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// The resolution loop that drives the board after every move until it is still, the decisions that end a
/// turn (bonus, loss, next map, hint, shuffle), the last-move bonus, the level end and the continue.
/// </summary>
public partial class PuzzleManager
{
    /// <summary>Seconds between two looks at the board while pieces move.</summary>
    public const float MovingBlockPoll = 0.02f;

    /// <summary>Shuffles in a row without a move after which the level is lost.</summary>
    public const int MaxShuffleCount = 5;

    /// <summary>Bonus rounds in a row that convert nothing and fire only specials that were fired in the
    /// round before, after which the bonus ends even if they remain: a special that never leaves the board
    /// must not keep the level from ending. Rounds that fire newly made specials never count, however many
    /// a long cascade produces.</summary>
    public const int MaxLastPangStaleRounds = 10;

    /// <summary>Virtual seconds after which the last-move bonus fires no further round and ends as a finished
    /// bonus does. Boards with few colours can keep making specials from cascades for many minutes; shipped
    /// levels finish within a minute. Past it a cascade under way stops once the board is still, even with a
    /// match left on it, and no further round fires.</summary>
    public const double MaxLastPangSeconds = 120.0;

    /// <summary>Clearing steps one run of the loop makes before it stops looking for new matches once the board
    /// is still. Real cascades end long before; a level of one colour refills into a match every time and would
    /// cascade for ever. Matches left standing clear on the next move.</summary>
    public const int MaxCascadeSteps = 100;

    /// <summary>Game seconds pieces may go on moving without a clearing step or a new piece. A real refill lands
    /// within a few seconds; cells whose gravities point at each other (a level drawn so by hand) would pass
    /// a piece between them for ever. Past it the turn moves nothing more: the loop ends once the pieces under
    /// way have landed, and the obstacles' run of the turn moves nothing either. The next turn (or bonus
    /// round) starts afresh.</summary>
    public const double MaxFallSeconds = 20.0;

    /// <summary>What the resolution loop has done in this game, for the tools' cost figures; no rule reads it.</summary>
    public ResolutionWork Work => new(_polls, _looks, _spawnedPieces, _destroyedPieces);

    // wake-ups of the loop's poll, and those of them that looked at the board (the rest found nothing changed)
    private long _polls, _looks;

    private bool LastPangOverTime => m_isLastPang && Context.Scheduler.Time - _lastPangStart > MaxLastPangSeconds;

    // ---- turn state ----

    /// <summary>The level screen, when the game has one (headless games have none).</summary>
    public GameScene? gameScene;

    /// <summary>Parent for popups (the level screen's popup layer).</summary>
    public SceneNode? uiPopup;

    /// <summary>The loop runs after a shuffle.</summary>
    public bool m_isShuffling;
    /// <summary>Shuffles in a row without a move found.</summary>
    public int m_shuffleCount;
    /// <summary>Cascade step of the current move: −1 between moves, 0 during the bonus.</summary>
    public int m_comboRate = -1;
    /// <summary>Moves made and moves left when the missions were met.</summary>
    public int m_resultMoveCount;
    public int m_resultRemainMoveCount;
    /// <summary>A resolution loop is running.</summary>
    public bool m_isMovingBlock;

    private int _lastPangStaleRounds;
    // Set once pieces kept moving past MaxFallSeconds: the rest of the turn (the obstacles' run) moves
    // nothing more; cleared when the turn is decided.
    private bool _refillStopped;
    // rounds of the bonus run so far: the time bound spares the first, which turns the moves left into specials
    private int _lastPangRounds;
    private double _lastPangStart;
    private readonly HashSet<Block> _lastPangFired = new();

    /// <summary>The last-move bonus starts.</summary>
    public event Action? OnLastPangBegin;
    /// <summary>The bonus has ended and the level is won: moves made, moves left when the missions were met.</summary>
    public event Action<int, int>? OnStageClear;
    /// <summary>The level is lost (out of moves, no move after six shuffles, or a bubble reached its end).</summary>
    public event Action? OnStageFailed;
    /// <summary>A lost level goes on: moves were added and the board takes touches again.</summary>
    public event Action? OnContinued;

    /// <summary>True while a resolution loop is really running (a reset stops the routine without telling us).</summary>
    public bool IsMovingBlockRunning => m_isMovingBlock && Context.Scheduler.IsRunning(this, MovingBlockRoutine);

    /// <summary>Moves the player has left.</summary>
    public int RemainMoveCount => LevelManager.levelData.moveCount - LevelManager.userMovedCount;

    // ---- the loop ----

    /// <summary>Starts the resolution loop. The argument has no effect; only one loop runs at a time. A loop
    /// resolves a move, so whoever starts one holds the move lock: without it the player could swap pieces on
    /// a board that is still resolving, and no loop starts.</summary>
    public void MovingBlock(bool isCheckDoSomeBlock)
    {
        if (IsMovingBlockRunning || !m_isDraging) return;
        Context.Scheduler.StartCoroutine(this, MovingBlockRoutine, MovingBlockLoop());
    }

    /// <summary>A routine that waits the given seconds.</summary>
    public IEnumerator Wait(float seconds)
    {
        if (seconds > 0f) yield return new WaitForSeconds(Tween.Seconds(seconds));
    }

    private IEnumerator MovingBlockLoop()
    {
        m_isMovingBlock = true;
        // one run of the loop at a time: the last run's list serves again
        var spawnCells = _loopSpawnCells;
        FillSpawnCells(spawnCells);
        // the obstacles' turn copies what it keeps of them
        var (spreadBlockIds, spreadBlockSums, spreadTileIds, spreadTileSums) = (_loopSpreadBlockIds, _loopSpreadBlockSums, _loopSpreadTileIds, _loopSpreadTileSums);
        CollectSpreadHpSums(spreadBlockIds, spreadBlockSums, spreadTileIds, spreadTileSums);

        bool mayClear = true;
        bool moving = false;
        var poll = new WaitForSeconds(Tween.Seconds(MovingBlockPoll));
        var clock = Context.Scheduler;
        long quietAfter = long.MinValue;
        // unseen landings counted at quietAfter, and whether the look then found no cell a piece could move into
        long landingsAt = 0;
        bool noRoom = false;
        double progressAt = clock.Time;
        long spawnedBefore = _spawnedPieces;
        while (moving || mayClear)
        {
            // Pieces fall and the last look found nothing to fill; if nothing but this look's own timer has run
            // since, the board is as it was and this look would find the same: keep waiting.
            _polls++;
            if (!LookEveryPoll && clock.Activity == quietAfter + 1)
            {
                quietAfter = clock.Activity;
                landingsAt = _unseenLandings;
                yield return poll;
                continue;
            }
            _looks++;
            // If nothing but unseen falls ending has run since (a landing only clears the piece's move marks),
            // a board that had no cell to move into still has none and no spawn cell has emptied: the look
            // for something to fill would find nothing again, and the pieces before the first one still
            // moving at the last look are still, their marks cleared.
            bool onlyLandings = !LookEveryPoll && noRoom && clock.Activity == quietAfter + 1 + (_unseenLandings - landingsAt);

            if (mayClear && !moving && CheckMatch())
            {
                m_breakMissionCount = 0;
                m_comboRate++;
                float wait = DeleteBlocks();
                progressAt = clock.Time;
                if (wait > 0f) yield return new WaitForSeconds(Tween.Seconds(wait));
            }

            bool filled = !_refillStopped && !onlyLandings && IsAddNewBlock(spawnCells);
            noRoom = _refillStopped || onlyLandings || (!filled && !_lastRoom);
            if (filled)
            {
                AddNewBlocks(spawnCells);
                MoveBlocks();
            }
            if (_spawnedPieces != spawnedBefore)
            {
                spawnedBefore = _spawnedPieces;
                progressAt = clock.Time;
            }

            moving = AnyPieceMoving(onlyLandings ? _firstMoving : 0);
            if (moving && !_refillStopped && clock.Time - progressAt > MaxFallSeconds)
            {
                _refillStopped = true;
                Log.Warning($"pieces kept moving for {MaxFallSeconds:0} s without a match or a new piece (cells whose gravities lead round?); the refill stops for this turn");
            }
            if (!moving)
            {
                if (m_flyBlocks.Count > 0) moving = true;
                else mayClear = !_refillStopped && !LastPangOverTime && m_comboRate < MaxCascadeSteps && PreCheckMatch(false);
            }
            quietAfter = moving && !filled ? clock.Activity : long.MinValue;
            landingsAt = _unseenLandings;
            yield return poll;
        }

        m_comboRate = -1;
        if (m_isShuffling)
        {
            // The obstacles already acted for this move; a shuffle does not give them another turn.
            m_isDoSomeBlocks = false;
            m_isDraging = false;
            m_isShuffling = false;
            m_isMovingBlock = false;
            DecideTurn(afterShuffle: true);
            yield break;
        }
        if (!m_isDoSomeBlocks)
        {
            // The obstacles' turn restarts the loop when its animations end; that run comes back here.
            m_isDoSomeBlocks = true;
            m_isMovingBlock = false;
            DoSomeObstacle(spreadBlockIds, spreadBlockSums, spreadTileIds, spreadTileSums);
            yield break;
        }
        m_isDoSomeBlocks = false;
        m_isDraging = false;
        m_isMovingBlock = false;
        DecideTurn(afterShuffle: false);
    }

    /// <summary>Scans the board for a moving piece other than the swapped pair, clearing the waiting marks of
    /// the pieces passed on the way; from a cell before which nothing has changed since the last scan found
    /// a moving piece there, it starts at that cell.</summary>
    private bool AnyPieceMoving(int from)
    {
        int H = m_boardSizeH;
        for (int y = H > 0 ? from / H : m_boardSizeV, x = H > 0 ? from % H : 0; y < m_boardSizeV; y++, x = 0)
        {
            var row = m_blocks[y];
            for (; x < H; x++)
            {
                var b = row[x];
                if (b == null) continue;
                if (b.m_isMoving && !b.m_isSwap)
                {
                    _firstMoving = y * H + x;
                    return true;
                }
                b.m_isReadyFirstMove = false;
            }
        }
        _firstMoving = 0;
        return false;
    }

    /// <summary>Every poll of the resolution loop looks at the board in full, where it may skip what cannot
    /// have changed: tests compare the two.</summary>
    internal bool LookEveryPoll { get; set; }

    // where the last scan found a moving piece
    private int _firstMoving;

    // falls of a game nobody watches that ended on their own timer (see onlyLandings in the loop)
    private long _unseenLandings;

    internal void CountUnseenLanding() => _unseenLandings++;

    /// <summary>Every spawn cell of the current map, in board order.</summary>
    public List<Tile> SpawnCells()
    {
        // about a row of them: one array, not three grown in turn
        var list = new List<Tile>(m_boardSizeH);
        FillSpawnCells(list);
        return list;
    }

    private void FillSpawnCells(List<Tile> list)
    {
        list.Clear();
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (m_tiles[y][x] is { m_tileType: TileType.Start } t) list.Add(t);
    }

    private readonly List<Tile> _loopSpawnCells = new();
    private readonly List<int> _loopSpreadBlockIds = new(), _loopSpreadBlockSums = new(), _loopSpreadTileIds = new(), _loopSpreadTileSums = new();

    // ---- the decision at the end of a turn ----

    private void DecideTurn(bool afterShuffle)
    {
        _refillStopped = false;
        var level = LevelManager;
        if (level.IsGameComplete())
        {
            StartLastPang();
        }
        else if (level.IsGameOver() || m_shuffleCount >= MaxShuffleCount)
        {
            Log.Info("game over");
            ShowPopupFailed();
            m_isDraging = true;
            m_shuffleCount = 0;
        }
        else if (level.IsGameCompleteMap(CurrentMapIndex) && HasNextMap())
        {
            int k = ++Static.s_selectedMapIndex;
            SetMapData(k);
            ShowMapMissions(k);
            if (gameScene != null)
            {
                if (IsEditMode) LoadEditorToggles(k);
                gameScene.MoveCameraNextMap(m_mapPos[k]);
            }
            else MoveNextMap();   // the same, without a level screen
            m_shuffleCount = 0;
            // The moves found last belong to the map we left: look again on this one, and a map that came up
            // without a move is shuffled rather than left unplayable.
            if (!ShuffleCheck())
            {
                m_isDraging = true;
                ShuffleBlocks();
            }
        }
        else if (ShuffleCheck())
        {
            int index = Random.Range(0, m_matchedBlocks.Count);
            m_shuffleCount = 0;
            if (RemainMoveCount == 5) gameScene?.ShowMove5Popup();
            StartMatchingHint(index);
        }
        else
        {
            m_isDraging = true;
            if (afterShuffle) m_shuffleCount++;
            ShuffleBlocks();
        }
    }

    private bool HasNextMap()
    {
        int next = CurrentMapIndex + 1;
        return next < m_mapObjects.Length && Static.s_selectedMapIds.Contains(next);
    }

    // ---- last-move bonus ----

    private void StartLastPang()
    {
        if (!m_isLastPang)
        {
            m_resultMoveCount = LevelManager.userMovedCount;
            m_resultRemainMoveCount = RemainMoveCount;
            _lastPangStaleRounds = 0;
            _lastPangRounds = 0;
            _lastPangFired.Clear();
            _lastPangStart = Context.Scheduler.Time;
            bool opened = gameScene != null && gameScene.ShowBonusTime(() =>
            {
                m_isDoSomeBlocks = true;
                LastPang();
            });
            if (!opened)
            {
                m_isDoSomeBlocks = true;
                LastPang();
            }
        }
        else
        {
            m_isDoSomeBlocks = true;
            LastPang();
        }
        m_isDraging = true;
        m_shuffleCount = 0;
    }

    /// <summary>The last-move bonus: the moves left become line specials, then every special on the board
    /// fires; the loop runs and comes back here until nothing is left to fire.</summary>
    public void LastPang()
    {
        if (!m_isLastPang) OnLastPangBegin?.Invoke();
        m_isLastPang = true;
        int remain = RemainMoveCount;

        var plain = new List<Block>();
        var firing = new List<Block>();
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            var b = m_blocks[y][x];
            if (b == null || b.m_obstacle.m_isInit || b.m_isGoalBlock) continue;
            switch (b.m_blockType)
            {
                case BlockType.None:
                    if (b.IsNormal) plain.Add(b);
                    break;
                case BlockType.Bomb:
                case BlockType.LineV:
                case BlockType.LineH:
                case BlockType.Star:
                case BlockType.Fly:
                    firing.Add(b);
                    break;
            }
        }

        int convert = remain > 0 ? Math.Min(remain, plain.Count) : 0;
        bool stale = convert == 0 && firing.Count > 0 && firing.TrueForAll(_lastPangFired.Contains);
        _lastPangStaleRounds = stale ? _lastPangStaleRounds + 1 : 0;
        _lastPangFired.Clear();
        foreach (var b in firing) _lastPangFired.Add(b);
        bool stuck = _lastPangStaleRounds > MaxLastPangStaleRounds;
        if (stuck) Log.Warning("last-move bonus: specials keep coming back; ending the bonus");
        // the first round always runs; after it the bound holds whether moves are still being turned into
        // specials or only specials fire (a level of a million moves converts a board's worth a round)
        bool overTime = !stuck && _lastPangRounds > 0 && (convert > 0 || firing.Count > 0) && LastPangOverTime;
        if (overTime) Log.Warning($"last-move bonus: still firing after {MaxLastPangSeconds:0} s; ending the bonus");
        if ((convert == 0 && firing.Count == 0) || stuck || overTime)
        {
            _lastPangFired.Clear();
            // Nothing to turn into a special and nothing to fire: the bonus is over. Nothing has been marked
            // yet, so the specials left behind carry no firing state into the finished board.
            ShowPopupComplete();
            return;
        }

        _lastPangRounds++;
        for (int i = 0; i < firing.Count; i++)
        {
            var b = firing[i];
            b.m_isLastPang = true;
            b.m_score = 50;
            b.m_deleteDelay = 0.05f * i;
            if (b.m_blockType == BlockType.Star)
            {
                // Fires as if swapped with a plain piece of a random colour.
                b.m_isSwap = true;
                b.m_starIndex = LevelManager.GetRandomBlockNum();
                b.m_starBlockType = BlockType.None;
            }
        }

        if (convert > 0) VxMisc.Shuffle(plain, Random);
        int before = firing.Count;
        int pending = convert;
        bool timeUp = convert == 0;
        void FireWhenReady()
        {
            if (pending > 0 || !timeUp) return;
            FireLastPang(firing);
        }
        for (int i = 0; i < convert; i++)
        {
            var b = plain[i];
            b.m_willBlockType = Random.Range(0, 100) >= 51 ? BlockType.LineH : BlockType.LineV;
            b.ChangeToItem(0.1f * i, () =>
            {
                AddLevelScore(500);
                if (LevelManager.userMovedCount < LevelManager.levelData.moveCount)
                {
                    LevelManager.userMovedCount++;
                    gameScene?.RefreshMoveCount(false);
                }
                pending--;
                FireWhenReady();
            }, true, false, false, 0f, null);
            b.m_score = 50;
            b.m_isLastPang = true;
            b.m_deleteDelay = 0.05f * (before + i);
            firing.Add(b);
        }

        m_comboRate = 0;
        if (timeUp) FireWhenReady();
        else Context.Scheduler.Delay(Tween.Seconds(0.1f * convert), () => { timeUp = true; FireWhenReady(); });
    }

    private void FireLastPang(List<Block> firing)
    {
        float longest = 0f;
        foreach (var b in firing)
        {
            // A special gone from its slot, or already taken by another's reach in this firing, is not fired again.
            if (b.Node.IsDestroyed || !IsInside(b.X, b.Y) || m_blocks[b.Y][b.X] != b || b.m_isItemBreak) continue;
            longest = Math.Max(longest, CheckItem(b.m_curPos, b.m_deleteDelay));
        }
        Context.Scheduler.Delay(Tween.Seconds(longest + 0.1f), () => MovingBlock(false));
    }

    // ---- score ----

    /// <summary>Adds to the level score, refreshes the star bar and reports the gain to the score mission.</summary>
    public void AddLevelScore(int amount)
    {
        AddScore(amount);
        SetScore();
        CheckMissionCount(0f, Define.OBSTACLE_ID_SCORE, new Vector2(-1f, -1f), amount);
    }

    /// <summary>The turn and input state of a level about to start: no loop, no shuffle, no drag, no booster.</summary>
    public void ResetTurnState()
    {
        m_comboRate = -1;
        m_shuffleCount = 0;
        m_isShuffling = false;
        m_isMovingBlock = false;
        m_resultMoveCount = 0;
        m_resultRemainMoveCount = 0;
        _lastPangStaleRounds = 0;
        _lastPangRounds = 0;
        _refillStopped = false;
        _lastPangFired.Clear();
        ResetInputState();
        Context.Scheduler.TimeScale = 1f;
    }

    // ---- level end ----

    /// <summary>The level is won: the board stops taking touches and the level screen is told.</summary>
    public void ShowPopupComplete()
    {
        SetBlockCollider(false);
        m_isLastPang = false;
        Context.Scheduler.TimeScale = 1f;
        OnStageClear?.Invoke(m_resultMoveCount, m_resultRemainMoveCount);
        if (IsEditMode) ReturnToEditor();
    }

    /// <summary>The level is lost: the board stops taking touches and the level screen is told.</summary>
    public void ShowPopupFailed()
    {
        SetBlockCollider(false);
        OnStageFailed?.Invoke();
        if (IsEditMode) ReturnToEditor();
    }

    /// <summary>After the continue popup added its moves: the board takes touches again.</summary>
    public void SetContinue()
    {
        gameScene?.RefreshMoveCount(false);
        m_isDoSomeBlocks = false;
        m_isDraging = false;
        m_isDraged = false;
        m_isUsingItem = false;
        m_isShuffling = false;
        SetBlockCollider(true);
        OnContinued?.Invoke();
        // A level lost to six fruitless shuffles still has no move: shuffle again rather than leave the
        // player a board that cannot be played.
        if (!ShuffleCheck())
        {
            m_isDraging = true;
            ShuffleBlocks();
        }
    }

    /// <summary>Editor: the test play ended; show the editor again and reload the level.</summary>
    partial void ReturnToEditor();
}

/// <summary>Work of the resolution loop so far: wake-ups of its poll, the wake-ups that looked at the board,
/// pieces made by the refill, and pieces taken off the board.</summary>
public readonly record struct ResolutionWork(long Polls, long Looks, long Spawned, long Destroyed);
