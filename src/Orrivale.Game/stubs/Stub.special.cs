/*
 * Carries out what special blocks do to the board: it fires them, breaks the blocks they hit,
 * names the special that two of them mix into, and turns a block into a special. Breaking and
 * changing both run in two steps: flags are set on the block at once, and the visible result
 * follows through the scheduler after the delay. Those flags are the shared state that keeps a
 * block from being broken twice in the meantime. Points end up in LevelManager's score.
 */
using System.Numerics;

namespace Orrivale.Game;

// Stand-ins for operations of other areas that the specials call and that are not on main yet.
// Each goes as soon as its owner's real one lands (a duplicate definition is the signal).

public partial class PuzzleManager
{
    /// <summary>
    /// Enters a broken block's score times 5, so −1 takes 5 points off: m_score 10 with comboCount
    /// 0 gives 5.
    /// </summary>
    public int m_comboRate = -1;

    /// <summary>
    /// Fires the special at a cell by handing over to the check for its type, and returns that
    /// check's number. An empty cell or a type not listed gives 0, and so does a Star that was not
    /// swapped. The position must lie on the board, as the indexes are not checked.
    /// </summary>
    public float CheckItem(Vector2 pos, float delay)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        var b = m_blocks[y][x];
        if (b == null) return 0f;
        return b.m_blockType switch
        {
            BlockType.Bomb => CheckBomb(pos, delay),
            BlockType.LineV => CheckLineV(pos, delay, true),
            BlockType.LineH => CheckLineH(pos, delay, true),
            BlockType.Star => b.m_isSwap ? CheckStar(pos, delay) : 0f,
            BlockType.Fly => CheckFly(pos, delay),
            BlockType.BigFly => CheckBigFly(pos, delay),
            BlockType.LineC => CheckLineC(pos, delay),
            BlockType.BigBomb => CheckBigBomb(pos, delay),
            BlockType.LineV3 => CheckLineV3(pos, delay),
            BlockType.LineH3 => CheckLineH3(pos, delay),
            BlockType.BigStar => CheckBigStar(pos),
            _ => 0f,
        };
    }

    public void DeleteItemBlockFunc(Vector2 pos, bool checkStar, float delayTime, bool isItemBreak, bool noCheckSidBlock, int comboCount)
    {
        int x = (int)pos.X, y = (int)pos.Y;
        var b = m_blocks[y][x];
        // A block already breaking is left alone, so two specials that hit it during the delay
        // take one hit point or score it once.
        if (b == null || b.m_isBreaking) return;
        b.m_isItemBreak = isItemBreak;
        b.m_isMoving = true;
        b.m_isBreaking = true;
        Context.Scheduler.Delay(Engine.Tween.Seconds(delayTime), () =>
        {
            // The cell may have been emptied or refilled during the delay; only the very block
            // that was hit may be broken.
            if (m_blocks[y][x] != b) return;
            void ClearFlags() { b.m_isMoving = b.m_isItemBreak = b.m_willBreak = b.m_isBreaking = b.m_isReadyMakeItem = false; }
            // With no obstacle on it, an Escape block survives every hit, and a Star survives when
            // checkStar is set.
            if (!b.m_obstacle.m_isInit && ((checkStar && b.m_blockType == BlockType.Star) || b.m_blockType == BlockType.Escape))
            {
                ClearFlags();
                return;
            }
            if (b.m_obstacle.m_isInit)
            {
                if (!b.m_obstacle.m_isBreakable) { ClearFlags(); return; }
                // An obstacle takes one hit point per break. From 2 it goes to 1 and the block
                // stays, with its flags cleared so that it can be hit again.
                b.m_obstacle.m_obstacleHp = Math.Max(b.m_obstacle.m_obstacleHp - 1, 0);
                ClearFlags();
                if (b.m_isChangedBlockType)
                {
                    b.m_blockType = b.m_originBlockType;
                    b.m_flyBlockType = BlockType.None;
                    b.m_isChangedBlockType = false;
                }
                if (b.m_obstacle.m_obstacleHp > 0) return;
                // At 0 hit points an obstacle lying over the block comes off and the block stays,
                // unscored. Any other kind goes on to be scored and removed with its block.
                if (b.m_obstacle.m_isOverImage)
                {
                    b.m_obstacle.m_isInit = false;
                    b.m_isFixed = false;
                    Block.DestroyObject(ref b.m_obstacleObjc);
                    return;
                }
            }
            // With m_score 10, m_comboRate 2 and comboCount 1 this adds 10 + 10 + 10 = 30.
            AddScore(b.m_score + m_comboRate * 5 + comboCount * 10);
            m_blocks[y][x] = null;
            DestroyBlock(b);
        });
    }

    public void UseItem(string? template, Vector2 pos, float delay) { }

    /// <summary>
    /// The order of the two types makes no difference: Bomb with LineV gives LineV3 either way
    /// round. Two lines give LineC whatever their directions, and None means the pair does not mix.
    /// </summary>
    public static BlockType MixBlockType(BlockType type1, BlockType type2)
    {
        bool line2 = type2 is BlockType.LineV or BlockType.LineH;
        return type1 switch
        {
            BlockType.Bomb => type2 switch { BlockType.Bomb => BlockType.BigBomb, BlockType.LineV => BlockType.LineV3, BlockType.LineH => BlockType.LineH3, BlockType.Fly => BlockType.Fly, _ => BlockType.None },
            BlockType.LineV or BlockType.LineH => type2 switch
            {
                BlockType.Bomb => type1 == BlockType.LineV ? BlockType.LineV3 : BlockType.LineH3,
                BlockType.Fly => BlockType.Fly,
                _ => line2 ? BlockType.LineC : BlockType.None,
            },
            BlockType.Fly => type2 switch { BlockType.Fly => BlockType.BigFly, BlockType.Bomb or BlockType.LineV or BlockType.LineH => BlockType.Fly, _ => BlockType.None },
            _ => BlockType.None,
        };
    }

    public void PunchSideBlock(Vector2 pos, Vector2 checkPos, float delay) { }

    public void ShakeScreen(float delay, Action? done = null) { }

    public void AddLineEndParticle(Vector2 localPos, float deleteTime) { }

    public void SetScore() { }

    public void AddScore(int amount) => LevelManager.score += amount;

    public void SpreadReverseTile(Vector2 pos) { }

}

public partial class Block
{
    /// <summary>
    /// Needs m_willBlockType set beforehand, since it is used up here. The type changes at once but
    /// the image only after the delay, so other code meets the new type while the old picture still
    /// shows.
    /// </summary>
    public void ChangeToItem(float delay, Action? done, bool isSound, bool changeImmediate, bool doRotate, float rotateDuration, ItemTween? itemTween)
    {
        m_blockType = m_willBlockType;
        m_willBlockType = BlockType.None;
        m_isMoving = true;
        m_isItemBreak = true;
        m_willReverseTile = false;
        m_score = 10;
        var s = Puzzle.Context.Scheduler;
        s.Delay(changeImmediate ? 0 : Engine.Tween.Seconds(delay), () =>
        {
            ChangeItemImage(isSound, itemTween);
            m_isMoving = false;
            m_willBreak = false;
            // The item-break flag outlasts the image change by 0.1 seconds, and done runs only
            // after it is cleared.
            s.Delay(0.1, () =>
            {
                m_isItemBreak = false;
                done?.Invoke();
            });
        });
    }
}

public partial class LevelManager
{
    public int score;
}
