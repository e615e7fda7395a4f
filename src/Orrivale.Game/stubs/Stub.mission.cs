namespace Orrivale.Game;

// Stand-ins for operations of other owners, until theirs land.
public partial class PuzzleManager
{
    public void MovingBlock(bool isCheckDoSomeBlock) { }

    public void ShowPopupFailed() => SetBlockCollider(false);

    public void MoveBelts(List<Tile> belts) { }
}

public partial class Block
{
    public void CloseOpenableBox()
    {
        m_obstacle.m_obstacleHp = 2;
        m_obstacle.m_isOpen = false;
        m_obstacle.m_isOpenBreakable = false;
    }
}
