/*
 * Sets a kind and its flags directly on a lone piece, calls ChangeItemImage, and reads the look
 * back from the node, the effect fields and the sounds heard by the silent audio. The first
 * argument decides whether a sound plays; the second supplies the pulse sizes and durations, or
 * switches to named animations, and may be null. Animations move only when the test advances the
 * board's scheduler, so scales are read at chosen moments.
 */
using System.Numerics;
using Orrivale.Engine.Services;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Match;

/// <summary>How a special looks once it is made: picture, sound, effects and its short animation.</summary>
public class LookTests
{
    // Distinct pulses so the animation chosen can be told from the scale half-way through it.
    private static ItemTween Pulses(bool useAnimator = false) => new()
    {
        m_useAnimator = useAnimator,
        m_bombTweenPos = new Vector2(0.5f, 0.5f), m_bombDuration = 0.4f,
        m_lineVTweenPos = new Vector2(0.2f, 0.2f), m_lineVDuration = 0.4f,
        m_lineHTweenPos = new Vector2(0.3f, 0.3f), m_lineHDuration = 0.4f,
    };

    /// <summary>
    /// The piece has colour 2, which is why the expected pictures of coloured specials start with
    /// "block_2". The flags must be set before ChangeItemImage, which chooses the look from them.
    /// </summary>
    private static (TestBoard board, Block piece) Piece(BlockType kind, bool withH = false, bool withV = false, bool starBreak = false)
    {
        var b = MatchBoards.Load("2 .");
        var piece = b.PieceAt(0, 0);
        piece.m_blockType = kind;
        piece.m_isWillBreakWithH = withH;
        piece.m_isWillBreakWithV = withV;
        piece.m_isStarBreak = starBreak;
        return (b, piece);
    }

