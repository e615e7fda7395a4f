/*
 * Draws the house adverts as three widgets on one canvas layer, built once in the constructor and
 * kept inactive until needed. SetBanner and SetMRec fill a widget with a creative and must come
 * before BannerVisible or MRecVisible, which refuse to show an empty one; ShowFullscreen does both
 * steps at once. Each of these ways of showing goes through Tick, which updates at once and keeps
 * a single per-frame coroutine alive while something is visible. Update follows the layout and the
 * clock, opens the close button and grants the reward, and CloseFullscreen clears the state before
 * it tells the caller.
 */
using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using Orrivale.Wire;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// Where the house adverts are drawn: a layer on the canvas above every screen and popup (below the busy
/// overlay's fade): the banner along the bottom, the medium rectangle over a popup's backdrop (or the
/// centre), and the full-screen card or playback with its countdown and close button.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>
    /// None doubles as the "nothing on screen" state, from which IsFullscreenShowing is derived.
    /// </summary>
    public enum Mode { None, Light, Video, Rewarded }
    public enum Where { Banner, MRec, Fullscreen }

    /// <summary>Seconds before the light interstitial can be closed.</summary>
    public const float LightCloseDelay = 3f;
    /// <summary>
    /// Design size in canvas units. Update scales the whole node instead of resizing it, so the
    /// fixed offsets of the children stay right at any size.
    /// </summary>
    public static readonly Vector2 MRecSize = new(600f, 500f);

    private readonly Canvas _canvas;
    private readonly Scheduler _scheduler;
    /// <summary>
    /// Gives the banner height in device pixels. It is asked again on each layout and divided by
    /// the canvas scale to get canvas units.
    /// </summary>
    private readonly Func<float> _bannerPixels;
    /// <summary>
    /// The creative behind each widget; null means there is nothing to show, and a click is then
    /// ignored.
    /// </summary>
    private AdCreative? _bannerAd, _mrecAd, _fullAd;
    /// <summary>
    /// Callbacks of the current full-screen advert. Each is cleared before it is invoked, so one
    /// showing calls it at most once.
    /// </summary>
    private Action? _rewarded, _closed;
    private double _shownAt;
    /// <summary>
    /// True while the Frames coroutine is alive; it keeps Tick from starting a second one.
    /// </summary>
    private bool _running;

    public AdOverlay(Canvas canvas, Scheduler scheduler, Func<float> bannerPixels)
    {
        _canvas = canvas;
        _scheduler = scheduler;
        _bannerPixels = bannerPixels;
        Root = canvas.AddChild(new UiNode("Ads") { SortOrder = 9000, Size = canvas.Size });

        Banner = Add(Root, new Button("AdBanner", "white") { Tint = new Color(0.1f, 0.09f, 0.2f, 1f), Active = false });
        Banner.OnClick.AddListener(() => { if (_bannerAd != null) Clicked?.Invoke(_bannerAd, Where.Banner); });
        _bannerIcon = Picture(Banner, "Icon", "chest", new Vector2(60f, 60f), Vector2.Zero, Color.White, 1);
        _bannerTitle = Label(Banner, "Title", "", new Vector2(480f, 40f), Vector2.Zero, 30f, Gold, 1);
        _bannerTag = Label(Banner, "AdTag", "Ad", new Vector2(60f, 30f), Vector2.Zero, 20f, CaptionColor, 1);

        MRec = Add(Root, new Button("AdMRec", "panel") { Size = MRecSize, Active = false });
        MRec.OnClick.AddListener(() => { if (_mrecAd != null) Clicked?.Invoke(_mrecAd, Where.MRec); });
        _mrecIcon = Picture(MRec, "Icon", "chest", new Vector2(220f, 220f), new Vector2(0f, 80f), Color.White, 1);
        _mrecTitle = Label(MRec, "Title", "", new Vector2(560f, 60f), new Vector2(0f, -80f), 44f, Gold, 1);
        _mrecText = Label(MRec, "Text", "", new Vector2(560f, 80f), new Vector2(0f, -150f), 28f, Color.White, 1);
        Label(MRec, "AdTag", "Ad", new Vector2(60f, 30f), new Vector2(-MRecSize.X / 2f + 40f, MRecSize.Y / 2f - 24f), 20f, CaptionColor, 1);

        Fullscreen = Add(Root, new UiNode("AdFullscreen") { Active = false, SortOrder = 10 });
        // Spans the whole canvas as a raycast target, so that a touch beside the card lands here
        // and not on the screen below.
        _cover = Add(Fullscreen, new Image("Cover", "white") { Color = new Color(0.03f, 0.02f, 0.08f, 0.96f), RaycastTarget = true });
        _card = Add(Fullscreen, new Button("Card", "panel") { Size = new Vector2(620f, 940f), SortOrder = 1 });
        _card.OnClick.AddListener(() => { if (_fullAd != null) Clicked?.Invoke(_fullAd, Where.Fullscreen); });
        _fullIcon = Picture(_card, "Icon", "chest", new Vector2(300f, 300f), new Vector2(0f, 170f), Color.White, 2);
        _fullTitle = Label(_card, "Title", "", new Vector2(580f, 80f), new Vector2(0f, -60f), 56f, Gold, 2);
        _fullText = Label(_card, "Text", "", new Vector2(560f, 120f), new Vector2(0f, -150f), 32f, Color.White, 2);
        // Six pieces in a centred row: x runs from (0 - 2.5) * 80 = -200 to (5 - 2.5) * 80 = 200.
        for (int i = 0; i < _pieces.Length; i++)
            _pieces[i] = Picture(_card, "Piece" + i, $"block_{i}", new Vector2(64f, 64f), new Vector2((i - 2.5f) * 80f, -270f), Color.White, 2);
        _cta = Button(_card, "BtnOpen", "Open", new Vector2(0f, -380f), new Vector2(300f, 96f), GreenButton);
        _cta.SortOrder = 2;
        _cta.OnClick.AddListener(() => { if (_fullAd != null) Clicked?.Invoke(_fullAd, Where.Fullscreen); });
        Label(_card, "AdTag", "Ad", new Vector2(60f, 30f), new Vector2(-270f, 440f), 22f, CaptionColor, 2);
        Countdown = Label(Fullscreen, "Countdown", "", new Vector2(420f, 50f), Vector2.Zero, 32f, Color.White, 3);
        Close = Button(Fullscreen, "BtnClose", "X", Vector2.Zero, new Vector2(90f, 90f), BlueButton);
        Close.SortOrder = 3;
        Close.OnClick.AddListener(CloseFullscreen);
        // Must come last, because it places widgets that were created above with zero positions
        // and needs them all to exist.
        Layout();
    }

    private readonly Image _bannerIcon, _mrecIcon, _fullIcon, _cover;
    private readonly Text _bannerTitle, _bannerTag, _mrecTitle, _mrecText, _fullTitle, _fullText;
    private readonly Button _card, _cta;
    private readonly Image[] _pieces = new Image[6];

    public UiNode Root { get; }
    public Button Banner { get; }
    public Button MRec { get; }
    public UiNode Fullscreen { get; }
    public Text Countdown { get; }
    public Button Close { get; }

    /// <summary>A promotion was clicked.</summary>
    public event Action<AdCreative, Where>? Clicked;

    public Mode CurrentMode { get; private set; }
    public bool IsFullscreenShowing => CurrentMode != Mode.None;
    public AdCreative? FullscreenAd => _fullAd;
    /// <summary>
    /// Reset only by the next ShowFullscreen, so it can still be read after the advert has closed.
    /// </summary>
    public bool RewardGranted { get; private set; }
    /// <summary>
    /// Read again at each update, so a moving anchor is followed. When it is null, inactive or
    /// outside this canvas, the rectangle goes to the centre.
    /// </summary>
    public SceneNode? MRecAnchor { get; set; }

    /// <summary>
    /// Setting true has no effect without a creative, so reading it back tells what is really
    /// shown.
    /// </summary>
    public bool BannerVisible
    {
        get => Banner.Active;
        set { Banner.Active = value && _bannerAd != null; Tick(); }
    }

    public bool MRecVisible
    {
        get => MRec.Active;
        set { MRec.Active = value && _mrecAd != null; Tick(); }
    }

    /// <summary>
    /// Null hides the banner at once; a creative only fills it, and BannerVisible decides whether
    /// it shows.
    /// </summary>
    public void SetBanner(AdCreative? c)
    {
        _bannerAd = c;
        if (c == null)
        {
            Banner.Active = false;
            return;
        }
        _bannerIcon.Sprite = SpriteOf(c.promo);
        _bannerTitle.Value = c.title;
        // The promotion's colour is darkened to 60 percent for the bar, so the chest's red of 0.55
        // becomes 0.33.
        var k = ColourOf(c.promo);
        Banner.Tint = new Color(k.R * 0.6f, k.G * 0.6f, k.B * 0.6f, 1f);
        Layout();
    }

    /// <summary>
    /// Works like SetBanner but needs no layout call, since Update places and scales the rectangle
    /// while it is active.
    /// </summary>
    public void SetMRec(AdCreative? c)
    {
        _mrecAd = c;
        if (c == null)
        {
            MRec.Active = false;
            return;
        }
        _mrecIcon.Sprite = SpriteOf(c.promo);
        _mrecTitle.Value = c.title;
        _mrecText.Value = c.text;
        MRec.Tint = ColourOf(c.promo);
    }

    /// <summary>Seconds left of the playback (0 for a card, or when it ran out).</summary>
    public float SecondsLeft => _fullAd == null ? 0f : MathF.Max(0f, _fullAd.seconds - (float)(_scheduler.RealTime - _shownAt));

    /// <summary>Shows a full-screen advert: a card closable after 3 s, or a playback with a countdown. A
    /// rewarded playback grants its reward when it runs to the end; closing early only closes.</summary>
    public void ShowFullscreen(AdCreative c, Mode mode, Action? rewarded, Action closed)
    {
        _fullAd = c;
        CurrentMode = mode;
        _rewarded = rewarded;
        _closed = closed;
        RewardGranted = false;
        _shownAt = _scheduler.RealTime;
        _fullIcon.Sprite = SpriteOf(c.promo);
        _fullTitle.Value = c.title;
        _fullText.Value = c.text;
        _card.Tint = ColourOf(c.promo);
        // Only the light card has the open button; the playbacks show the hopping pieces instead.
        _cta.Active = mode == Mode.Light;
        foreach (var p in _pieces) p.Active = mode != Mode.Light;
        Fullscreen.Active = true;
        // Runs after all the state is set, because its update already uses it: it sets the close
        // button and countdown for the first frame. A rewarded creative of 0 seconds gets its
        // reward within this very call.
        Tick();
    }

    /// <summary>The close button: closes when it may (the light card after 3 s, a video at its end, a rewarded
    /// video at any time).</summary>
    public void CloseFullscreen()
    {
        // Close.Active is the permission to close, so a call from code is held to the same waiting
        // time as a tap.
        if (!IsFullscreenShowing || !Close.Active) return;
        // The callback is copied and all state cleared before it runs, so it may call
        // ShowFullscreen again without having the new advert wiped.
        var closed = _closed;
        _closed = null;
        _rewarded = null;
        CurrentMode = Mode.None;
        _fullAd = null;
        Fullscreen.Active = false;
        closed?.Invoke();
    }

    /// <summary>
    /// Updates at once, so that a widget is in place without waiting for a frame, then starts the
    /// frame loop if something is visible and no loop is running.
    /// </summary>
    private void Tick()
    {
        Update();
        if (_running || !(Banner.Active || MRec.Active || IsFullscreenShowing)) return;
        _running = true;
        _scheduler.StartCoroutine(this, "Frame", Frames());
    }

    private IEnumerator Frames()
    {
        while (Banner.Active || MRec.Active || IsFullscreenShowing)
        {
            Update();
            yield return new WaitFrames(1);
        }
        // Lets the next Tick start a new loop once everything has been hidden.
        _running = false;
    }

    /// <summary>Follows the canvas size, the anchor and the clock.</summary>
    public void Update()
    {
        Layout();
        if (MRec.Active)
        {
            var anchor = MRecAnchor;
            bool anchored = anchor is { Active: true } && IsInCanvas(anchor);
            MRec.LocalPosition = anchored ? Root.InverseTransformPoint(anchor!.WorldPosition) : Vector2.Zero;
            // inside the anchor's box when it has one; else the standard 300 × 250 (five banners tall)
            float scale;
            // Takes the smaller ratio so that the whole rectangle fits: a 300 by 400 box gives
            // min(300 / 600, 400 / 500) = 0.5.
            if (anchored && anchor is UiNode { Size: { X: > 0f, Y: > 0f } box })
                scale = MathF.Min(box.X / MRecSize.X, box.Y / MRecSize.Y);
            else
            {
                // Height in device pixels, turned into canvas units and then into a share of the
                // design height. A 50 pixel banner at canvas scale 1 gives 250 / 500 = 0.5, which
                // makes 300 by 250.
                float px = _bannerPixels() > 0f ? _bannerPixels() * 5f : 250f;
                scale = (_canvas.Scale > 0f ? px / _canvas.Scale : px) / MRecSize.Y;
            }
            MRec.LocalScale = new Vector2(scale, scale);
        }
        if (!IsFullscreenShowing) return;
        float elapsed = (float)(_scheduler.RealTime - _shownAt);
        switch (CurrentMode)
        {
            case Mode.Light:
                Close.Active = elapsed >= LightCloseDelay;
                // Rounds up, so 1.2 seconds after opening the 1.8 left read "Close in 2", and zero
                // is not displayed before the button appears.
                Countdown.Value = Close.Active ? "" : $"Close in {Math.Ceiling(LightCloseDelay - elapsed):0}";
                break;
            case Mode.Video:
                Close.Active = SecondsLeft <= 0f;
                Countdown.Value = Close.Active ? "" : $"{Math.Ceiling(SecondsLeft):0}";
                break;
            case Mode.Rewarded:
                Close.Active = true;
                // The flag is raised and the callback cleared before the call, so an update
                // reached from inside the reward action cannot grant it twice.
                if (SecondsLeft <= 0f && !RewardGranted)
                {
                    RewardGranted = true;
                    var reward = _rewarded;
                    _rewarded = null;
                    reward?.Invoke();
                }
                Countdown.Value = RewardGranted ? "Reward earned!" : $"Reward in {Math.Ceiling(SecondsLeft):0}";
                break;
        }
        // the "video": the pieces hop in turn while it plays
        for (int i = 0; i < _pieces.Length; i++)
            _pieces[i].LocalPosition = new Vector2((i - 2.5f) * 80f, -270f + MathF.Max(0f, MathF.Sin(elapsed * 5f - i * 0.7f)) * 40f);
    }

    /// <summary>
    /// Walks up the parents to this very canvas; a detached node or one under another canvas fails,
    /// since its position would mean nothing here.
    /// </summary>
    private bool IsInCanvas(SceneNode node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, _canvas)) return true;
        return false;
    }

    private void Layout()
    {
        var size = _canvas.Size;
        Root.SetSize(size);
        // Pixels to canvas units: 100 pixels at scale 2 are 50 units. A scale of zero would divide
        // by zero, so the pixels are then used as they are.
        float h = _canvas.Scale > 0f ? _bannerPixels() / _canvas.Scale : _bannerPixels();
        Banner.SetSize(new Vector2(size.X, MathF.Max(h, 1f)));
        // Positions count from the canvas centre. On a canvas 1920 high with a banner of 100, the
        // centre lies at -960 + 50 = -910, which puts its lower edge on the bottom.
        Banner.LocalPosition = new Vector2(0f, -size.Y / 2f + h / 2f);
        float iconSize = MathF.Max(8f, h * 0.8f);
        _bannerIcon.SetSize(new Vector2(iconSize, iconSize));
        _bannerIcon.LocalPosition = new Vector2(-size.X / 2f + iconSize / 2f + 12f, 0f);
        _bannerTitle.SetSize(new Vector2(size.X - iconSize - 120f, h));
        _bannerTitle.FontSize = MathF.Max(14f, h * 0.45f);
        _bannerTitle.LocalPosition = new Vector2(iconSize / 2f - 20f, 0f);
        _bannerTag.LocalPosition = new Vector2(size.X / 2f - 40f, h / 2f - 14f);
        _cover.SetSize(size);
        Countdown.LocalPosition = new Vector2(-size.X / 2f + 230f, size.Y / 2f - 50f);
        Close.LocalPosition = new Vector2(size.X / 2f - 60f, size.Y / 2f - 60f);
    }

    /// <summary>
    /// An unknown promotion gets the star, so a new name still draws something.
    /// </summary>
    public static string SpriteOf(string promo) => promo switch
    {
        "chest" => "chest",
        "booster_1" => "Item_1",
        "booster_2" => "Item_2",
        "booster_3" => "Item_3",
        "coins" => "Coin",
        "level" => "door_on",
        _ => "star_full",
    };

    /// <summary>
    /// Shared by all three adverts; "level" has its own sprite but takes the default colour here.
    /// </summary>
    public static Color ColourOf(string promo) => promo switch
    {
        "chest" => new Color(0.55f, 0.34f, 0.12f, 1f),
        "booster_1" or "booster_2" or "booster_3" => new Color(0.2f, 0.42f, 0.72f, 1f),
        "coins" => new Color(0.62f, 0.48f, 0.1f, 1f),
        _ => new Color(0.38f, 0.2f, 0.62f, 1f),
    };
}
