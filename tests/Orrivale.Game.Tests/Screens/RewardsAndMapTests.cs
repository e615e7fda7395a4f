/*
 * Checks reward payouts, the level map and the play log by calling game code directly, without a
 * running board. Deterministic rules, such as coins for stars or the place of the promotion row,
 * are compared with exact values. Random draws use a seeded generator and many repetitions, then
 * compare counts with a band around the expected share. Map cells go through the CellOf helper,
 * which feeds LevelMapModel.Cell from the small Info table and stub lookups, so a test states only
 * the values it cares about.
 */
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Screens;

public class RewardsAndMapTests
{
    /// <summary>
    /// Each star has its own price and pays only when it lies above the previous best. From best 1
    /// to 3 stars, the second pays 3 and the third pays 5, giving 8; when stars do not exceed best,
    /// nothing is paid.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 10)]   // first clear with three stars
    [InlineData(3, 3, 0)]    // replay, nothing new
    [InlineData(1, 3, 8)]    // second and third star
    [InlineData(0, 1, 2)]
    [InlineData(2, 1, 0)]    // a worse replay pays nothing
    [InlineData(0, 0, 0)]
    public void New_stars_pay_2_3_and_5_once_each(int best, int stars, int coins) =>
        Assert.Equal(coins, StageRewards.CoinsForNewStars(best, stars));

    [Fact]
    public void The_free_special_is_drawn_35_35_20_10()
    {
        // The 20000 draws put the expected counts at 7000, 7000, 4000 and 2000, and each band
        // below allows 400 either way. The fixed seed makes the counts repeatable, so a failure
        // means the weights or the way random numbers are consumed changed.
        var counts = new Dictionary<BlockType, int>();
        var random = new SeededRandom(3);
        for (int i = 0; i < 20000; i++)
        {
            var t = StageRewards.DrawFreeSpecial(random);
            counts[t] = counts.GetValueOrDefault(t) + 1;
        }
        // Exactly four kinds may appear. A fifth one drawn only rarely could slip past the bands
        // but not past this count.
        Assert.Equal(4, counts.Count);
        Assert.InRange(counts[BlockType.LineH], 6600, 7400);
        Assert.InRange(counts[BlockType.LineV], 6600, 7400);
        Assert.InRange(counts[BlockType.Bomb], 3600, 4400);
        Assert.InRange(counts[BlockType.Star], 1600, 2400);
    }

    /// <summary>
    /// The index is a position in the tutorial list, not a ranking by level number: level 59 comes
    /// just before level 53. A level without a tutorial gives -1, so callers must test for that
    /// before indexing.
    /// </summary>
    [Fact]
    public void Tutorial_panels_follow_the_list_order()
    {
        Assert.Equal(0, LevelTutorials.PanelIndex(1));
        Assert.Equal(11, LevelTutorials.PanelIndex(59));
        Assert.Equal(12, LevelTutorials.PanelIndex(53));
        Assert.Equal(-1, LevelTutorials.PanelIndex(7));
    }

    [Fact]
    public void A_chest_holds_two_of_the_twelve_kinds_with_their_values()
    {
        var kinds = new Dictionary<ChestPrizeKind, int>();
        var random = new SeededRandom(11);
        // Two prizes from each of 6000 chests make 12000 in all, so the shares checked below
        // centre on 6000, 3000, 2000 and 1000.
        for (int i = 0; i < 6000; i++)
        {
            var prizes = StarChest.Draw(random);
            Assert.Equal(2, prizes.Length);
            foreach (var p in prizes)
            {
                kinds[p.Kind] = kinds.GetValueOrDefault(p.Kind) + 1;
                // Only coins carry a varying amount, in steps of ten from 50 to 100 inclusive. The
                // other kinds are single items.
                if (p.Kind == ChestPrizeKind.Coin) Assert.True(p.Value is >= 50 and <= 100 && p.Value % 10 == 0, $"coins {p.Value}");
                else Assert.Equal(1, p.Value);
            }
        }
        // Half the bag is coins, a quarter hammers, a sixth crosses, a twelfth rainbows.
        Assert.InRange(kinds[ChestPrizeKind.Coin], 5600, 6400);
        Assert.InRange(kinds[ChestPrizeKind.Hammer], 2700, 3300);
        Assert.InRange(kinds[ChestPrizeKind.Cross], 1700, 2300);
        Assert.InRange(kinds[ChestPrizeKind.Rainbow], 800, 1200);
    }

    [Fact]
    public void A_claim_sums_the_prizes_by_kind()
    {
        Assert.Equal(new ChestClaim(150, 0, 0, 0),
            StarChest.Sum(new[] { new ChestPrize(ChestPrizeKind.Coin, 60), new ChestPrize(ChestPrizeKind.Coin, 90) }));
        // Hammer and rainbow land in the second and fourth fields while the other two stay 0,
        // which pins the field order of ChestClaim as well as the sum.
        Assert.Equal(new ChestClaim(0, 1, 0, 1),
            StarChest.Sum(new[] { new ChestPrize(ChestPrizeKind.Hammer, 1), new ChestPrize(ChestPrizeKind.Rainbow, 1) }));
        // The threshold is inclusive: 44 is not enough and 45 is.
        Assert.False(StarChest.IsReady(44));
        Assert.True(StarChest.IsReady(45));
    }

