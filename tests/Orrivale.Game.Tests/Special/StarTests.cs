/*
 * Checks what a star does when fired with a plain piece, a line, a bomb or no target at all, and
 * how a big star clears the board. A test builds a board from text, arms the star with a colour
 * and sometimes a kind to convert to, fires it and then moves game time by hand. Timed hits are
 * bracketed by looking 0.005 s before and after the expected moment, worked out from the board's
 * own durations. Settle plays out the rest before the finished board is checked.
 */
using Orrivale.Engine.UI;
using System.Text;
using Orrivale.Game;
using Orrivale.Game.Tests.Support;
using static Orrivale.Game.Tests.Support.SpecialBoards;

namespace Orrivale.Game.Tests.Special;

public class StarTests
{
    /// <summary>
    /// The moment the star strikes, in seconds after firing, for n targets. Each target adds one
    /// spread step, so 6 targets add 6 × m_starSpreadDuration; guarded pieces count in n too.
    /// </summary>
    private static float StarEnd(PuzzleManager pm, int n) =>
        pm.m_starDelay + pm.m_starSpreadDuration * n + pm.m_starLineWait + 2f * pm.m_starLineDuration;

    [Fact]
    public void A_star_with_a_plain_piece_breaks_every_piece_of_that_colour_together()
    {
        var b = Make(@"
            1 2 3 1 4 0
            0 1@401 2 3 4 1
            2 3 * 1 0 2
            1 4 0 2 3 4");
        var pm = b.Pm;
        b.ArmStar(2, 1, 1);
        b.At(3, 1)!.m_isMoving = true; // the swap partner keeps its place
        const float delay = 0.2f;
        float T = StarEnd(pm, 6);
        // The returned time includes the caller's delay, while the strike itself comes at T, as
        // the steps below show.
        Assert.Equal(T + delay, b.Fire(2, 1, delay), 4);
        Assert.All(b.Pieces().Where(p => p.m_blockIndex == 1), p => Assert.True(p.m_willBreak));

        // The netted piece is hit with the others, at T.
        b.Advance(T - 0.005);
        Assert.True(b.At(1, 2)!.m_obstacle.m_isInit);
        Assert.NotNull(b.At(0, 0));
        b.Advance(0.01);
        Assert.False(b.At(1, 2)!.m_obstacle.m_isInit);
        b.Settle();
        // The star and the unguarded pieces of colour 1 leave gaps; cell (1, 2) stays filled
        // because its net took the hit.
        Assert.Equal(Rows(@"
            .oo.oo
            ooooo.
            oo..oo
            .ooooo"), b.Mask());
        Assert.Equal(1, b.At(1, 2)!.m_blockIndex);
    }

    [Fact]
    public void A_star_with_a_line_turns_every_piece_of_its_colour_into_a_line_of_either_way()
    {
        var b = Make(@"
            1 2 3 1 4 0 1
            0 1 2 3 4 1 2
            2 3 * 1 0 2 3
            1 4 0 2 1 4 1");
        var pm = b.Pm;
        b.ArmStar(2, 1, 1, BlockType.LineV);
        var targets = b.Pieces().Where(p => p.m_blockIndex == 1).ToList();
        Assert.Equal(9, targets.Count);
        float T = StarEnd(pm, targets.Count);
        Assert.Equal(T, b.Fire(2, 1), 4);
        Assert.All(targets, p =>
        {
            Assert.Contains(p.m_blockType, new[] { BlockType.LineH, BlockType.LineV });
            Assert.True(p.m_isStarBreak);
        });
        // The star was armed with LineV alone, yet both directions must turn up among the nine
        // targets.
        Assert.Contains(targets, p => p.m_blockType == BlockType.LineH);
        Assert.Contains(targets, p => p.m_blockType == BlockType.LineV);

        // Once every new look is on and before the first of them fires, each scored 50.
        b.Advance(T + 0.15);
        Assert.All(targets, p => Assert.Equal(50, p.m_score));
        b.Settle();
        Assert.DoesNotContain(b.Pieces(), p => p.m_blockIndex == 1);
    }

    [Fact]
    public void A_star_with_a_bomb_makes_bombs_that_fire_after_their_change_and_only_hits_guarded_pieces()
    {
        var b = Make(@"
            0 2 3 4 0 2 3
            2 3 4 0 2 3 4
            * 2 2@401 4 0 1@401 2
            3 4 0 2 3 4 0
            4 0 1 2 3 4 0");
        var pm = b.Pm;
        b.ArmStar(0, 2, 1, BlockType.Bomb);
        var partner = b.At(2, 0)!;
        partner.m_isMoving = true;
        // Two targets: the partner at (2, 0) and the netted piece at (5, 2), which adds its spread
        // step although it is not converted.
        float T = StarEnd(pm, 2);
        b.Fire(0, 2);
        Assert.Equal(BlockType.Bomb, partner.m_blockType);
        var guarded = b.At(5, 2)!;
        Assert.Equal(BlockType.None, guarded.m_blockType);

        b.Advance(T - 0.005);
        Assert.True(guarded.m_obstacle.m_isInit);
        b.Advance(0.01);
        Assert.False(guarded.m_obstacle.m_isInit);

        // The clock stood at T + 0.005, so this lands on T + 0.15, the moment the later
        // subtraction starts from.
        b.Advance(0.15 - 0.005);
        Assert.Equal(100, partner.m_score);
        // The bomb fires at T + m_starItemDelay × i + m_starMakeItemDuration (i its place in the random
        // order, 0 or 1); the net two above it goes when the bomb's reach does.
        float earliest = T + pm.m_starMakeItemDuration + pm.m_bombDelay;
        float latest = earliest + pm.m_starItemDelay;
        // Stops 0.005 s before the earliest possible blast; the next advance ends 0.005 s after
        // the latest, so the test holds for either random order.
        b.Advance(earliest - (T + 0.15) - 0.005);
        Assert.True(b.At(2, 2)!.m_obstacle.m_isInit);
        b.Advance(latest - earliest + 0.01);
        Assert.False(b.At(2, 2)!.m_obstacle.m_isInit);
        b.Settle();
        Assert.Null(b.At(2, 0));
        Assert.Equal(BlockType.None, b.At(5, 2)!.m_blockType);
    }

    [Fact]
    public void Specials_of_the_colour_that_set_each_other_off_fire_once_each()
    {
        // Whichever of the line and the bomb fires first reaches the other; the star must not fire it again.
        var b = Make(@"
            0 2 3 4 0
            2 3 * 0 2
            3 H1 4 B1 3", missions: new[] { (50, 10), (51, 10) });
        b.ArmStar(2, 1, 1);
        b.Fire(2, 1);
        b.Settle();
        var missions = b.Level.levelData.mapData[0].missions;
        // Each target starts at 10 and must drop by exactly one; counting a second firing would
        // leave 8.
        Assert.Equal(9, missions.Single(m => m.id == 50).target);
        Assert.Equal(9, missions.Single(m => m.id == 51).target);
        Assert.Null(b.At(1, 0));
        Assert.Null(b.At(3, 0));
    }

    [Fact]
    public void Each_converted_piece_shows_its_score_over_it_on_the_level_screen_in_the_star_colour()
    {
        var b = Make(@"
            0 2 3 4 0
            2 3 * 1 2
            1 4 0 2 3");
        var pm = b.Pm;
        var scene = new GameScene(pm, new Canvas());
        scene.Enable();
        b.ArmStar(2, 1, 1, BlockType.Bomb);
        var targets = b.Pieces().Where(p => p.m_blockIndex == 1).ToList();
        b.Fire(2, 1);
        b.Advance(StarEnd(pm, targets.Count) + 0.15);

        var labels = scene.scoreLabels.Labels.ToList();
        Assert.Equal(targets.Count, labels.Count);
        var colour = b.Context.SpritePool.colorBlocks[1];
        foreach (var target in targets)
        {
            var over = scene.canvas.FromWorld(pm.m_mainCamera, pm.m_particleParent.TransformPoint(pm.ExchangePos(target.X, target.Y)));
            var next = scene.canvas.FromWorld(pm.m_mainCamera, pm.m_particleParent.TransformPoint(pm.ExchangePos(target.X + 1, target.Y)));
            // Each label rises from over its piece (moved in no more than a cell to stay on the board).
            var label = labels.OrderBy(l => MathF.Abs(l.Parent!.Parent!.LocalPosition.X - over.X)).First();
            Assert.True(MathF.Abs(label.Parent!.Parent!.LocalPosition.X - over.X) < MathF.Abs(next.X - over.X));
            Assert.Equal("+100", label.Value);
            Assert.True(label.Parent!.Parent!.LocalPosition.Y > over.Y);
            // The label's own alpha is put into the expected colour, so only the tint is compared:
            // the star's colour moved 35% towards white.
            Assert.Equal(Orrivale.Engine.Color.Lerp(colour, Orrivale.Engine.Color.White, 0.35f).WithAlpha(label.Color.A), label.Color);
        }
        b.Settle();
        Assert.Empty(scene.scoreLabels.Labels);
    }

    [Fact]
    public void A_star_with_no_piece_of_its_colour_left_just_breaks()
    {
        var b = Make(@"
            0 2 3
            2 * 0
            3 0 2");
        var pm = b.Pm;
        b.ArmStar(1, 1, 4);
        // The same sum as StarEnd with n = 0: colour 4 is absent, so no spread time is added.
        float expected = pm.m_starDelay + pm.m_starLineWait + 2f * pm.m_starLineDuration;
        Assert.Equal(expected + 0.3f, b.Fire(1, 1, 0.3f), 4);
        b.Settle();
        Assert.Equal(Rows("ooo\no.o\nooo"), b.Mask());
    }

    [Fact]
    public void A_star_pulses_the_camera_and_puts_it_back()
    {
        var b = Make(@"
            0 1 2
            2 * 1
            1 0 2");
        var cam = b.Pm.m_mainCamera;
        float size = cam.Size;
        b.ArmStar(1, 1, 1);
        b.Fire(1, 1);
        b.Advance(b.Pm.m_starDelay + 0.05);
        Assert.Equal(size + 0.15f, cam.Size, 3);
        b.Settle();
        Assert.Equal(size, cam.Size, 3);
    }

    /// <summary>An 8 × 8 board of plain pieces with some tokens replaced.</summary>
    private static string Board8(params (int x, int y, string token)[] tokens)
    {
        var sb = new StringBuilder();
        for (int y = 7; y >= 0; y--)
        {
            for (int x = 0; x < 8; x++)
            {
                // A cell with no replacement yields a default tuple whose token is null, so the
                // pattern fills it: (3, 2) gives (3 + 4) % 5 = 2. The value shifts by 1 along a
                // row and by 2 along a column, so no two adjacent filler cells share a colour.
                var t = tokens.FirstOrDefault(t => t.x == x && t.y == y).token ?? ((x + 2 * y) % 5).ToString();
                sb.Append(x > 0 ? " " : "").Append(t);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void A_big_star_in_a_corner_clears_the_board_in_rings_and_scores_by_row()
    {
        var b = Make(Board8((0, 0, "*"), (5, 2, "*"), (1, 0, "2@401"), (3, 5, "2@401"), (7, 7, "2@401")));
        var pm = b.Pm;
        // Retyped before the sum below, so that the big star is counted while the ordinary star at
        // (5, 2) is not.
        b.At(0, 0)!.m_blockType = BlockType.BigStar;
        // 60 pieces count: 64 less the ordinary star and three netted ones. Their rows add up to
        // 210, giving 60 × (10 + 5 × rate) + 2100.
        int rate = pm.m_comboRate;
        // Every plain piece (and the big star itself) scores its row index × 10 on top.
        int expected = b.Pieces().Where(p => p.m_blockType != BlockType.Star && !p.m_obstacle.m_isInit)
            .Sum(p => 10 + 5 * rate + 10 * p.Y);
        int before = b.Pm.GameData.score;
        float T = pm.m_bigStarDelay;
        // Unlike with the ordinary star, the delay passed in is not part of the returned time.
        Assert.Equal(T, b.Fire(0, 0, 0.5f), 4);

        // A ring is the larger of the x and y distances from the corner, so (3, 5) lies in ring 5.
        // The entries must stay in ascending order because the clock only moves forward.
        var rings = new[] { (1, 0, 1), (3, 5, 5), (7, 7, 7) };
        double now = 0;
        foreach (var (x, y, ring) in rings)
        {
            double hit = T + pm.m_lineDuration * ring;
            b.Advance(hit - 0.005 - now);
            Assert.True(b.At(x, y)!.m_obstacle.m_isInit, $"ring {ring} too early");
            b.Advance(0.01);
            Assert.False(b.At(x, y)!.m_obstacle.m_isInit, $"ring {ring} not reached");
            now = hit + 0.005;
        }
        b.Settle();
        Assert.Equal(expected, b.Pm.GameData.score - before);
        var left = b.Pieces().ToList();
        // The three pieces that lost only their nets, and the ordinary star, which the rings leave
        // in place.
        Assert.Equal(4, left.Count);
        Assert.Equal(BlockType.Star, b.At(5, 2)!.m_blockType);
    }
}
