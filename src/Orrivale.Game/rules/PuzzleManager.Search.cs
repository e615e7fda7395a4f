using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>Move search on a coded copy of the board, the idle hint, the shuffle and the start re-roll.</summary>
public partial class PuzzleManager
{
    // Codes of the search copy. Fixed pieces that can match sit at 100 + colour; during a search 400
    // (row) and 500 (column, or a combining swap) are added to cells already used.
    public const int DumpEmpty = -1;
    public const int DumpFixed = -2;
    public const int DumpFixedUpDown = -3;
    public const int DumpFixedLeftRight = -4;
    public const int DumpFixedAnyWay = -5;
    public const int DumpCombined = -7;
    public const int DumpFixedMatch = 100;
    public const int DumpSpecial = 200;
    public const int DumpStar = 300;
    public const int DumpRowMark = 400;
    public const int DumpColumnMark = 500;

    /// <summary>Passes of the start re-roll that change only the pieces of a ready match before every
    /// plain piece is re-rolled each pass.</summary>
    public int m_startRerollTargetedPasses = 100;
    /// <summary>Passes after which the start re-roll gives up and the level starts as it is.</summary>
    public int m_startRerollMaxPasses = 1000;

    /// <summary>Where the shuffle popup opens (the level screen's popup layer); the puzzle root when unset.</summary>
    public SceneNode? ShufflePopupParent { get; set; }

    private static readonly Vector2 Up = new(0, 1), Down = new(0, -1), Right = new(1, 0), Left = new(-1, 0);

    // ---- the coded copy ----

