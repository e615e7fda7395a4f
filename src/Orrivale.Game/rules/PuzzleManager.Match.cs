using System.Numerics;

namespace Orrivale.Game;

/// <summary>Match detection: which pieces break after a swap or a fall, and which specials they leave.</summary>
public partial class PuzzleManager
{
    /// <summary>Filler of unused entries in a run list.</summary>
    public static readonly Vector2 NoPos = new(-1f, -1f);

    /// <summary>Length of a run list: the larger board side (and room for a square).</summary>
    private int RunListLength => Math.Max(4, Math.Max(m_boardSizeH, m_boardSizeV));

    private Vector2[] NewRunList()
    {
        var list = new Vector2[RunListLength];
        Array.Fill(list, NoPos);
        return list;
    }

    /// <summary>Filled length of a run list: the entries before the first (−1, −1).</summary>
    public static int CheckBlockCount(IReadOnlyList<Vector2> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == NoPos) return i;
        return list.Count;
    }

    /// <summary>Filled length of a piece list: the pieces before the first gap.</summary>
    public static int CheckBlockCount(IReadOnlyList<Block?> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null) return i;
        return list.Count;
    }

    // A walk along a row or column through a piece stops at an empty cell, a moving piece or another colour.
    private bool RunContinues(int x, int y, int colour) =>
        m_blocks[y][x] is { m_isMoving: false } && IsSameBlock(x, y, colour);

    /// <summary>The row run, the column run and a square through one piece, as position lists padded with
    /// (−1, −1). Marks every piece it counts in a row (column) with m_isCheckedH (m_isCheckedV); a piece
    /// already marked adds no run of that direction. Squares: every index of flyChecker when checkAllFly,
    /// else square 0 only.</summary>
    public (Vector2[] row, Vector2[] column, Vector2[] square) SameBlockCount(Block block, bool checkAllFly, IReadOnlyList<int>? flyChecker)
    {
        var lists = (NewRunList(), NewRunList(), NewRunList());
        FillRuns(block, checkAllFly, flyChecker, lists);
        return lists;
    }

    // Run lists of the board-wide checks, reused from piece to piece (every piece of the board is looked at
    // on each check of the resolution loop); only the entries counted are this piece's.
    private (Vector2[] row, Vector2[] column, Vector2[] square) _runScratch;

    private ((Vector2[] row, Vector2[] column, Vector2[] square) lists, RunCounts counts) ScratchRuns(Block block, bool checkAllFly, IReadOnlyList<int>? flyChecker)
    {
        if (_runScratch.row == null || _runScratch.row.Length != RunListLength) _runScratch = (NewRunList(), NewRunList(), NewRunList());
        return (_runScratch, FillRuns(block, checkAllFly, flyChecker, _runScratch));
    }

    /// <summary>Entries of the row, column and square lists a piece filled (square: 4 when a square was found).</summary>
    private readonly record struct RunCounts(int Row, int Column, int Square)
    {
        public bool IsMatch => Row > 2 || Column > 2 || Square > 3;
    }

    // SameBlockCount into the lists from their start; lists filled with (−1, −1) come out as its result.
    private RunCounts FillRuns(Block block, bool checkAllFly, IReadOnlyList<int>? flyChecker, (Vector2[] row, Vector2[] column, Vector2[] square) lists)
    {
        var (row, column, square) = lists;
        int bx = block.X, by = block.Y;
        int colour = block.m_blockIndex;
        int rowCount = 0, columnCount = 0;
        bool squareFound = false;

        if (!block.m_isCheckedH)
        {
            int n = 0;
            row[n++] = block.m_curPos;
            block.m_isCheckedH = true;
            for (int x = bx; x >= 0; x--)
            {
                if (!RunContinues(x, by, colour)) break;
                if (x == bx) continue;
                row[n++] = new Vector2(x, by);
                m_blocks[by][x]!.m_isCheckedH = true;
            }
            for (int x = bx; x < m_boardSizeH; x++)
            {
                if (!RunContinues(x, by, colour)) break;
                if (x == bx) continue;
                row[n++] = new Vector2(x, by);
                m_blocks[by][x]!.m_isCheckedH = true;
            }
            rowCount = n;
        }

        if (!block.m_isCheckedV)
        {
            int n = 0;
            column[n++] = block.m_curPos;
            block.m_isCheckedV = true;
            for (int y = by; y >= 0; y--)
            {
                if (!RunContinues(bx, y, colour)) break;
                if (y == by) continue;
                column[n++] = new Vector2(bx, y);
                m_blocks[y][bx]!.m_isCheckedV = true;
            }
            for (int y = by; y < m_boardSizeV; y++)
            {
                if (!RunContinues(bx, y, colour)) break;
                if (y == by) continue;
                column[n++] = new Vector2(bx, y);
                m_blocks[y][bx]!.m_isCheckedV = true;
            }
            columnCount = n;
        }

        square[0] = block.m_curPos;
        if (checkAllFly && flyChecker != null)
        {
            foreach (var s in flyChecker)
                if (squareFound = WalkSquare(block, s, colour, square)) break;
        }
        else if (!checkAllFly)
        {
            squareFound = WalkSquare(block, 0, colour, square);
        }
        return new RunCounts(rowCount, columnCount, squareFound ? 4 : 1);
    }

    // One square of s_checkFly from the piece, appended from entry 1; true when it filled entries 1 to 3.
    private bool WalkSquare(Block block, int squareIndex, int colour, Vector2[] square)
    {
        int bx = block.X, by = block.Y;
        int n = 1;
        foreach (var d in PosChecker.s_checkFly[squareIndex])
        {
            int x = bx + (int)d.X, y = by + (int)d.Y;
            if (!IsInside(x, y) || !IsBlock(x, y)) continue;
            if (IsMoving(x, y)) break;
            if (x == bx && y == by) continue;
            if (!IsSameBlock(x, y, colour)) break;
            square[n++] = new Vector2(x, y);
        }
        return n >= 4;
    }

    private void ClearRunMarks()
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (m_blocks[y][x] is { } b)
            {
                b.m_isCheckedH = false;
                b.m_isCheckedV = false;
            }
    }

    private bool AnyWillBreak()
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (m_blocks[y][x] is { m_willBreak: true }) return true;
        return false;
    }

    /// <summary>Whether one of the listed pieces now stands in a run of three or a full square (the swap of
    /// the player passes both pieces and the squares [0, 1, 2, 3]).</summary>
    public bool CheckSwapMatch(IReadOnlyList<Block> swapBlocks, IReadOnlyList<int> flyChecker)
    {
        bool found = false;
        foreach (var b in swapBlocks)
        {
            if (b.m_isMoving || b.IsShouldBreakSide()) continue;
            if (ScratchRuns(b, true, flyChecker).counts.IsMatch)
            {
                found = true;
                break;
            }
        }
        ClearRunMarks();
        return found;
    }

    /// <summary>Whether any match stands on the board (or a piece is already about to break). With
    /// isCheckReadyBreak every piece of every match found is marked m_readyBreak.</summary>
    public bool PreCheckMatch(bool isCheckReadyBreak)
    {
        bool found = false;
        for (int y = 0; y < m_boardSizeV && !(found && !isCheckReadyBreak); y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            if (!IsBlock(x, y)) continue;
            var b = m_blocks[y][x]!;
            if (b.m_starSwap || !b.IsShouldBreakMatch() || b.m_isFixed) continue;
            // every run or square through the piece goes on through a neighbour: without one of its
            // colour, the piece's walk would find nothing and change nothing that a later piece reads
            if (!AnyNeighbourContinues(x, y, b.m_blockIndex)) continue;
            var (lists, counts) = ScratchRuns(b, false, null);
            if (!counts.IsMatch) continue;
            found = true;
            if (!isCheckReadyBreak) break;
            if (counts.Row > 2) MarkReadyBreak(lists.row, counts.Row);
            if (counts.Column > 2) MarkReadyBreak(lists.column, counts.Column);
            if (counts.Square > 3) MarkReadyBreak(lists.square, counts.Square);
        }
        ClearRunMarks();
        return found || AnyWillBreak();
    }

    private bool AnyNeighbourContinues(int x, int y, int colour) =>
        (x > 0 && RunContinues(x - 1, y, colour)) || (x + 1 < m_boardSizeH && RunContinues(x + 1, y, colour))
        || (y > 0 && RunContinues(x, y - 1, colour)) || (y + 1 < m_boardSizeV && RunContinues(x, y + 1, colour));

    private void MarkReadyBreak(Vector2[] list, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var p = list[i];
            if (m_blocks[(int)p.Y][(int)p.X] is { } b) b.m_readyBreak = true;
        }
    }

    /// <summary>Marks every match on the board for the clearing step and chooses the specials to make.
    /// True when any piece on the board is about to break.</summary>
    public bool CheckMatch()
    {
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
        {
            if (!IsMatchStart(x, y)) continue;
            var b = m_blocks[y][x]!;
            if (b.m_isMakeItemChecked) continue;
            // A run of fewer than three leaves nothing behind that matters (its marks only skip starts
            // whose runs are shorter still), so only the starts of three are walked.
            int colour = b.m_blockIndex;
            if (!b.m_isCheckedH && RunOfThree(x, y, 1, 0, colour)) CheckSameBlockH(b);
            if (!b.m_isCheckedV && RunOfThree(x, y, 0, 1, colour)) CheckSameBlockV(b);
        }
        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (IsMatchStart(x, y) && MaySquare(x, y, m_blocks[y][x]!.m_blockIndex)) CheckSameBlockFly(m_blocks[y][x]!);

        for (int y = 0; y < m_boardSizeV; y++)
        for (int x = 0; x < m_boardSizeH; x++)
            if (m_blocks[y][x] is { } b)
            {
                b.m_isMakeItemChecked = false;
                b.m_isCheckedH = false;
                b.m_isCheckedV = false;
                b.m_isMakeItem = false;
            }
        return AnyWillBreak();
    }

    // The piece and the next two along (dx, dy) continue one run: what the marking walk needs to find three.
    private bool RunOfThree(int x, int y, int dx, int dy, int colour) =>
        RunContinues(x, y, colour)
        && IsInside(x + 2 * dx, y + 2 * dy)
        && RunContinues(x + dx, y + dy, colour)
        && RunContinues(x + 2 * dx, y + 2 * dy, colour);

    // The square above and right of the piece can be whole only with its two neighbours of the colour.
    private bool MaySquare(int x, int y, int colour) =>
        IsInside(x + 1, y + 1) && IsSameBlock(x, y + 1, colour) && IsSameBlock(x + 1, y, colour);

    // Fixed pieces are starting points of the marking scan (they break in matches); swapped stars are not.
    private bool IsMatchStart(int x, int y) =>
        IsBlock(x, y) && m_blocks[y][x] is { m_starSwap: false } b && b.IsShouldBreakMatch();

    /// <summary>Marks the row run starting at the piece and going right, with its crossings. True when a
    /// special was chosen.</summary>
    public bool CheckSameBlockH(Block block) => CheckSameBlockLine(block, horizontal: true);

    /// <summary>Marks the column run starting at the piece and going up, with its crossings. True when a
    /// special was chosen.</summary>
    public bool CheckSameBlockV(Block block) => CheckSameBlockLine(block, horizontal: false);

    // Work lists of the marking scan (SetChagneBlocks copies what it keeps).
    private readonly List<Block> _run = new(), _cross = new();
    private readonly List<Tile?> _runCells = new(), _crossCells = new();

    // The row and column forms are one walk with the axes exchanged.
    private bool CheckSameBlockLine(Block block, bool horizontal)
    {
        int colour = block.m_blockIndex;
        var run = _run;
        var runCells = _runCells;
        run.Clear();
        runCells.Clear();
        run.Add(block);
        runCells.Add(m_tiles[block.Y][block.X]);

        // The run goes right (up) from the piece.
        if (horizontal) WalkRun(block.X, block.Y, 1, 0, colour, run, runCells, markH: true);
        else WalkRun(block.X, block.Y, 0, 1, colour, run, runCells, markH: false);
        int n = run.Count;
        if (n < 3) return false;

        bool runReverse = FindIndexReverse(runCells) >= 0;
        foreach (var p in run)
        {
            p.m_willBreak = true;
            if (runReverse) p.m_willReverseTile = true;
            if (n >= 4) p.m_isMakeItemChecked = true;
        }

        if (n >= 5)
        {
            int swapped = FindIndexSwapBlock(run);
            var maker = swapped >= 0 ? run[swapped] : run[(int)(n * 0.5f)];
            maker.m_willBlockType = BlockType.Star;
            if (horizontal) maker.m_isWillBreakWithH = true; else maker.m_isWillBreakWithV = true;
            maker.SetChagneBlocks(run);
            maker.m_willBreak = true;
            return true;
        }

        bool chosen = false;
        var cross = _cross;
        var crossCells = _crossCells;
        // the loop never changes the run
        for (int i = 0; i < n; i++)
        {
            var q = run[i];
            cross.Clear();
            crossCells.Clear();
            cross.Add(q);
            crossCells.Add(m_tiles[q.Y][q.X]);
            if (horizontal)
            {
                // Down first, then up; both walks start at q's own row.
                WalkRun(q.X, q.Y, 0, -1, colour, cross, crossCells, markH: false);
                WalkRun(q.X, q.Y, 0, 1, colour, cross, crossCells, markH: false);
            }
            else
            {
                WalkRun(q.X, q.Y, -1, 0, colour, cross, crossCells, markH: true);
                WalkRun(q.X, q.Y, 1, 0, colour, cross, crossCells, markH: true);
            }
            int m = cross.Count;
            if (m >= 3)
            {
                bool reverse = runReverse || FindIndexReverse(crossCells) >= 0;
                foreach (var p in cross)
                {
                    p.m_willBreak = true;
                    if (reverse) p.m_willReverseTile = true;
                    if (m >= 4) p.m_isMakeItemChecked = true;
                }
                if (m <= 4)
                {
                    // An L, T or cross: one bomb on the crossing piece takes both runs.
                    foreach (var p in run) { p.m_willBlockType = BlockType.None; p.ClearMakeItems(); }
                    foreach (var p in cross) { p.m_willBlockType = BlockType.None; p.ClearMakeItems(); }
                    q.m_willBlockType = BlockType.Bomb;
                    var group = new List<Block>(run);
                    group.AddRange(cross);
                    q.SetChagneBlocks(group);
                    q.m_willBreak = true;
                    return true;
                }
                int swapped = FindIndexSwapBlock(cross);
                var maker = swapped >= 0 ? cross[swapped] : cross[(int)(m * 0.5f)];
                maker.m_willBlockType = BlockType.Star;
                if (horizontal) maker.m_isWillBreakWithV = true; else maker.m_isWillBreakWithH = true;
                maker.SetChagneBlocks(cross);
                maker.m_willBreak = true;
                return true;
            }
            if (n == 4)
            {
                int swapped = FindIndexSwapBlock(run);
                var maker = swapped >= 0 ? run[swapped] : run[2];
                maker.m_willBlockType = horizontal ? BlockType.LineV : BlockType.LineH;
                maker.SetChagneBlocks(run);
                maker.m_willBreak = true;
                chosen = true;
            }
        }
        return chosen;
    }

    // A walk from a run's piece in one direction, its own cell included as the first step: it ends at an
    // empty cell, a moving piece or another colour, and appends and marks every other piece.
    private void WalkRun(int qx, int qy, int dx, int dy, int colour, List<Block> cross, List<Tile?> cells, bool markH)
    {
        for (int x = qx, y = qy; IsInside(x, y); x += dx, y += dy)
        {
            if (!RunContinues(x, y, colour)) break;
            if (x == qx && y == qy) continue;
            var p = m_blocks[y][x]!;
            cross.Add(p);
            cells.Add(m_tiles[y][x]);
            if (markH) p.m_isCheckedH = true; else p.m_isCheckedV = true;
        }
    }

    /// <summary>Marks the square above and right of the piece; it makes a fly unless one of its pieces
    /// already has a pending special.</summary>
    public void CheckSameBlockFly(Block block)
    {
        int bx = block.X, by = block.Y;
        int colour = block.m_blockIndex;
        var four = _cross;
        var cells = _crossCells;
        four.Clear();
        cells.Clear();
        foreach (var d in PosChecker.s_checkFly[0])
        {
            int x = bx + (int)d.X, y = by + (int)d.Y;
            if (!IsInside(x, y) || !IsBlock(x, y)) continue;
            if (!IsSameBlock(x, y, colour)) break;
            var p = m_blocks[y][x]!;
            if (x == bx && y == by)
            {
                four.Add(p);
                cells.Add(m_tiles[y][x]);
                continue;
            }
            if (p.m_isMoving || p.m_isMakeItem) break;
            four.Add(p);
            cells.Add(m_tiles[y][x]);
        }
        if (four.Count < 4) return;

        bool reverse = FindIndexReverse(cells) >= 0;
        foreach (var p in four)
        {
            p.m_willBreak = true;
            if (reverse) p.m_willReverseTile = true;
        }
        if (FindIndexNotNoneWillBlock(four) >= 0) return;

        int swapped = FindIndexSwapBlock(four);
        var maker = swapped >= 0 ? four[swapped] : block;
        maker.m_willBlockType = BlockType.Fly;
        maker.SetChagneBlocks(four);
        maker.m_willBreak = true;
    }

    /// <summary>Index of the first piece of the player's swap in the list, or −1.</summary>
    public static int FindIndexSwapBlock(IReadOnlyList<Block?> blocks)
    {
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i] is { m_isSwap: true }) return i;
        return -1;
    }

    /// <summary>Index of the first cell with the reverse cover, or −1.</summary>
    public static int FindIndexReverse(IReadOnlyList<Tile?> tiles)
    {
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i] is { } t && t.IsReverse()) return i;
        return -1;
    }

    /// <summary>Index of the first piece with a pending special, or −1.</summary>
    public static int FindIndexNotNoneWillBlock(IReadOnlyList<Block?> blocks)
    {
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i] is { } b && b.m_willBlockType != BlockType.None) return i;
        return -1;
    }
}
