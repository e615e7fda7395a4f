/*
 * Builds the popup that lets a player tick friends and send them an invitation, plus a small row
 * used for rankings. OnStart gets the friend list as text, from the network or the cache file, and
 * Parse turns either into rows. Rows, cells and friends share one index, and the scroll list
 * borrows the rows for its slots while the rest wait under a hidden node. Ticks decide whether the
 * send button is live, and a successful request closes the popup. The ranking row builds its nodes
 * once and is filled by SetData.
 */
using System.Globalization;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>One friend in the invite list.</summary>
public sealed class PopupInviteCell
{
    public required InvitableFriend data;
    public required Text txtName;
    public required VxPicture picture;
    public required Toggle toggle;
}

/// <summary>
/// Invitations to friends who do not play yet. The friend list is asked of the social network at most once a
/// day; in between it comes from the cache file. At most 50 friends are invited at once, in list order.
/// </summary>
public sealed class PopupInvite : VxPopup
{
    /// <summary>
    /// Holds the network reply as raw text, so Parse reads a cached list and a fresh one alike.
    /// </summary>
    public const string CacheFile = "invitable_friends";
    public const string Query = "/me/invitable_friends?fields=id,name,picture.type(square)&limit=100";
    public const int MaxRecipients = 50;
    public const string InviteMessage = "Come play Orrivale with me!";
    public const string InviteTitle = "Orrivale";
    private const float CellHeight = 90f;

    private readonly ISocialSdk _sdk;
    private readonly GameData _data;
    /// <summary>
    /// Null means no cache: each opening then asks the network and WriteCache returns at once.
    /// </summary>
    private readonly string? _folder;
    private readonly PictureCache _pictures;
    private readonly TimeProvider _clock;

    public PopupInvite(PopupHost host, ISocialSdk sdk, GameData data, string? dataFolder, PictureCache pictures, TimeProvider? clock = null) : base(host)
    {
        _sdk = sdk;
        _data = data;
        _folder = dataFolder;
        _pictures = pictures;
        _clock = clock ?? TimeProvider.System;
        var panel = Frame(Say("INVITE_TITLE", "Invite friends"), new Vector2(620f, 900f));
        contents = panel.AddChild(new ScrollView(host.Scheduler, "Contents") { Size = new Vector2(560f, 640f), LocalPosition = new Vector2(0f, 40f), SortOrder = 1 });
        contents.CellSize = new Vector2(540f, CellHeight);
        // Every friend has a row of its own (its tick stays with it); the list shows the rows in view.
        _parked = panel.AddChild(new UiNode("Parked") { Active = false });
        contents.CreateCell = () => new UiNode("Slot") { Size = new Vector2(540f, CellHeight) };
        // Runs when the list wants slot i filled. The row already in the slot must be parked
        // first, or two rows would share it. A row's index in _rows finds its cell, which holds
        // only while both lists grow together.
        contents.BindCell = (slot, i) =>
        {
            // ToList takes a copy because SetParent changes the slot's children during the loop.
            foreach (var c in slot.Children.ToList())
            {
                c.SetParent(_parked);
                cells[_rows.IndexOf((UiNode)c)].picture.CancelLoad();
            }
            // An index past the last row leaves the slot empty.
            if (i >= _rows.Count) return;
            _rows[i].SetParent(slot);
            cells[i].picture.OnShown();
        };
        tgSelectAll = panel.AddChild(new Toggle("TgSelectAll") { Size = new Vector2(60f, 60f), LocalPosition = new Vector2(-240f, -340f), Sprite = "button", SortOrder = 2 });
        tgSelectAll.Checkmark = tgSelectAll.AddChild(new Image("Check", "circle") { Size = new Vector2(34f, 34f), Color = PopupColors.Green, RaycastTarget = false });
        panel.AddChild(new Text("TxtSelectAll", Say("INVITE_ALL", "all")) { Size = new Vector2(120f, 60f), LocalPosition = new Vector2(-150f, -340f), FontSize = 30f, Color = PopupColors.Text });
        tgSelectAll.OnValueChanged.AddListener(OnToggleSelectAll);
        btnSend = AddButton(panel, Say("INVITE_SEND", "Send"), new Vector2(140f, -340f), PopupColors.Green, OnClickSend);
        // No friend is ticked yet, so the button starts off; btnSend must already be assigned
        // here.
        SetSendable(false);
        AddCloseButton(panel);
    }

