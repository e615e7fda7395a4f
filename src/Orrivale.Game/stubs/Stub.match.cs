namespace Orrivale.Game;

// Stand-in for the turn loop's shuffle flag until it lands; its owner deletes it with the real one.
public partial class PuzzleManager
{
    /// <summary>A shuffle is under way (cleared by the resolution loop once the board has settled).</summary>
    public bool m_isShuffling;
}
