/*
 * Swaps the piece's look for a butterfly node sized to the piece, whose wings follow its block
 * index or the rainbow.
 */
using System.Numerics;

namespace Orrivale.Game;

public partial class Block
{
    /// <summary>Puts a butterfly on the piece: the piece's own picture gives way to the butterfly's wings.</summary>
    public ButterFly MakeFly(NodeTemplate template, bool isRainbow)
    {
        if (m_renderer != null) m_renderer.Alpha = 0f;
        var node = template.Instantiate(Node);
        node.Name = "ButterFly";
        node.LocalPosition = Vector2.Zero;
        node.LocalScale = Vector2.One;
        node.Size = Node.Size;
        // Only ever raised: over a piece at 5, a template at 3 becomes 6, one at 9 stays.
        if (node.SortOrder < Node.SortOrder + 1) node.SortOrder = Node.SortOrder + 1;
        if (_effects != null) DestroyObject(ref _effects.fly);
        var butterfly = new ButterFly(Puzzle, node);
        // False picks the open, flying wings.
        if (isRainbow || m_isStarBreak) butterfly.ChangeRainbowWing(false);
        else butterfly.ChangeWing(m_blockIndex, false);
        m_butterFly = butterfly;
        return butterfly;
    }
}