    /// <summary>Codes every cell of the current map into m_dumpBlocks.</summary>
    public void MakeDumpBlocks()
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            m_dumpBlocks[y][x] = DumpCode(m_blocks[y][x]);
    }

    /// <summary>The search code of one piece.</summary>
    public static int DumpCode(Block? b)
    {
        if (b == null) return DumpEmpty;
        int c = b.m_blockIndex;
        if (!b.m_isFixed)
        {
            switch (b.m_blockType)
            {
                // A piece without a colour (its look taken by an obstacle) is nothing to swap or match.
                case BlockType.None: return c < 0 ? DumpEmpty : c;
                case BlockType.Bomb:
                case BlockType.LineV:
                case BlockType.LineH:
                case BlockType.Fly: return c < 0 ? DumpEmpty : DumpSpecial + c;
                case BlockType.Star: return DumpStar + c;
                default: return DumpCombined;
            }
        }
        if (b.IsShouldBreakMatch() && c >= 0) return DumpFixedMatch + c;
        bool up = b.IsMovable(Up), down = b.IsMovable(Down), right = b.IsMovable(Right), left = b.IsMovable(Left);
        if (up && down && right && left) return DumpFixedAnyWay;
        if (up && down && !right && !left) return DumpFixedUpDown;
        if (right && left && !up && !down) return DumpFixedLeftRight;
        return DumpFixed;
    }

    /// <summary>Search codes match by colour when equal or 100 or 200 apart: a plain piece, a fixed matchable
    /// piece and a special of one colour match each other; a star matches nothing.</summary>
    public static bool IsSameDumpColour(int a, int b)
    {
        int d = Math.Abs(a - b);
        return d == 0 || d == 100 || d == 200;
    }

    // ---- the search ----

    private Vector2[]? _searchRow, _searchColumn, _searchSquare;

    /// <summary>Looks for every move on the current map: swaps that make a run of three or a square, and
    /// combining swaps (a star with a movable piece, two specials). Fills m_matchedBlocks; true if any.</summary>
    public bool ShuffleCheck()
    {
        // The game looks at the end of a turn and a bot or the hint looks again at the same board: the
        // search depends only on the codes and on which cells take no swap, so an unchanged board keeps
        // the last search's moves, and its marked copy, while they are still the list in hand (the start
        // of a level searches its other maps into lists of their own).
        MakeDumpBlocks();
        if (SearchInputUnchanged() && ReferenceEquals(m_matchedBlocks, _searchFilled) && m_matchedBlocks.Count == _searchFilledCount)
        {
            StoreSearchCopy();
            return m_matchedBlocks.Count > 0;
        }
        // the last search's entries are read where they are found and never kept: their lists serve again
        foreach (var old in m_matchedBlocks) _spareEntries.Push(old);
        m_matchedBlocks.Clear();

        // The search runs on a flat copy of the codes (one array, a row after another), read off the input
        // it was just compared with; its marks go back to m_dumpBlocks at the end.
        int w = m_boardSizeH, h = m_boardSizeV;
        var input = _searchInput;
        var f = _searchMarked;
        for (int i = 0; i < f.Length; i++) f[i] = input[i] >> 1;
        for (int y = 0, i = 0; y < h; y++)
        for (int x = 0; x < w; x++, i++)
        {
            int a = f[i];
            if (a < 0 || (a >= DumpFixedMatch && a < DumpSpecial)) continue;
            var o = new Vector2(x, y);
            for (int k = 0; k < 4; k++)
            {
                var (dx, dy) = CrossSteps[k];
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int j = ny * w + nx;
                // a cell without passage or a hole takes no swap
                if ((input[j] & 1) != 0) continue;
                int b = f[j], c = f[i];
                if (b == DumpEmpty || b == DumpFixed || (b >= DumpFixedMatch && b < DumpSpecial) || b >= DumpRowMark || c > 399) continue;
                if (b < 0 && !(b == DumpCombined || b == DumpFixedAnyWay
                               || (b == DumpFixedLeftRight && k >= 2) || (b == DumpFixedUpDown && k <= 1))) continue;

                f[i] = b;
                f[j] = c;
                bool found;
                var n = new Vector2(nx, ny);
                if (b > DumpStar || c > DumpStar || (b >= DumpSpecial && c >= DumpSpecial))
                {
                    // A combining swap is a move of its own; neither cell is used again.
                    var pair = SpareEntry(2);
                    pair.Add(o);
                    pair.Add(n);
                    m_matchedBlocks.Add(pair);
                    f[i] += DumpColumnMark;
                    f[j] += DumpColumnMark;
                    found = true;
                }
                else
                {
                    found = MatchAfterSwap(nx, ny, o, PosChecker.s_flyChecker[k]);
                }
                (f[i], f[j]) = (f[j], f[i]);
                if (found) break;
            }
        }
        StoreSearchCopy();
        _searchFilled = m_matchedBlocks;
        _searchFilledCount = m_matchedBlocks.Count;
        return m_matchedBlocks.Count > 0;
    }

    /// <summary>The next <see cref="ShuffleCheck"/> searches afresh even on an unchanged board (for measuring
    /// the search itself).</summary>
    public void ForgetLastSearch() => _searchFilled = null;

    // s_checkCross and the squares of s_checkFly as whole cell steps
    private static readonly (int x, int y)[] CrossSteps =
        PosChecker.s_checkCross.Select(v => ((int)v.X, (int)v.Y)).ToArray();
    private static readonly (int x, int y)[][] SquareSteps =
        PosChecker.s_checkFly.Select(s => s.Select(v => ((int)v.X, (int)v.Y)).ToArray()).ToArray();

    // What the last search read (a code and a no-swap bit a cell) and its flat working copy, which it
    // leaves marked; both a row after another.
    private int[] _searchInput = Array.Empty<int>(), _searchMarked = Array.Empty<int>();
    private int _searchWidth = -1;
    private List<List<Vector2>>? _searchFilled;
    private int _searchFilledCount;

    // Compares the fresh codes in m_dumpBlocks, with the cells that take no swap, to the last search's
    // input, and keeps them as the input when they differ.
    private bool SearchInputUnchanged()
    {
        int w = m_boardSizeH, h = m_boardSizeV;
        bool same = SearchArraysFit();
        var input = _searchInput;
        var d = m_dumpBlocks;
        for (int y = 0, i = 0; y < h; y++)
        {
            var row = d[y];
            var tiles = m_tiles[y];
            for (int x = 0; x < w; x++, i++)
            {
                var t = tiles[x]!;
                // no swap into a cell without passage or into a hole: both are "not passable or not active"
                int key = row[x] << 1 | (t.m_isPassable && t.m_isActive ? 0 : 1);
                if (input[i] == key) continue;
                input[i] = key;
                same = false;
            }
        }
        return same;
    }

    // Sizes the flat arrays to the board; false when they had to be made anew (what they held is gone).
    private bool SearchArraysFit()
    {
        int n = m_boardSizeH * m_boardSizeV;
        if (_searchWidth == m_boardSizeH && _searchInput.Length == n) return true;
        _searchInput = new int[n];
        _searchMarked = new int[n];
        _searchWidth = m_boardSizeH;
        return false;
    }

    // The flat copy to m_dumpBlocks, and back (for the single look of the public checks below).
    private void StoreSearchCopy()
    {
        var d = m_dumpBlocks;
        for (int y = 0, i = 0; y < m_boardSizeV; y++)
        {
            _searchMarked.AsSpan(i, m_boardSizeH).CopyTo(d[y]);
            i += m_boardSizeH;
        }
    }

    private void LoadSearchCopy()
    {
        SearchArraysFit();
        var d = m_dumpBlocks;
        for (int y = 0, i = 0; y < m_boardSizeV; y++)
        {
            d[y].CopyTo(_searchMarked, i);
            i += m_boardSizeH;
        }
        // the copy no longer holds the marks of the last search
        _searchFilled = null;
    }

    // the first n cells as a list of their own, copied once (a range of the array would be copied twice)
    private List<Vector2> FoundEntry(Vector2[] cells, int n)
    {
        var entry = SpareEntry(n);
        entry.AddRange(cells.AsSpan(0, n));
        return entry;
    }

    private readonly Stack<List<Vector2>> _spareEntries = new();

    private List<Vector2> SpareEntry(int capacity)
    {
        if (!_spareEntries.TryPop(out var entry)) return new List<Vector2>(Math.Max(capacity, 4));
        entry.Clear();
        return entry;
    }

    /// <summary>Whether the code moved from originPos to position makes a run of three or a square beyond
    /// it; the match found (its first entry the origin) is added to m_matchedBlocks.</summary>
    public bool CheckShuffleMatch(Vector2 position, Vector2 originPos, IReadOnlyList<int> flyChecker)
    {
        LoadSearchCopy();
        bool added = MatchAfterSwap((int)position.X, (int)position.Y, originPos, flyChecker);
        StoreSearchCopy();
        return added;
    }

    private bool MatchAfterSwap(int px, int py, Vector2 originPos, IReadOnlyList<int> flyChecker)
    {
        int len = RunListLength;
        if (_searchRow == null || _searchRow.Length != len)
        {
            _searchRow = new Vector2[len];
            _searchColumn = new Vector2[len];
            _searchSquare = new Vector2[len];
        }
        var row = _searchRow;
        var column = _searchColumn!;
        var square = _searchSquare!;
        var found = SearchSameBlockCount(px, py, originPos, flyChecker, row, column, square);
        bool added = false;
        if (found.row > 2) { m_matchedBlocks.Add(FoundEntry(row, found.row)); added = true; }
        if (found.column > 2) { m_matchedBlocks.Add(FoundEntry(column, found.column)); added = true; }
        if (found.square == 4) { m_matchedBlocks.Add(FoundEntry(square, 4)); added = true; }
        return added;
    }

    /// <summary>The row run, column run and square through the code at position after a simulated swap from
    /// originPos, on the search copy. A run found keeps its marks (its cells take part in no later move) and
    /// gets the origin as its first entry.</summary>
    public (Vector2[] row, Vector2[] column, Vector2[] square) SameBlockCount(Vector2 position, Vector2 originPos, IReadOnlyList<int> flyChecker)
    {
        var row = NewRunList();
        var column = NewRunList();
        var square = NewRunList();
        LoadSearchCopy();
        SearchSameBlockCount((int)position.X, (int)position.Y, originPos, flyChecker, row, column, square);
        StoreSearchCopy();
        return (row, column, square);
    }

    // Writes the runs into the lists from their start and returns how many entries each run took (square:
    // 4 when a square was found), on the flat copy. Lists padded with (−1, −1) beforehand come out as
    // SameBlockCount's.
    private (int row, int column, int square) SearchSameBlockCount(int px, int py, Vector2 origin, IReadOnlyList<int> flyChecker,
        Vector2[] row, Vector2[] column, Vector2[] square)
    {
        int rowCount = 0, columnCount = 0;
        int w = m_boardSizeH, h = m_boardSizeV;
        var f = _searchMarked;
        int at = py * w + px;
        int code = f[at];
        var p = new Vector2(px, py);

        if (code < DumpRowMark)
        {
            int n = 0;
            row[n++] = p;
            f[at] += DumpRowMark;
            for (int x = px - 1, i = at - 1; x >= 0; x--, i--)
            {
                int c = f[i];
                if (c < 0 || !IsSameDumpColour(c, code)) break;
                row[n++] = new Vector2(x, py);
                f[i] += DumpRowMark;
            }
            for (int x = px + 1, i = at + 1; x < w; x++, i++)
            {
                int c = f[i];
                if (c < 0 || !IsSameDumpColour(c, code)) break;
                row[n++] = new Vector2(x, py);
                f[i] += DumpRowMark;
            }
            if (n > 2)
            {
                row[0] = origin;
                return (n, 0, 0);
            }
            for (int i = 0; i < n; i++) f[(int)row[i].Y * w + (int)row[i].X] -= DumpRowMark;
            rowCount = n;
        }

        if (code < DumpColumnMark)
        {
            int n = 0;
            column[n++] = p;
            f[at] += DumpColumnMark;
            for (int y = py - 1, i = at - w; y >= 0; y--, i -= w)
            {
                int c = f[i];
                if (c < 0 || !IsSameDumpColour(c, code)) break;
                column[n++] = new Vector2(px, y);
                f[i] += DumpColumnMark;
            }
            for (int y = py + 1, i = at + w; y < h; y++, i += w)
            {
                int c = f[i];
                if (c < 0 || !IsSameDumpColour(c, code)) break;
                column[n++] = new Vector2(px, y);
                f[i] += DumpColumnMark;
            }
            if (n > 2)
            {
                column[0] = origin;
                return (rowCount, n, 0);
            }
            for (int i = 0; i < n; i++) f[(int)column[i].Y * w + (int)column[i].X] -= DumpColumnMark;
            columnCount = n;
        }

        // the search passes the arrays of s_flyChecker: walk them as arrays, not through the interface
        var squares = flyChecker as int[] ?? flyChecker.ToArray();
        foreach (int s in squares)
        {
            square[0] = origin;
            int n = 1;
            foreach (var (ox, oy) in SquareSteps[s])
            {
                int x = px + ox, y = py + oy;
                if ((uint)x >= (uint)w || (uint)y >= (uint)h) continue;
                int c = f[y * w + x];
                if (c < 0) break;
                if (x == px && y == py) continue;
                if (!IsSameDumpColour(c, code)) break;
                square[n++] = new Vector2(x, y);
            }
            if (n >= 4) return (rowCount, columnCount, 4);
        }
        return (rowCount, columnCount, 0);
    }

    // ---- hint ----

    /// <summary>The idle hint: 5 s after it starts, and every 8 s after that, the pieces of move randNum of
    /// m_matchedBlocks bob. Runs until stopped by name (MatchingHintRoutine).</summary>
    public IEnumerator MatchingHint(int randNum)
    {
        while (true)
        {
            yield return new WaitForSeconds(5f);
            if (randNum >= 0 && randNum < m_matchedBlocks.Count)
            {
                OnHint?.Invoke(m_matchedBlocks[randNum]);
                foreach (var pos in m_matchedBlocks[randNum])
                {
                    int x = (int)pos.X, y = (int)pos.Y;
                    if (!IsInside(x, y) || m_blocks[y][x] is not { } b) continue;
                    if (b.m_animator != null) b.m_animator.AnimatorEnabled = false;
                    var place = b.Node.LocalPosition;
                    b.Track(Context.Tweens.LocalMove(b.Node, place + new Vector2(0f, 0.1f), 0.5f)
                        .SetEase(Ease.InOutSine).SetLoops(6, LoopType.Yoyo));
                }
            }
            yield return new WaitForSeconds(3f);
        }
    }

    /// <summary>The hint's pieces start to bob: the move they make (its first cell is the piece to move). The
    /// level screen shows it plainly while they bob.</summary>
    public event Action<List<Vector2>>? OnHint;

    /// <summary>Seconds the hint's pieces bob each time: six half-second moves there and back.</summary>
    public const float HintBobTime = 3f;

    /// <summary>(Re)starts the hint routine on move randNum.</summary>
    public void StartMatchingHint(int randNum)
    {
        var scheduler = Context.Scheduler;
        scheduler.StopCoroutine(this, MatchingHintRoutine);
        scheduler.StartCoroutine(this, MatchingHintRoutine, MatchingHint(randNum));
    }

    // ---- shuffle ----

    /// <summary>Mixes the movable coloured pieces over their own cells behind the shuffle popup, then runs the
    /// resolution loop. Does nothing while a shuffle is under way.</summary>
    public void ShuffleBlocks()
    {
        if (m_isShuffling) return;
        m_isShuffling = true;
        Context.Scheduler.StopCoroutine(this, MatchingHintRoutine);
        var tweens = Context.Tweens;
        var pieces = new List<Block>();
        var places = new List<Vector2>();
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            if (IsBlockFixed(x, y) || !IsNormalBlock(x, y)) continue;
            var b = m_blocks[y][x]!;
            pieces.Add(b);
            places.Add(b.m_curPos);
            b.Track(tweens.ShakePosition(b.Node, 0.1f, 0.07f, 10, 90f, true).SetLoops(3, LoopType.Yoyo));
            m_blocks[y][x] = null;
        }
        foreach (var b in pieces)
            b.Track(tweens.ShakePosition(b.Node, 0.3f, 0.1f, 10, 90f, true).SetDelay(0.3f));
        VxMisc.Shuffle(places, Random);

        var blocks = m_blocks;
        var popup = new PopupShuffling(Context, ShufflePopupParent ?? Root);
        popup.ShowShuffling(() =>
        {
            float longest = 0f;
            for (int i = 0; i < pieces.Count; i++)
            {
                var b = pieces[i];
                KillBlockTweens(b);
                var from = b.m_curPos;
                var to = places[i];
                b.m_curPos = to;
                blocks[(int)to.Y][(int)to.X] = b;
                float time = 0.13f * Vector2.Distance(from, to);
                var target = ExchangePos(to);
                if (time > 0f) b.Track(tweens.LocalMove(b.Node, target, time).SetEase(Ease.InBack));
                else b.Node.LocalPosition = target;
                longest = Math.Max(longest, time);
            }
            Context.Scheduler.Delay(longest + 0.13f, () => MovingBlock(false));
        });
    }

    private void KillBlockTweens(Block b)
    {
        b.KillTweens();
        Context.Tweens.Kill(b.Node);
    }

    // ---- start of a level ----

    partial void StartBoardReroll()
    {
        // Specials made from here on show their creation bursts.
        InstallMakeItemEffects();
        // Only the map in play keeps its move list; the other maps search theirs when they come up.
        bool current = m_mapBlocks.IndexOf(m_blocks) == Math.Max(0, Static.s_selectedMapIndex);
        var kept = m_matchedBlocks;
        if (!current) m_matchedBlocks = new List<List<Vector2>>();
        RerollStartBoard();
        if (!current) m_matchedBlocks = kept;
    }

    /// <summary>A level whose start re-roll gave up on a board without a move goes the way of any turn that
    /// ends without one: it is shuffled, and fails at the decision after the sixth shuffle in a row.</summary>
    partial void ShuffleStartWithoutMove()
    {
        if (ShuffleCheck()) return;
        m_isDraging = true;
        m_shuffleCount = 0;
        ShuffleBlocks();
    }

    partial void StartHintRoutine()
    {
        if (m_mapBlocks.IndexOf(m_blocks) != Math.Max(0, Static.s_selectedMapIndex)) return;
        StartMatchingHint(Random.Range(0, m_matchedBlocks.Count));
    }

    /// <summary>Re-colours the current map until it has no ready match and at least one move: a ready match
    /// re-rolls its own plain pieces, a board without a move every plain, unfixed piece (and so does every
    /// pass after m_startRerollTargetedPasses). Gives up after m_startRerollMaxPasses passes, or as soon as
    /// nothing is left to re-roll, and says so in the log. True when the board got there.</summary>
    public bool RerollStartBoard()
    {
        for (int pass = 0; ; pass++)
        {
            bool ready = PreCheckMatch(true);
            if (!ready && ShuffleCheck())
            {
                // Fixed pieces of an earlier ready match keep no stale mark.
                ClearReadyBreak();
                return true;
            }
            bool all = !ready || pass >= m_startRerollTargetedPasses;
            bool changed = false;
            if (pass < m_startRerollMaxPasses)
            {
                for (int y = 0; y < m_boardSizeV; y++)
                for (int x = 0; x < m_boardSizeH; x++)
                {
                    if (m_blocks[y][x] is not { } b || b.m_isFixed || !b.IsNormal) continue;
                    if (!all && !b.m_readyBreak) continue;
                    if (b.m_blockType == BlockType.None)
                    {
                        b.SetColor(LevelManager.GetRandomBlockNum());
                        changed = true;
                    }
                    b.m_readyBreak = false;
                }
            }
            if (pass >= m_startRerollMaxPasses || (all && !changed))
            {
                ClearReadyBreak();
                int map = m_mapBlocks.IndexOf(m_blocks);
                Log.Warning($"{LevelManager.LevelName(LevelManager.levelData.id)}, map {map}: no start board without a ready match " +
                            $"and with a move after {pass} re-roll pass(es); starting as it is " +
                            $"({(ready ? "a match stands" : "no move")})");
                return false;
            }
        }
    }

    private void ClearReadyBreak()
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (m_blocks[y][x] is { } b) b.m_readyBreak = false;
    }
}