    public readonly List<InvitableFriend> friends = new();
    public readonly List<PopupInviteCell> cells = new();
    public readonly ScrollView contents;
    /// <summary>
    /// Inactive home of the rows that no slot shows; they keep their toggles and pictures while
    /// there.
    /// </summary>
    private readonly UiNode _parked;
    /// <summary>
    /// Row i belongs to cells[i] and friends[i]. Parse adds to all three together, and BindCell
    /// relies on it.
    /// </summary>
    private readonly List<UiNode> _rows = new();
    public readonly Toggle tgSelectAll;
    public readonly Button btnSend;

    /// <summary>
    /// Uses Find, which makes nothing, so asking for a text never creates the Localization manager.
    /// Without a registry or that manager the English text is used.
    /// </summary>
    private string Say(string term, string english) => Host.Registry?.Find<Localization>()?.Say(term, english) ?? english;

    private string? CachePath => _folder == null ? null : Path.Combine(_folder, CacheFile);

    protected override void OnStart()
    {
        var lastText = _data.Store.GetString(Define.LAST_INVITABLE_FRIENDS_SYNC_TIME, "0");
        // Text that is no number leaves last at 0, which counts as long ago and leads to a network
        // request.
        long.TryParse(lastText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last);
        var now = _clock.GetUtcNow().UtcTicks;
        var path = CachePath;
        // The cache is used up to and including exactly one day: a list synced 23 hours ago is
        // read from the file, one synced 25 hours ago is asked for again. A missing file forces a
        // request however recent the stored time is.
        if (now - last > TimeSpan.TicksPerDay || path == null || !File.Exists(path))
        {
            _sdk.GraphGet(Query, r =>
            {
                // A failed reply leaves the stored time alone, so the next opening can ask again.
                // A reply that comes after closing must not add rows to a closed popup.
                if (!r.Ok || isClosed) return;
                Parse(r.Text);
                // Stores the moment OnStart ran, not the moment the reply came.
                _data.Store.SetString(Define.LAST_INVITABLE_FRIENDS_SYNC_TIME, now.ToString(CultureInfo.InvariantCulture));
                WriteCache(r.Text ?? "");
            });
        }
        else
        {
            // A file that exists can still fail to open; the list then stays empty and the popup
            // remains usable.
            try
            {
                Parse(File.ReadAllText(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Host.Log.Warning($"invite: cannot read the friend list cache ({e.Message})");
            }
        }
        tgSelectAll.IsOn = false;
    }

    private void WriteCache(string text)
    {
        if (CachePath is not { } path) return;
        try
        {
            // Names of other people: kept readable by the player only.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            // Setting UnixCreateMode throws on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var f = new FileStream(path, options);
            using var w = new StreamWriter(f);
            w.Write(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Failing to save costs only the cache; the rows from this reply are already built.
            Host.Log.Warning($"invite: cannot keep the friend list ({e.Message})");
        }
    }

    /// <summary>
    /// Appends one row and one cell per friend and never clears, so a second call would add to the
    /// list. New rows start parked until a slot takes them.
    /// </summary>
    private void Parse(string? text)
    {
        foreach (var f in InvitableFriend.ParseList(text))
        {
            friends.Add(f);
            // Six units less than the slot height leaves a gap between neighbouring rows.
            var row = _parked.AddChild(new UiNode("Cell" + cells.Count) { Size = new Vector2(540f, CellHeight - 6f) });
            _rows.Add(row);
            var pic = row.AddChild(new Image("Picture", "circle") { Size = new Vector2(70f, 70f), LocalPosition = new Vector2(-220f, 0f), RaycastTarget = false });
            var name = row.AddChild(new Text("TxtName", f.name) { Size = new Vector2(320f, 70f), LocalPosition = new Vector2(-10f, 0f), FontSize = 30f, Color = PopupColors.Text, Alignment = TextAlign.Left });
            var toggle = row.AddChild(new Toggle("Toggle") { Size = new Vector2(60f, 60f), LocalPosition = new Vector2(220f, 0f), Sprite = "button" });
            toggle.Checkmark = toggle.AddChild(new Image("Check", "circle") { Size = new Vector2(34f, 34f), Color = PopupColors.Green, RaycastTarget = false });
            toggle.OnValueChanged.AddListener(OnToggleValueChanged);
            var picture = new VxPicture(pic, _pictures, Host.Scheduler);
            picture.SetPicture(ImageType.UIImage, f.picture);
            cells.Add(new PopupInviteCell { data = f, txtName = name, picture = picture, toggle = toggle });
        }
        // Set last, so that each row the list may bind already has its cell.
        contents.ItemCount = _rows.Count;
    }

    public void OnToggleValueChanged(bool isOn)
    {
        // Nothing can change when the button already matches the new tick. Otherwise the ticks are
        // counted again: unticking one of three finds two left and the button stays on, unticking
        // the last turns it off.
        if (btnSend.Interactable != isOn)
            SetSendable(cells.Any(c => c.toggle.IsOn));
    }

    /// <summary>The send button takes taps, and looks it, only while someone is ticked.</summary>
    private void SetSendable(bool on)
    {
        btnSend.Interactable = on;
        btnSend.Tint = on ? PopupColors.Green : new Color(0.45f, 0.45f, 0.55f, 1f);
    }

    public void OnToggleSelectAll(bool isOn)
    {
        // Reaches rows out of view too, since the toggles belong to the cells and not to the
        // slots.
        foreach (var c in cells) c.toggle.IsOn = isOn;
    }

    public void OnClickSend()
    {
        // Takes ticked friends in list order and cuts at the limit: with 70 ticked, the first 50
        // are sent.
        var to = cells.Where(c => c.toggle.IsOn).Select(c => c.data.id).Take(MaxRecipients).ToList();
        if (to.Count == 0) return;
        _sdk.AppRequest(InviteMessage, to, MaxRecipients, "", InviteTitle, r =>
        {
            // On failure the popup stays open with its ticks, so the player can send again.
            if (r.Ok) CloseWithAnimation();
        });
    }

    public void OnClickClose() => CloseWithAnimation();

    public override void OnBackButtonPressed() => CloseWithAnimation();
}

/// <summary>A ranking row of the complete popup: rank, name, the friend's score on the level, picture.</summary>
public sealed class PopupCompleteRankCell
{
    /// <summary>
    /// Builds the row under the given parent with empty texts; SetData supplies the content.
    /// </summary>
    public PopupCompleteRankCell(SceneNode parent, PictureCache pictures, Scheduler scheduler)
    {
        Root = parent.AddChild(new UiNode("RankCell") { Size = new Vector2(520f, 80f) });
        txtRank = Root.AddChild(new Text("TxtRank", "") { Size = new Vector2(70f, 70f), LocalPosition = new Vector2(-220f, 0f), FontSize = 32f, Color = PopupColors.Text });
        var pic = Root.AddChild(new Image("Picture", "circle") { Size = new Vector2(64f, 64f), LocalPosition = new Vector2(-140f, 0f), RaycastTarget = false });
        picture = new VxPicture(pic, pictures, scheduler);
        txtName = Root.AddChild(new Text("TxtName", "") { Size = new Vector2(220f, 70f), LocalPosition = new Vector2(10f, 0f), FontSize = 28f, Color = PopupColors.Text, Alignment = TextAlign.Left });
        txtScore = Root.AddChild(new Text("TxtScore", "") { Size = new Vector2(150f, 70f), LocalPosition = new Vector2(190f, 0f), FontSize = 28f, Color = PopupColors.Text });
    }

    public UiNode Root { get; }
    public Text txtRank, txtName, txtScore;
    public VxPicture picture;

    /// <summary>
    /// Overwrites texts and picture, so a row can be refilled for another friend. N0 drops decimals
    /// and groups digits as Define.numFormat says.
    /// </summary>
    public void SetData(GameFriend friend, int rank)
    {
        txtRank.Value = rank.ToString("N0", Define.numFormat);
        txtName.Value = friend.name;
        txtScore.Value = friend.levelScore.ToString("N0", Define.numFormat);
        picture.SetPicture(ImageType.UIImage, friend.picture);
    }
}
