/*
 * Covers the integer codes that stand for a piece's kind and colour in both directions.
 * DecodePieceCode needs a manager, because codes above fifty are accepted according to the
 * obstacle catalogue, while EncodePieceCode reads a placed piece. The last theory places special
 * pieces through SetBlock and checks the picture and stored colour.
 */
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Board;

public class PieceCodeTests
{
    /// <summary>
    /// Shared by the decoding cases, which ask it questions and place nothing on it.
    /// </summary>
    private static readonly PuzzleManager Pm = TestBoard.Empty().pm;

    /// <summary>
    /// Up to 49 the tens give the kind and the units the colour: 23 is a vertical line of colour 3.
    /// Code 50 still belongs to Fly, as colour 10. For Star and Escape the colour is the whole
    /// code.
    /// </summary>
    [Theory]
    [InlineData(-1, BlockType.None, -1)]
    [InlineData(0, BlockType.None, 0)]
    [InlineData(9, BlockType.None, 9)]
    [InlineData(10, BlockType.LineH, 0)]
    [InlineData(15, BlockType.LineH, 5)]
    [InlineData(23, BlockType.LineV, 3)]
    [InlineData(30, BlockType.Bomb, 0)]
    [InlineData(39, BlockType.Bomb, 9)]
    [InlineData(40, BlockType.Fly, 0)]
    [InlineData(50, BlockType.Fly, 10)]
    [InlineData(99, BlockType.Star, 99)]
    [InlineData(410, BlockType.Escape, 410)]
    [InlineData(411, BlockType.Escape, 411)]
    public void Codes_decode_to_kind_and_colour(int code, BlockType kind, int colour)
    {
        var (k, c, ok) = Pm.DecodePieceCode(code);
        Assert.True(ok);
        Assert.Equal(kind, k);
        Assert.Equal(colour, c);
    }

    [Theory]
    [InlineData(51)]   // above the fly range, no entry
    [InlineData(98)]
    [InlineData(400)]  // a box, not an escape piece
    [InlineData(412)]  // a collect piece, not an escape piece
    [InlineData(9999)]
    public void Codes_above_fifty_name_only_escape_pieces(int code) => Assert.False(Pm.DecodePieceCode(code).ok);

    [Theory]
    [InlineData("3", 3)]
    [InlineData("H3", 13)]
    [InlineData("V3", 23)]
    [InlineData("B3", 33)]
    [InlineData("F3", 43)]
    [InlineData("*", 99)]
    [InlineData("E410", 410)]
    [InlineData(".", -1)]
    [InlineData("3@400/1", -1)] // a piece whose look a box replaced has no colour
    [InlineData("3@401/1", 3)]  // an overlay keeps it
    public void Pieces_encode_back_to_their_codes(string token, int code)
    {
        // The token stands in the upper text line, which is row 1, so the piece is read from (0,
        // 1).
        var b = TestBoard.FromText($"{token} 1\n1 1");
        Assert.Equal(code, PuzzleManager.EncodePieceCode(b.At(0, 1)));
    }

    [Theory]
    [InlineData(BlockType.LineV, "block_2_1")]
    [InlineData(BlockType.LineH, "block_2_2")]
    [InlineData(BlockType.Bomb, "block_2_3")]
    [InlineData(BlockType.Fly, "block_2_Fly")]
    [InlineData(BlockType.Star, "block_star")]
    public void Special_pieces_show_their_pictures(BlockType kind, string sprite)
    {
        var (_, pm) = TestBoard.Empty(layout: new BoardLayout { Columns = 3, Rows = 3 });
        pm.LevelManager.levelData.mapCount = 1;
        pm.Reset();
        // The switch has to be on before SetBlock, since the look is chosen while the piece is
        // placed.
        pm.s_isNoParticle = true; // the fly look shows its picture on the piece itself without its effect
        var block = pm.SetBlock(2, kind, 1, 1, 0);
        Assert.Equal(sprite, block.Node.Sprite);
        Assert.Equal(kind, block.m_blockType);
        // A star ignores the colour passed in and stores 99, the same value its code decodes to.
        Assert.Equal(kind == BlockType.Star ? 99 : 2, block.m_blockIndex);
    }
}
