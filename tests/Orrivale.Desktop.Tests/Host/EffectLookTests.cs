/*
 * Checks that the effect names the board can ask for are names EffectRenderer can draw. One side
 * is the list EffectNames builds from a puzzle; the other is what appears in the scene while a
 * level is played. The play test puts two chosen kinds side by side with Make, swaps them, and
 * lets Watch and Collect gather names frame by frame. Sessions share the lazily loaded catalogue
 * and texts in Content, but each has its own seeded puzzle.
 */
using Orrivale.Desktop.Host;
using Orrivale.Engine;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Game;

namespace Orrivale.Desktop.Tests.Host;

/// <summary>Every effect the board asks the window for has a look: the names the game lists, and the names
/// that really turn up while levels are played, specials fired and combined.</summary>
public class EffectLookTests
{
    /// <summary>
    /// Loaded on first use and then reused, so the many theory rows do not read the obstacle
    /// catalogue again.
    /// </summary>
    private static readonly Lazy<(ObstacleCatalog catalog, ITextResources text)> Content = new(() =>
    {
        var text = new FileTextResources(ContentFolder.Locate(), new MemoryLog());
        return (ObstacleCatalog.Load(text, new MemoryLog()), text);
    });

    /// <summary>
    /// The same level and seed are meant to give the same board, and a session that does not start
    /// fails here rather than later in a test.
    /// </summary>
    private static GameSession Session(int level, int seed)
    {
        var (catalog, text) = Content.Value;
        var session = GameSession.FromText(text.Load(LevelManager.LevelResourceName(level))!, seed, catalog);
        Assert.True(session.Start().Success);
        return session;
    }

    private static SortedSet<string> AskedFor() => EffectNames.AskedFor(Session(1, 1).Puzzle);

    public static IEnumerable<object[]> Names() => AskedFor().Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_effect_the_board_can_ask_for_has_a_look(string name) => Assert.True(EffectRenderer.HasLook(name), $"no look for '{name}'");

    [Fact]
    public void The_list_holds_the_firing_creation_and_obstacle_effects()
    {
        var names = AskedFor();
        Assert.Contains(PuzzleManager.GAME_EFFECT_LINE_H_X3, names);
        Assert.Contains(PuzzleManager.GAME_EFFECT_STAR, names);
        Assert.Contains("Make Star", names);
        Assert.Contains("Block Break 5", names);
        Assert.Contains("fx_ice_burst", names); // from the obstacle catalogue
        Assert.False(EffectRenderer.HasLook("An effect nobody drew"));
    }

    /// <summary>The two kinds put side by side and swapped (a plain swap for a single special).</summary>
    public static IEnumerable<object[]> Combinations() => new[]
    {
        new object[] { BlockType.Star, BlockType.None }, new object[] { BlockType.Star, BlockType.LineH },
        new object[] { BlockType.Star, BlockType.Bomb }, new object[] { BlockType.Star, BlockType.Star },
        new object[] { BlockType.Bomb, BlockType.Bomb }, new object[] { BlockType.LineH, BlockType.LineV },
        new object[] { BlockType.Bomb, BlockType.LineV }, new object[] { BlockType.Bomb, BlockType.LineH },
        new object[] { BlockType.Fly, BlockType.Bomb }, new object[] { BlockType.Fly, BlockType.Fly },
    };

    [Theory]
    [MemberData(nameof(Combinations))]
    public void Effects_that_turn_up_in_play_are_listed_and_drawn(BlockType a, BlockType b)
    {
        var session = Session(1, 5);
        var pm = session.Puzzle;
        // Ordinal order compares names by their exact characters, so two that differ only in case
        // stay two entries.
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        Make(pm, 3, 4, a);
        Make(pm, 4, 4, b);
        session.Run(0.5);
        Assert.True(session.TryMove(3, 4, SwipeDirection.Right), $"{a} + {b} was not taken as a move");
        Watch(session, seen);
        // a few ordinary moves after it: breaks, cascades and new specials made by matches
        for (int i = 0; i < 4 && session.Result == LevelResult.Playing; i++)
        {
            // The first move found is played; a refused one ends the loop early without failing
            // the test, since the combination has already been watched.
            var move = FoundMoves.All(pm).FirstOrDefault();
            if (!session.TryMove(move.X, move.Y, move.Direction)) break;
            Watch(session, seen);
        }

        var listed = EffectNames.AskedFor(pm);
        // Assert.All passes on an empty set, so without this line a turn that showed no effect
        // would count as a success.
        Assert.NotEmpty(seen);
        Assert.All(seen, n => Assert.True(listed.Contains(n), $"'{n}' turned up but is not listed"));
        Assert.All(seen, n => Assert.True(EffectRenderer.HasLook(n), $"no look for '{n}'"));
    }

    private static void Make(PuzzleManager pm, int x, int y, BlockType kind)
    {
        // The board is indexed row first, so the piece at (3, 4) is m_blocks[4][3].
        var piece = pm.m_blocks[y][x]!;
        if (kind == BlockType.None) return;
        // A star takes its own block index as well as its kind, and both are set before
        // ChangeToItem is called.
        if (kind == BlockType.Star) piece.m_blockIndex = Define.STAR_INDEX;
        piece.m_willBlockType = kind;
        piece.ChangeToItem(0f, null, false, true, false, 0f, null);
    }

    /// <summary>Runs the turn out, frame by frame, noting every effect object on the scene as the window would.</summary>
    private static void Watch(GameSession session, SortedSet<string> seen)
    {
        // At 60 frames a second the cap of 3600 steps is one minute of game time. The step that
        // returns true leaves the loop before its frame is collected, so the scene is collected
        // once more afterwards.
        session.FrameStep = 1.0 / 60.0;
        for (int frame = 0; frame < 60 * 60 && !session.Step(); frame++) Collect(session.Context.World, seen);
        Collect(session.Context.World, seen);
    }

    private static void Collect(SceneNode n, SortedSet<string> seen)
    {
        // Returning here skips the children too, so an effect under an inactive or destroyed
        // parent is not counted.
        if (!n.Active || n.IsDestroyed) return;
        if (EffectRenderer.IsEffect(n)) seen.Add(n.AnimationState!);
        foreach (var c in n.Children) Collect(c, seen);
    }
}
