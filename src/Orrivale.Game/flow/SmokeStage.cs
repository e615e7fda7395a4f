namespace Orrivale.Game;

/// <summary>
/// Sets up a moment for a screenshot of the window: a special on a chosen cell (for a combination), or the
/// level's goals met (so the next move ends in the last-move bonus). Only the window's smoke options use it.
/// </summary>
public static class SmokeStage
{
    public const string Kinds = "bomb, linev, lineh, star or fly";

    public static BlockType? ParseKind(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "bomb" => BlockType.Bomb,
        "linev" => BlockType.LineV,
        "lineh" => BlockType.LineH,
        "star" => BlockType.Star,
        "fly" => BlockType.Fly,
        _ => null,
    };

    /// <summary>Turns the piece on (x, y) of the current map into the special, as a match would have made it.
    /// False when there is no plain piece there.</summary>
    public static bool PutSpecial(PuzzleManager pm, int x, int y, BlockType kind)
    {
        if (!pm.IsStarted || !pm.IsInside(x, y) || pm.m_blocks[y][x] is not { } piece) return false;
        if (piece.m_blockType != BlockType.None || !piece.IsNormal || piece.m_isMoving) return false;
        if (kind == BlockType.Star) piece.m_blockIndex = Define.STAR_INDEX;
        piece.m_willBlockType = kind;
        piece.ChangeToItem(0f, null, false, true, false, 0f, null);
        return true;
    }

    /// <summary>Every goal of every map counts as met.</summary>
    public static void MeetGoals(PuzzleManager pm)
    {
        foreach (var map in pm.LevelManager.levelData.mapData)
        foreach (var mission in map.missions)
            mission.target = 0;
    }
}
