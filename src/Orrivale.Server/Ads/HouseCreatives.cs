/*
 * Holds the fixed list of promotions per unit kind and hands out one per request. Next picks a
 * template by a shared rotating counter, copies it, and may rewrite the copy for the player's
 * level. The templates live for the whole process and are shared by concurrent requests, so they
 * must stay unchanged after start-up.
 */
using System.Globalization;
using Orrivale.Wire;

namespace Orrivale.Server.Ads;

/// <summary>Our own promotions, by the kind of unit that shows them. The game draws each from its promo name.</summary>
public static class HouseCreatives
{
    private static AdCreative Make(string id, string promo, string title, string text, string url, int seconds = 0) =>
        new() { creative = id, promo = promo, title = title, text = text, click_url = url, seconds = seconds };

    /// <summary>
    /// Next indexes this directly: a kind with no entry throws KeyNotFoundException, and an empty
    /// array would divide by zero.
    /// </summary>
    private static readonly Dictionary<AdUnitKind, AdCreative[]> ByKind = new()
    {
        [AdUnitKind.Banner] = new[]
        {
            Make("banner-chest", "chest", "Stars fill the chest", "Collect 45 stars for a reward", "orrivale://chest"),
            Make("banner-hammer", "booster_1", "Stuck? Use a hammer", "One tap breaks any piece", "orrivale://booster/1"),
            Make("banner-level", "level", "New levels every week", "Come back and play", "orrivale://map"),
        },
        [AdUnitKind.Interstitial] = new[]
        {
            Make("card-level", "level", "More levels await", "Hundreds of boards to clear", "orrivale://map"),
            Make("card-chest", "chest", "Open the star chest", "Every 45 stars pay out coins", "orrivale://chest"),
            Make("card-line", "booster_2", "Line booster", "Clear a whole row and column", "orrivale://booster/2"),
        },
        [AdUnitKind.Video] = new[]
        {
            Make("video-rainbow", "booster_3", "Colour booster", "Break every piece of one colour", "orrivale://booster/3", 5),
            Make("video-level", "level", "Hard levels, big rewards", "Take on the red ribbons", "orrivale://map", 5),
        },
        [AdUnitKind.Rewarded] = new[]
        {
            Make("reward-coins", "coins", "Free coins", "Watch to the end for your reward", "orrivale://map", 10),
            Make("reward-chest", "chest", "Your chest is filling", "Watch to the end for your reward", "orrivale://chest", 10),
        },
        [AdUnitKind.MRec] = new[]
        {
            Make("mrec-chest", "chest", "Open the star chest", "Every 45 stars pay out coins", "orrivale://chest"),
            Make("mrec-hammer", "booster_1", "Hammer booster", "One tap breaks any piece", "orrivale://booster/1"),
            Make("mrec-level", "level", "See you tomorrow", "New levels every week", "orrivale://map"),
        },
    };

    /// <summary>
    /// One counter serves every kind, so a request for one kind moves the others on as well. From a
    /// fresh start, a banner, an interstitial and another banner request get indexes 1, 2 and 0 of
    /// their lists.
    /// </summary>
    private static int _turn;

    /// <summary>The next creative of the unit's kind, in turn. With a level (the player's level reached, the
    /// one to play next; sent only with the player's consent) the level promotion names that level.</summary>
    public static AdCreative Next(string unit, AdUnitKind kind, int? level)
    {
        var list = ByKind[kind];
        // The counter wraps to a negative number after int.MaxValue. Read as uint it goes on to
        // 2,147,483,648, so the remainder stays a valid index where a signed one could be
        // negative.
        var pick = list[(int)((uint)Interlocked.Increment(ref _turn) % (uint)list.Length)];
        // A fresh object, because the unit and the level text below belong to this request alone
        // and would otherwise leak into the shared template.
        var c = new AdCreative
        {
            unit = unit, creative = pick.creative, promo = pick.promo, title = pick.title, text = pick.text,
            seconds = pick.seconds, click_url = pick.click_url,
        };
        // Without a level, or when another promotion came up, the copy keeps its general text and
        // personalised is not set.
        if (level is { } l && c.promo == "level")
        {
            var next = Math.Max(1, l).ToString(CultureInfo.InvariantCulture);
            c.title = $"Level {next} is waiting";
            c.click_url = "orrivale://level/" + next;
            c.personalised = true;
        }
        return c;
    }

    public static IEnumerable<string> Ids => ByKind.Values.SelectMany(v => v).Select(c => c.creative);
}
