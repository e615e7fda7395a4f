namespace Orrivale.Game;

// Stand-ins for the turn loop until it lands; its owner deletes these with their real versions.
public partial class PuzzleManager
{
    /// <summary>A shuffle is under way (cleared by the resolution loop once the board has settled).</summary>
    public bool m_isShuffling;

    /// <summary>The resolution loop (stand-in: does nothing).</summary>
    public void MovingBlock(bool isCheckDoSomeBlock) { }
}
