/*
 * Makes specials through ChangeItemImage and follows the burst that appears as a child of the
 * piece's node. InstallMakeItemEffects puts the burst templates in the pool first, and the
 * scheduler is then advanced by hand to step through the animation.
 */
using System.Numerics;
using Orrivale.Game.Tests.Support;

namespace Orrivale.Game.Tests.Match;

/// <summary>The burst shown where a special is made.</summary>
public class CreationEffectTests
{
    [Fact]
    public void A_new_special_plays_its_creation_burst_and_the_burst_removes_itself()
    {
        var b = MatchBoards.Load("0 1");
        var pm = b.Pm;
        pm.m_makeItem = new MakeItem
        {
            m_fromFade = 1f, m_fromFadeTime = 0.1f, m_toFade = 0f, m_toFadeTime = 0.2f,
            m_fromRotation = 90f, m_fromRotationTime = 0.1f, m_toRotation = 45f, m_toRotationTime = 0.1f,
            m_fromScale = new Vector2(2f, 2f), m_fromScaleTime = 0.1f, m_toScale = new Vector2(0.5f, 0.5f), m_toScaleTime = 0.1f,
            minTime = 0.4f, maxTime = 0.6f,
        };
        pm.InstallMakeItemEffects();
        var piece = b.PieceAt(0, 0);
        piece.m_blockType = BlockType.Bomb;
        piece.ChangeItemImage(false, null);

        var burst = piece.m_makeBombEffect;
        Assert.NotNull(burst);
        Assert.Same(piece.Node, burst!.Parent);
        var clock = b.Context.Scheduler;
        // Stops at 95% of the first 0.1 s phase: scale is near 1.95 on its way from 1 to 2, and
        // rotation near 85.5 of 90 degrees.
        clock.Advance(0.095);
        Assert.InRange(burst.LocalScale.X, 1.95f, 2.001f);
        Assert.InRange(burst.LocalRotation, 85f, 90.001f);
        // At 0.195 s the second phase is 95% done: rotation is about 90 + 43 degrees and scale
        // about 0.575.
        clock.Advance(0.1);
        Assert.InRange(burst.LocalRotation, 130f, 135.001f); // the second turn adds to the first
        Assert.InRange(burst.LocalScale.X, 0.5f, 0.6f);
        // Reaches 0.395 s, just short of minTime; the next step reaches 0.645 s, past maxTime.
        clock.Advance(0.2);
        Assert.False(burst.IsDestroyed); // lives at least minTime
        clock.Advance(0.25);
        Assert.True(burst.IsDestroyed);
        Assert.NotNull(piece.m_bombEffect); // the look of the bomb stays
        Assert.False(piece.m_bombEffect!.IsDestroyed);
    }

    [Fact]
    public void Effects_the_scene_registered_are_kept()
    {
        var b = MatchBoards.Load("0");
        // Registered before the install under a name the install also uses, so replacing it would
        // fail the Same check. "Make Star" was not registered here and must be filled in.
        var own = new NodeTemplate("Make Line");
        b.Context.TemplatePool.AddParticle(own);
        b.Pm.InstallMakeItemEffects();
        Assert.Same(own, b.Context.TemplatePool.GetParticle("Make Line"));
        Assert.NotNull(b.Context.TemplatePool.PARTICLES_DICTIONARY.GetValueOrDefault("Make Star"));
    }

    [Fact]
    public void Bursts_draw_nothing_from_the_game_random_source()
    {
        // Both boards use seed 4, so a single extra draw by the burst would shift the sequence and
        // make the two results differ.
        int NextDraw(bool withBurst)
        {
            var b = MatchBoards.Load("0", seed: 4);
            b.Pm.InstallMakeItemEffects();
            var piece = b.PieceAt(0, 0);
            piece.m_blockType = BlockType.LineV;
            if (withBurst) piece.ChangeItemImage(false, null);
            return b.Context.Random.Next(1_000_000);
        }
        Assert.Equal(NextDraw(false), NextDraw(true));
    }
}
