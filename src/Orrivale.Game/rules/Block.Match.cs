namespace Orrivale.Game;

public partial class Block
{
    /// <summary>Makes the list this maker's merge group (the maker included). Plain members stop breaking:
    /// they fly into the maker when the group is cleared; members that are specials still fire.</summary>
    public void SetChagneBlocks(IReadOnlyList<Block> blocks)
    {
        m_makeItems.Clear();
        foreach (var b in blocks)
        {
            // A bomb's group is the row and the column, which share the maker: keep each piece once.
            if (m_makeItems.Contains(b)) continue;
            m_makeItems.Add(b);
            b.m_isMakeItem = true;
            b.m_isReadyMakeItem = true;
        }
        bool reverse = false;
        foreach (var b in m_makeItems) reverse |= b.m_willReverseTile;
        foreach (var b in m_makeItems)
        {
            if (reverse) b.m_willReverseTile = true;
            if (b != this && b.m_blockType == BlockType.None) b.m_willBreak = false;
        }
    }
}
