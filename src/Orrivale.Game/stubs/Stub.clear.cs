using System.Numerics;

namespace Orrivale.Game;

// Stand-ins for work of other owners that has not landed yet. Each goes when the real one arrives.
public partial class PuzzleManager
{
    // ---- turn cycle: the cascade counter ----

    /// <summary>Cascade step of the current move; −1 between moves.</summary>
    public int m_comboRate = -1;
}
