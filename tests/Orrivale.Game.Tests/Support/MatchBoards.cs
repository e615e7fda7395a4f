using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Support;

/// <summary>
/// Boards for the matching and move-search tests, on a small catalogue of piece obstacles
/// (Match/Fixtures/MatchObstacles.json): 450 net (matches), 451 cage (does not match), 452 ice (fixed,
/// matches), 453 stone (fixed), 454 lift (fixed, swaps up/down), 455 sled (fixed, swaps left/right),
/// 456 ball (fixed, swaps any way), 457 hook (fixed, swaps up only), 458 box (its look replaces the piece),
/// 459 shell (breaks from the side), 460 rune (escape piece); tile layer 201 wall, 202 paint (reverse cover).
/// </summary>
public static class MatchBoards
{
    private static readonly Lazy<ObstacleCatalog> LazyCatalog = new(() =>
        ObstacleCatalog.Parse(File.ReadAllText(FixturePath()), new MemoryLog()));

    public static ObstacleCatalog Catalog => LazyCatalog.Value;

    private static string FixturePath([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Match", "Fixtures", "MatchObstacles.json"));

    /// <summary>A board from text (top row first) on the matching catalogue, loaded without random fill.</summary>
    public static TestBoard Load(string text, int blockCount = 6, int seed = 1)
    {
        var board = TestBoard.FromText(text, blockCount, seed, catalog: Catalog);
        Assert.True(board.Report.Success, string.Join("\n", board.Report.Problems));
        return board;
    }

    public static Block PieceAt(this TestBoard board, int x, int y) =>
        board.At(x, y) ?? throw new InvalidOperationException($"no piece at ({x}, {y})");

    /// <summary>What match detection left on each cell, top row first: '.' no piece, 'o' untouched,
    /// 'x' breaks, 'm' merges into a maker without breaking, and for a maker the special it will become
    /// (V LineV, H LineH, B Bomb, S Star, F Fly).</summary>
    public static string Marks(PuzzleManager pm)
    {
        var sb = new StringBuilder();
        for (int y = pm.m_boardSizeV - 1; y >= 0; y--)
        {
            for (int x = 0; x < pm.m_boardSizeH; x++)
            {
                var b = pm.m_blocks[y][x];
                sb.Append(b switch
                {
                    null => '.',
                    { m_willBlockType: BlockType.LineV } => 'V',
                    { m_willBlockType: BlockType.LineH } => 'H',
                    { m_willBlockType: BlockType.Bomb } => 'B',
                    { m_willBlockType: BlockType.Star } => 'S',
                    { m_willBlockType: BlockType.Fly } => 'F',
                    { m_willBreak: true } => 'x',
                    { m_isReadyMakeItem: true } => 'm',
                    _ => 'o',
                });
            }
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Normalises a marks picture written in a test (trimmed lines).</summary>
    public static string Picture(string text) =>
        string.Join("\n", text.Replace("\r", "").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0));

    /// <summary>Positions as "(x,y)" texts, for readable comparisons.</summary>
    public static string Cells(IEnumerable<Vector2> cells) => string.Join(" ", cells.Select(c => $"({c.X},{c.Y})"));

    /// <summary>The moves found, one per line.</summary>
    public static string Moves(PuzzleManager pm) => string.Join("\n", pm.m_matchedBlocks.Select(Cells));

    /// <summary>Every scan mark of match detection is clear on every piece.</summary>
    public static void AssertScanMarksClear(PuzzleManager pm)
    {
        foreach (var row in pm.m_blocks)
        foreach (var b in row)
        {
            if (b == null) continue;
            Assert.False(b.m_isCheckedH, $"{b} still m_isCheckedH");
            Assert.False(b.m_isCheckedV, $"{b} still m_isCheckedV");
            Assert.False(b.m_isMakeItemChecked, $"{b} still m_isMakeItemChecked");
            Assert.False(b.m_isMakeItem, $"{b} still m_isMakeItem");
        }
    }
}