    /// <summary>
    /// The scale half-way is 1 plus the pulse size, so LineV gives 1 + 0.2 = 1.2. A star borrows
    /// its pulse from the run that made it: the H flag takes the vertical line's, the V flag the
    /// horizontal line's, both flags the bomb's, and neither leaves the scale at 1.
    /// </summary>
    public static TheoryData<string, BlockType, bool, bool, string, string, int, float> Looks => new()
    {
        // what, kind, star flags H and V, picture, sound, colour after, scale half-way
        { "bomb", BlockType.Bomb, false, false, "block_2_3", "Change-Item", 2, 1.5f },
        { "vertical line", BlockType.LineV, false, false, "block_2_1", "Change-Item", 2, 1.2f },
        { "horizontal line", BlockType.LineH, false, false, "block_2_2", "Change-Item", 2, 1.3f },
        { "star from a row", BlockType.Star, true, false, "block_star", "Change-Star", 99, 1.2f },
        { "star from a column", BlockType.Star, false, true, "block_star", "Change-Star", 99, 1.3f },
        { "star from both", BlockType.Star, true, true, "block_star", "Change-Star", 99, 1.5f },
        { "star from neither", BlockType.Star, false, false, "block_star", "Change-Star", 99, 1f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_special_shows_its_picture_plays_its_sound_and_pulses_by_its_kind(string what, BlockType kind, bool withH, bool withV,
        string picture, string sound, int colour, float halfWayScale)
    {
        var (b, piece) = Piece(kind, withH, withV);
        piece.ChangeItemImage(true, Pulses());

        Assert.Equal(picture, piece.Node.Sprite);
        Assert.True(piece.Node.RendererEnabled, what);
        // Compares the whole list, so a second sound or a repeated one fails as well.
        Assert.Equal(new[] { sound }, ((SilentAudio)b.Context.Audio).HeardEffects);
        Assert.Equal(colour, piece.m_blockIndex);
        Assert.False(piece.m_isWillBreakWithH || piece.m_isWillBreakWithV, $"{what}: the star flags are used up");
        // The pulse lasts 0.4 s, so 0.2 s is its peak. The later 0.25 s step ends at 0.45 s, when
        // the scale must be back at 1.
        b.Context.Scheduler.Advance(0.2);
        Assert.Equal(halfWayScale, piece.Node.LocalScale.X, 3);
        b.Context.Scheduler.Advance(0.25);
        Assert.Equal(1f, piece.Node.LocalScale.X, 3);
    }

    /// <summary>
    /// A fly has no animation name of its own here and plays the bomb's, just as it borrows the
    /// bomb's pulse without the animator.
    /// </summary>
    [Theory]
    [InlineData(BlockType.Bomb, "Bomb")]
    [InlineData(BlockType.LineV, "LineV")]
    [InlineData(BlockType.LineH, "LineH")]
    [InlineData(BlockType.Fly, "Bomb")]
    public void With_the_animator_the_special_plays_its_named_animation_instead_of_pulsing(BlockType kind, string animation)
    {
        var (b, piece) = Piece(kind);
        piece.ChangeItemImage(false, Pulses(useAnimator: true));
        Assert.True(piece.Node.AnimatorEnabled);
        Assert.Equal(animation, piece.Node.AnimationState);
        // This is the moment a pulse would peak, so a scale of 1 shows that none is running.
        b.Context.Scheduler.Advance(0.2);
        Assert.Equal(1f, piece.Node.LocalScale.X, 3);
        Assert.Empty(((SilentAudio)b.Context.Audio).HeardEffects);
    }

    [Fact]
    public void A_fly_shows_its_wings_on_its_look_effect_and_a_fly_made_by_a_star_the_rainbow_picture()
    {
        var (b, fly) = Piece(BlockType.Fly);
        fly.ChangeItemImage(true, Pulses());
        Assert.NotNull(fly.m_flyEffect);
        Assert.NotNull(fly.m_makeFlyEffect);
        Assert.Equal("block_2_Fly", fly.m_flyEffect!.Sprite);
        Assert.False(fly.Node.RendererEnabled, "the butterfly carries the picture");
        Assert.Equal(new[] { "Change-Item" }, ((SilentAudio)b.Context.Audio).HeardEffects);
        // The fly pulses with the bomb's size, 1 + 0.5, even though its own renderer is off.
        b.Context.Scheduler.Advance(0.2);
        Assert.Equal(1.5f, fly.Node.LocalScale.X, 3);

        // The star-break flag changes where the picture goes: the node shows it with its renderer
        // on, and neither fly effect is made.
        var (_, rainbow) = Piece(BlockType.Fly, starBreak: true);
        rainbow.ChangeItemImage(false, null);
        Assert.Equal("block_Fly Rainbow", rainbow.Node.Sprite);
        Assert.True(rainbow.Node.RendererEnabled);
        Assert.Null(rainbow.m_flyEffect);
        Assert.Null(rainbow.m_makeFlyEffect);
    }

    [Fact]
    public void A_new_look_replaces_the_effects_of_the_old_one()
    {
        var (_, piece) = Piece(BlockType.LineV);
        piece.ChangeItemImage(false, null);
        // Held in a local because the second ChangeItemImage sets the field to null, and the old
        // effect must still be checked as destroyed.
        var oldLook = piece.m_lineEffect;
        Assert.NotNull(oldLook);
        piece.m_blockType = BlockType.Bomb;
        piece.ChangeItemImage(false, null);
        Assert.True(oldLook!.IsDestroyed);
        Assert.Null(piece.m_lineEffect);
        Assert.NotNull(piece.m_bombEffect);
        Assert.Equal("block_2_3", piece.Node.Sprite);
    }

    [Fact]
    public void With_effects_off_no_effect_is_made_and_a_fly_keeps_its_own_picture()
    {
        var (b, fly) = Piece(BlockType.Fly);
        // Set before the look changes, since ChangeItemImage decides then whether to make effects.
        // With no wings effect to carry the picture, the node must show it and keep its renderer
        // on, or the fly would be invisible.
        b.Pm.s_isNoParticle = true;
        fly.ChangeItemImage(false, null);
        Assert.Null(fly.m_flyEffect);
        Assert.Null(fly.m_makeFlyEffect);
        Assert.Equal("block_2_Fly", fly.Node.Sprite);
        Assert.True(fly.Node.RendererEnabled);
    }
}