    [Fact]
    public void The_promotion_row_sits_two_rows_below_the_level_reached()
    {
        // With rows of four, level 5 is in the second row (5 to 8). Two rows further down is the
        // fourth, so levels 1 to 12 come first, then the four promotion items, then 13. The list
        // therefore has 1000 + 4 entries.
        var items = LevelMapModel.Items(5);
        Assert.Equal(1004, items.Count);
        Assert.Equal(Enumerable.Range(1, 12), items.Take(12));
        Assert.Equal(LevelMapModel.PromotionRow, items.Skip(12).Take(4));
        Assert.Equal(13, items[16]);
        Assert.Equal(1000, items[^1]);
        // The level - 8 used near the end would give -3 here, but the expected index is 0, so the
        // list starts at its top.
        Assert.Equal(0, LevelMapModel.ScrollIndex(LevelMapModel.LastClear(5)));
    }

    /// <summary>
    /// Level 996 ends row 249, and two rows below it is row 251, just after the last levels. For
    /// level 1000 that row would be 252, which does not exist, so the promotion row stays directly
    /// behind level 1000.
    /// </summary>
    [Theory]
    [InlineData(996)]
    [InlineData(1000)]
    public void Near_the_end_the_promotion_row_comes_after_level_1000(int level)
    {
        var items = LevelMapModel.Items(level);
        Assert.Equal(Enumerable.Range(1, 1000), items.Take(1000));
        Assert.Equal(LevelMapModel.PromotionRow, items.Skip(1000));
        Assert.Equal(level - 8, LevelMapModel.ScrollIndex(LevelMapModel.LastClear(level)));
    }

    /// <summary>
    /// Rows must stay in id order without gaps, because CellOf finds level l at index l - 1.
    /// Mission 0 is a real mission with a sprite; -1 means none.
    /// </summary>
    private static readonly List<LevelDataSimple> Info = new()
    {
        new() { id = 1, mission = 0 },
        new() { id = 2, mission = 50, isHard = true },
        new() { id = 3, mission = -1, isHard = true },
    };

    /// <summary>
    /// Builds one cell with level 1 holding two stars and the rest none. Levels outside Info have
    /// no row, and documents is the highest level that has a document.
    /// </summary>
    private static LevelCellState CellOf(int item, int level, int documents = 3, bool edit = false, int lastEdit = 1) =>
        LevelMapModel.Cell(item, level, l => l == 1 ? 2 : 0, l => l >= 1 && l <= Info.Count ? Info[l - 1] : null,
            l => l <= documents, id => $"mission_{id}", edit, lastEdit);

    [Fact]
    public void Cells_show_stars_doors_ribbons_and_the_current_level()
    {
        var cleared = CellOf(1, level: 2);
        Assert.Equal(LevelCellLook.Unlocked, cleared.Look);
        Assert.Equal(2, cleared.Stars);
        Assert.Equal("mission_0", cleared.MissionSprite);
        Assert.True(cleared.CanOpen);

        var current = CellOf(2, level: 2);
        Assert.Equal(LevelCellLook.Current, current.Look);
        Assert.True(current.IsCurrent);
        Assert.True(current.HardRibbon);
        Assert.False(current.HardRibbonGrey);
        Assert.Equal(0, current.Stars);

        var locked = CellOf(3, level: 2);
        Assert.Equal(LevelCellLook.Locked, locked.Look);
        Assert.True(locked.HardRibbonGrey);
        Assert.Null(locked.MissionSprite);   // no mission in its row
        Assert.False(locked.CanOpen);

        var promotion = CellOf(LevelMapModel.PromotionItem, level: 2);
        Assert.True(promotion.IsPromotion);
        Assert.False(promotion.CanOpen);
        // Being outside the level numbers is not enough to make an item a promotion.
        Assert.False(CellOf(-6, level: 2).IsPromotion);
    }

    [Fact]
    public void Levels_without_a_document_are_coming_soon_even_when_reached()
    {
        // Item and level are both 13, which would otherwise make this the current cell; the
        // missing document takes precedence.
        var soon = CellOf(13, level: 13, documents: 12);
        Assert.Equal(LevelCellLook.ComingSoon, soon.Look);
        Assert.False(soon.CanOpen);
        // a level far past the list: no row, no document, no crash
        Assert.Equal(LevelCellLook.ComingSoon, CellOf(1000, level: 1, documents: 12).Look);
    }

    [Fact]
    public void In_the_editor_every_level_opens_and_the_last_edited_one_is_current()
    {
        // The player has only reached level 1, so in normal play cells 2 and 3 would be locked.
        // Edit mode takes the current cell from lastEdit instead of from level.
        var cell = CellOf(3, level: 1, edit: true, lastEdit: 3);
        Assert.Equal(LevelCellLook.Current, cell.Look);
        Assert.True(CellOf(2, level: 1, edit: true, lastEdit: 3).CanOpen);
    }

    [Fact]
    public void The_play_log_is_compact_json_in_the_servers_order()
    {
        // Normalising removes the hyphens and lowers the case, so AB-CD-12 becomes abcd12. The
        // whole string is compared, so property order, spacing and names all matter.
        var e = new PlayLogEntry("app", "1.0", PlayLogEntry.NormaliseDeviceId("AB-CD-12"), 4, 1200, 17, 3, true);
        Assert.Equal("""{"bundleID":"app","appVersion":"1.0","deviceID":"abcd12","stage":4,"score":1200,"moved":17,"moveRemain":3,"isClear":true}""",
            e.ToJson());
    }

    [Fact]
    public void Without_adverts_a_rewarded_video_only_closes()
    {
        var ads = new NoAds();
        // The flags start opposite to the expected outcome where a callback must arrive: shown
        // starts true, so it turns false only if the interstitial callback really ran with false.
        bool rewarded = false, closed = false, shown = true;
        ads.ShowRewardVideo(() => rewarded = true, () => closed = true, "ExtraMove");
        ads.ShowInterstitialAds(AdsPlacement.Game, ok => shown = ok);
        Assert.False(rewarded);
        Assert.True(closed);
        Assert.False(shown);
        Assert.Equal(0f, ads.GetBannerHeight());
    }
}
