/*
 * Three popups cover the game services: a leaderboard, a grid of achievements and a plain notice
 * that a login is needed. The first two follow one path: the constructor builds the frame with a
 * "…" status, asks the platform for data, and the reply callback fills the panel. A null reply
 * turns the status into a sign-in failure message, and a reply that arrives after the popup has
 * closed is dropped. The notice asks the platform for nothing and only waits to be closed.
 */
using System.Globalization;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using Orrivale.Wire;

namespace Orrivale.Game;

/// <summary>The game services' leaderboard: the ten best levels reached, and the player's own place when it
/// is further down.</summary>
public sealed class PopupLeaderboard : VxPopup
{
    /// <summary>
    /// Caps the entries taken from the reply; the player's own entry can still add an eleventh row.
    /// </summary>
    public const int Shown = 10;
    public static readonly Color MeColor = new(1f, 0.84f, 0.37f, 1f);

    private readonly PopupServices _s;
    private readonly Image _panel;

    public PopupLeaderboard(PopupHost host, PopupServices services, IGameServicesPlatform platform) : base(host)
    {
        _s = services;
        _panel = Frame(_s.T("LEADERBOARD"), new Vector2(620f, 900f));
        txtStatus = Message(_panel, "…", new Vector2(0f, 0f));
        AddCloseButton(_panel);
        // The request comes last because its callback uses the panel and status text, which must
        // exist even if the reply comes at once. The closed check keeps a late reply from adding
        // rows to a popup that is gone.
        platform.LoadScores(GameServiceIds.LEADER_BOARD_LEVEL, reply => { if (!isClosed) Show(reply); });
    }

    public Text txtStatus;
    /// <summary>
    /// Holds the name text of each row, not the row picture, in display order.
    /// </summary>
    public readonly List<Text> rows = new();

    private void Show(LeaderboardReply? reply)
    {
        if (reply == null) { txtStatus.Value = _s.T("SIGN_IN_FAILED"); return; }
        var list = reply.entries.Take(Shown).ToList();
        // The player's entry is added only if none of the rows taken is theirs, so nobody is
        // listed twice. With rank 57, for example, it follows the ten as the last row.
        if (reply.me is { } me && list.All(e => !e.isMe)) list.Add(me);
        // The status stays visible only for an empty list, where it reads as the no-scores
        // message.
        txtStatus.Active = list.Count == 0;
        txtStatus.Value = _s.T("NO_SCORES");
        // Rows step down by 70 from y 340, so a tenth sits at -290 and an eleventh at -360, still
        // inside the 900-high frame.
        float y = 340f;
        foreach (var e in list)
        {
            var color = e.isMe ? MeColor : PopupColors.Text;
            var row = _panel.AddChild(new Image("Row" + e.rank, "white") { Size = new Vector2(540f, 62f), LocalPosition = new Vector2(0f, y), Color = new Color(0f, 0f, 0f, e.isMe ? 0.35f : 0.18f), RaycastTarget = false, SortOrder = 1 });
            row.AddChild(new Text("Rank", e.rank.ToString(CultureInfo.InvariantCulture)) { Size = new Vector2(80f, 60f), LocalPosition = new Vector2(-225f, 0f), FontSize = 32f, Color = color, SortOrder = 2 });
            var name = row.AddChild(new Text("Name", e.isMe ? $"{e.name} ({_s.T("PLAYER_YOU")})" : e.name) { Size = new Vector2(280f, 60f), LocalPosition = new Vector2(-40f, 0f), FontSize = 30f, Color = color, SortOrder = 2 });
            // The score is formatted as a level, since this leaderboard ranks levels reached.
            row.AddChild(new Text("Score", _s.Text.Format("LEVEL_FORMAT", e.score)) { Size = new Vector2(160f, 60f), LocalPosition = new Vector2(180f, 0f), FontSize = 30f, Color = color, SortOrder = 2 });
            rows.Add(name);
            y -= 70f;
        }
    }

    public override void OnBackButtonPressed() => CloseWithAnimation();
}

/// <summary>The twenty level achievements: reached ones lit, the rest dim.</summary>
public sealed class PopupAchievements : VxPopup
{
    public static readonly Color Unlocked = new(0.3f, 0.8f, 0.36f, 1f);
    public static readonly Color Locked = new(0.2f, 0.2f, 0.32f, 1f);

    private readonly PopupServices _s;
    private readonly Image _panel;

    public PopupAchievements(PopupHost host, PopupServices services, IGameServicesPlatform platform) : base(host)
    {
        _s = services;
        _panel = Frame(_s.T("ACHIEVEMENTS"), new Vector2(620f, 900f));
        txtStatus = Message(_panel, "…", Vector2.Zero);
        AddCloseButton(_panel);
        // As with the leaderboard, the panel and status text are set before asking, and a reply
        // after closing is ignored.
        platform.LoadAchievements(reply => { if (!isClosed) Show(reply); });
    }

    public Text txtStatus;
    /// <summary>
    /// Tiles keep the order of the reply, so a tile's index is also that of its achievement.
    /// </summary>
    public readonly List<Image> tiles = new();

    private void Show(AchievementsReply? reply)
    {
        if (reply == null) { txtStatus.Value = _s.T("SIGN_IN_FAILED"); return; }
        txtStatus.Active = false;
        for (int i = 0; i < reply.achievements.Count; i++)
        {
            var a = reply.achievements[i];
            // An unlock time of zero or less counts as not reached.
            bool done = a.unlockedAt > 0;
            // Four tiles to a row, placed by position in the reply and not by level. Index 5 is
            // column 1 of row 1, at (-68, 150); index 19, the twentieth, lands at (204, -300).
            var tile = _panel.AddChild(new Image("Achievement" + a.level, "panel")
            {
                Size = new Vector2(125f, 140f), LocalPosition = new Vector2(-204f + 136f * (i % 4), 300f - 150f * (i / 4)),
                Color = done ? Unlocked : Locked, RaycastTarget = false, SortOrder = 1,
            });
            tile.AddChild(new Image("Star", "star_full") { Size = new Vector2(60f, 60f), LocalPosition = new Vector2(0f, 22f), Color = done ? Color.White : new Color(1f, 1f, 1f, 0.2f), RaycastTarget = false, SortOrder = 2 });
            tile.AddChild(new Text("Level", a.level.ToString(CultureInfo.InvariantCulture)) { Size = new Vector2(120f, 40f), LocalPosition = new Vector2(0f, -36f), FontSize = 30f, Color = PopupColors.Text, SortOrder = 2 });
            tiles.Add(tile);
        }
    }

    public override void OnBackButtonPressed() => CloseWithAnimation();
}

/// <summary>Why the leaderboard did not open: the game services need the player's game account.</summary>
public sealed class PopupServicesNotice : VxPopup
{
    public PopupServicesNotice(PopupHost host, PopupServices services) : base(host)
    {
        var panel = Frame(services.T("LEADERBOARD"), new Vector2(580f, 400f));
        Message(panel, services.T("LOGIN_FOR_RANKING"), new Vector2(0f, 40f), 30f, new Vector2(520f, 160f));
        // The button only closes the popup; no login is started from here.
        btnOk = AddButton(panel, services.T("OK"), new Vector2(0f, -110f), PopupColors.Blue, CloseWithAnimation);
        AddCloseButton(panel);
    }

    public Button btnOk;

    public override void OnBackButtonPressed() => CloseWithAnimation();
}
