namespace Orrivale.Game;

// Stand-ins for operations of other owners, until theirs land.
public partial class PuzzleManager
{
    public void MovingBlock(bool isCheckDoSomeBlock) { }

    public void ShowPopupFailed() => SetBlockCollider(false);
}
