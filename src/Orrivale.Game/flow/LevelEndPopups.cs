/*
 * Holds the popups that follow a level, won, lost or impossible to open, and the ranking reached
 * from a win. Each constructor builds its own frame; PopupComplete also needs SetValues for its
 * numbers. Moving between levels goes through GameScene, and coin changes through the stored data
 * or the account. Closing is animated and many answers arrive by callback, so flags such as
 * isMapLoading, _leaving and _buying stop repeated presses, and late callbacks test isClosed
 * before touching the popup. PopupContinue leads to the failed screen when the player gives up.
 */
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;
using static Orrivale.Game.LevelScreenUi;

namespace Orrivale.Game;

/// <summary>
/// A won level: its stars, the coins the new stars earned (counted up), the chest stars they add, and the
/// ways on: next level, retry, home, the chest, free coins for a video, and a picture to share. The back key
/// is Home.
/// </summary>
public sealed class PopupComplete : LevelPopup
{
    public const float SoundDelay = 0.5f;
    /// <summary>
    /// The coin label waits this long after SetValues, until the stars have lit, before it counts
    /// up.
    /// </summary>
    public const float CoinCountDelay = 2.3333333f;
    /// <summary>
    /// Seconds per coin, so the count lasts longer for a bigger reward: 40 coins take 2 seconds.
    /// </summary>
    public const float CoinCountStep = 0.05f;
    /// <summary>
    /// The chest counter's steps come at 3.08, 3.33 and 3.58 seconds, one for each star place.
    /// </summary>
    public const float ChestStarDelay = 3.0833333f;
    public const float ChestStarStep = 0.25f;
    public const string FreeCoinPlacement = "Win_FreeCoin";
    public const string ShareFileName = "share.png";
    public const string ShareText = "Orrivale Download from : ";

    private readonly GameScene _scene;
    private readonly Image[] _starOn = new Image[3];
    private readonly Image[] _starEffect = new Image[3];
    /// <summary>
    /// True from a share request until the capture answers.
    /// </summary>
    private bool _capturing;
    /// <summary>
    /// Set by the first Home press, so the close and the return to the map run once.
    /// </summary>
    private bool _leaving;

    public PopupComplete(GameScene scene) : base(scene.Popups)
    {
        _scene = scene;
        var services = scene.Services;
        // the medium rectangle gets a box of its own under the panel, only when an advert can fill it
        bool advert = services.Ads.IsMRecLoaded();
        var frame = AddFrame(new Vector2(620f, 760f));
        frame.LocalPosition = advert ? new Vector2(0f, MRecShift) : Vector2.Zero;
        // With the panel raised by 150, its lower edge is at 150 - 380 = -230. The box's centre at
        // -393.5 puts its top at -260, which leaves the gap of 30.
        MRecBox = Add(Panel, new Image("MRec", "white")
        {
            Size = MRecSize, LocalPosition = new Vector2(0f, MRecShift - 380f - 30f - MRecSize.Y / 2f),
            Color = new Color(0.1f, 0.1f, 0.2f, 0.9f), RaycastTarget = false,
        });
        // Also records whether an advert was ready at opening; the delayed call below reads it
        // before showing one.
        MRecBox.Active = advert;
        Picture(frame, "Ribbon", "button", new Vector2(500f, 124f), new Vector2(0f, 372f), ClearRibbon, 2);
        TxtLevel = Label(frame, "TxtLevel", "", new Vector2(480f, 90f), new Vector2(0f, 378f), 52f, Color.White, 3);

        // coins owned and chest stars along the top
        var coinPill = Picture(frame, "CoinPill", "button", new Vector2(220f, 64f), new Vector2(-150f, 290f), new Color(0.14f, 0.12f, 0.34f, 0.95f), 1);
        Picture(coinPill, "Coin", "Coin", new Vector2(52f, 52f), new Vector2(-82f, 2f), Color.White, 1);
        TxtMyGold = Label(coinPill, "TxtMyGold", "", new Vector2(150f, 50f), new Vector2(20f, 2f), 34f, Gold, 1);
        // Its own caption is empty because TxtChest, placed beside the chest picture, carries the
        // count.
        BtnChest = AddButton(frame, "BtnChest", "", new Vector2(150f, 290f), new Vector2(220f, 64f), new Color(0.14f, 0.12f, 0.34f, 0.95f), OnClickChest);
        Picture(BtnChest, "Chest", "chest", new Vector2(58f, 58f), new Vector2(-82f, 2f), Color.White, 1);
        TxtChest = Label(BtnChest, "TxtChest", "", new Vector2(150f, 50f), new Vector2(20f, 2f), 32f, Color.White, 1);
        ChestGlow = Picture(BtnChest, "ChestGlow", "circle", new Vector2(120f, 120f), new Vector2(-82f, 2f), new Color(1f, 0.85f, 0.3f, 0.6f), 0);
        ChestGlow.Active = false;

        var starRow = Add(frame, new UiNode("Stars") { Size = new Vector2(480f, 170f), LocalPosition = new Vector2(0f, 150f), SortOrder = 2 });
        var starPos = new[] { new Vector2(-150f, -12f), new Vector2(0f, 18f), new Vector2(150f, -12f) };
        var starSize = new[] { 128f, 160f, 128f };
        for (int i = 0; i < 3; i++)
        {
            var slot = Picture(starRow, $"Star{i}", "star_empty", new Vector2(starSize[i], starSize[i]), starPos[i], Color.White);
            _starEffect[i] = Picture(slot, "Effect", "circle", slot.Size * 1.6f, Vector2.Zero, new Color(1f, 0.9f, 0.4f, 0.7f), -1);
            _starEffect[i].Active = false;
            _starOn[i] = Picture(slot, "On", "star_full", slot.Size, Vector2.Zero, Color.White, 1);
            _starOn[i].Active = false;
        }
        Label(frame, "ScoreCaption", Context.Say("SCORE", "Score"), new Vector2(300f, 36f), new Vector2(0f, 40f), 28f, CaptionColor, 1);
        TxtScore = Label(frame, "TxtScore", "", new Vector2(400f, 70f), new Vector2(0f, -4f), 60f, Gold, 1);
        TxtGold = Label(frame, "TxtGold", "", new Vector2(300f, 50f), new Vector2(0f, -62f), 40f, Gold, 1);

        // with an account, the friends' ranking of the level sits between free coins and share
        bool ranking = services.Ranking != null && services.Pictures != null;
        // With the ranking button the outer two narrow to 196 and move out to 172, so their inner
        // edges are at 74 and clear the middle button, which ends at 48. Without it they are 230
        // wide at 150, with inner edges at 35.
        float side = ranking ? 172f : 150f, wide = ranking ? 196f : 230f;
        BtnFreeCoin = AddButton(frame, "BtnFreeCoin", $"+{Define.WIN_FREE_COIN}", new Vector2(-side, -140f), new Vector2(wide, 84f), OrangeButton, OnClickFreeCoin);
        Picture(BtnFreeCoin, "Video", "icon_video", new Vector2(44f, 44f), new Vector2(-wide / 2f + 35f, 4f), Color.White, 1);
        BtnShare = AddButton(frame, "BtnShare", Context.Say("BTN_SHARE", "Share"), new Vector2(side, -140f), new Vector2(wide, 84f), BlueButton, OnClickShare);
        BtnRanking = AddButton(frame, "BtnRanking", "", new Vector2(0f, -140f), new Vector2(96f, 84f), BlueButton, () => OnClickRanking());
        Picture(BtnRanking, "Head", "circle", new Vector2(26f, 26f), new Vector2(0f, 12f), Color.White, 1);
        Picture(BtnRanking, "Shoulders", "circle", new Vector2(46f, 26f), new Vector2(0f, -14f), Color.White, 1);
        // Hidden unless both services exist; OnClickRanking relies on that when it uses them
        // without a null check.
        BtnRanking.Active = ranking;
        TxtShare = Label(frame, "TxtShare", "", new Vector2(580f, 34f), new Vector2(0f, -196f), 24f, CaptionColor, 1);

        BtnHome = AddButton(frame, "BtnHome", Context.Say("BTN_HOME", "Home"), new Vector2(-200f, -290f), new Vector2(170f, 100f), BlueButton, OnClickHome);
        BtnRetry = AddButton(frame, "BtnRetry", Context.Say("BTN_RETRY", "Retry"), new Vector2(-15f, -290f), new Vector2(170f, 100f), BlueButton, OnClickRetry);
        BtnNext = AddButton(frame, "BtnNext", Context.Say("BTN_NEXT", "Next"), new Vector2(185f, -290f), new Vector2(210f, 100f), GreenButton, OnClickNext);

        // OnClosing brings the banner back, so the two must stay paired.
        services.Ads.HideBanner();
        Context.Scheduler.Delay(Tween.Seconds(SoundDelay), () =>
        {
            // The popup can close within the half second; the sound and the advert would then come
            // too late.
            if (isClosed) return;
            Context.Audio.PlayEffect("Popup - Complete");
            if (MRecBox.Active) services.Ads.ShowMediumRectangle(MRecBox);
        });
        
    }

    /// <summary>The friends' ranking of the level (shown with an account).</summary>
    public Button BtnRanking { get; }

    /// <summary>Where the medium rectangle shows (hidden without one).</summary>
    public Image MRecBox { get; }
    public static readonly Vector2 MRecSize = new(320f, 267f);
    /// <summary>How far the panel moves up to make room for the medium rectangle under it.</summary>
    public const float MRecShift = 150f;
    public Text TxtLevel { get; }
    public Text TxtMyGold { get; }
    public Text TxtChest { get; }
    public Image ChestGlow { get; }
    public Text TxtScore { get; }
    public Text TxtGold { get; }
    public Text TxtShare { get; }
    public Button BtnChest { get; }
    public Button BtnFreeCoin { get; }
    public Button BtnShare { get; }
    public Button BtnHome { get; }
    public Button BtnRetry { get; }
    public Button BtnNext { get; }

    /// <summary>
    /// The level that was won, set by SetValues. Next, Retry and the ranking use it, so SetValues
    /// has to run before they are pressed.
    /// </summary>
    public int level;
    public int starCount;
    public int newStarCount;
    public int coins;
    /// <summary>The next screen is on its way: the buttons do nothing more.</summary>
    public bool isMapLoading;
    /// <summary>Chest stars the counter shows.</summary>
    public int ChestShown { get; private set; }

    /// <summary>
    /// Evaluated anew on each enumeration, so the result changes while the stars light up one by
    /// one.
    /// </summary>
    public IEnumerable<bool> StarsLit => _starOn.Select(s => s.Active);

    /// <summary>Fills the popup and pays the coins (stored at once; the label counts up later).</summary>
    public void SetValues(int level, int score, int stars, int newStars, int coins)
    {
        var data = _scene.Services.Data;
        this.level = level;
        starCount = Math.Clamp(stars, 0, 3);
        // New stars are the last of those earned, so they cannot outnumber starCount; this keeps
        // firstNew below from going negative.
        newStarCount = Math.Clamp(newStars, 0, starCount);
        this.coins = coins;
        // Read before the payment, because the label has to start from the old balance.
        int owned = data.Coin;
        TxtMyGold.Value = Number(owned);
        // Starts from the stored count. The steps below raise only the displayed number and do not
        // write to the data.
        ChestShown = data.Chest;
        ShowChest();
        TxtLevel.Value = string.Format("{0} {1}", Context.Say("Level", "Level"), level);
        TxtScore.Value = Number(score);

        Group.AnimationState = $"Popup-Complete_Stars{starCount}";
        // Stars light at 0.45, 0.73 and 1.01 seconds, as many as were earned.
        for (int i = 0; i < starCount; i++) LightStar(i, 0.45f + i * 0.28f);
        TxtGold.Active = coins > 0;
        // With no coins the stored balance stays untouched and the gold label is hidden.
        if (coins > 0)
        {
            TxtGold.AnimationState = $"Popup-Complete_Gold{coins}";
            TxtGold.Value = string.Format("+{0}", coins);
            // Counts from the old balance to the new one; 30 coins take 1.5 seconds after the
            // initial wait.
            Layer.Numbers.AnimateNumberUGUI(TxtMyGold, owned, owned + coins, coins * CoinCountStep, CoinCountDelay);
            // Stored without waiting for the count, so leaving the popup early costs the player
            // nothing.
            data.Coin = owned + coins;
        }

        // Index of the first newly earned star: three stars with one new give 2, so only the third
        // counts towards the chest; two stars, both new, give 0.
        int firstNew = starCount - newStarCount;
        for (int i = firstNew; i < starCount; i++) _starEffect[i].Active = true;
        // Runs for all three places even when no star is new, because the last step decides
        // whether the chest glows.
        for (int i = 0; i < 3; i++)
        {
            // The lambda needs its own copy: a for loop's variable is shared, and by the time the
            // calls ran it would be 3 in all of them.
            int star = i;
            Context.Scheduler.Delay(Tween.Seconds(ChestStarDelay + star * ChestStarStep), () =>
            {
                if (isClosed) return;
                if (star >= firstNew && star < starCount)
                {
                    ChestShown++;
                    ShowChest();
                    // Steps are 0.25 s apart but a punch lasts 0.3 s, so the previous one may
                    // still be running. It is finished and the scale reset, or the label could end
                    // up at the wrong size.
                    Context.Tweens.Kill(TxtChest, complete: true);
                    TxtChest.LocalScale = Vector2.One;
                    Context.Tweens.PunchScale(TxtChest, new Vector2(0.4f, 0.4f), 0.3f);
                    Context.Audio.PlayEffect($"Popup - Complete Earn Chest Star {star + 1}");
                }
                // Checked once, with the last step, against the stored star count rather than the
                // displayed one.
                if (star == 2) ChestGlow.Active = StarChest.IsReady(_scene.Services.Data.Chest);
            });
        }
    }

    /// <summary>The player and friends on this level, best first, in a popup of their own.</summary>
    public PopupRanking OnClickRanking() => new(Layer, level, _scene.Services.Ranking!, _scene.Services.Pictures!);

    /// <summary>
    /// Writes ChestShown to the label; code that changes the number has to call this afterwards.
    /// </summary>
    private void ShowChest() => TxtChest.Value = string.Format("{0}/{1}", ChestShown, Define.CHEST_REWARD_STAR);

    /// <summary>
    /// Lights star i after the delay with a pop from 1.8 times its size. The slot index counts from
    /// 0, the sound from 1.
    /// </summary>
    private void LightStar(int i, float delay)
    {
        var on = _starOn[i];
        int n = i + 1;
        Context.Scheduler.Delay(Tween.Seconds(delay), () =>
        {
            // Nothing cancels this call when the popup closes, so it has to check for itself.
            if (isClosed) return;
            on.Active = true;
            on.LocalScale = new Vector2(1.8f, 1.8f);
            Context.Tweens.Scale(on, Vector2.One, 0.3f).SetEase(Ease.OutBack);
            Context.Audio.PlayEffect($"Popup - Complete Star {n}");
        });
    }

    public override void OnBackButtonPressed() => OnClickHome();

    /// <summary>
    /// Undoes the constructor's advert changes: the rectangle goes and the banner returns,
    /// whichever way the popup was left.
    /// </summary>
    protected override void OnClosing()
    {
        var ads = _scene.Services.Ads;
        ads.HideMediumRectangle();
        ads.ShowBanner();
    }

    /// <summary>Whether a level after this one can be played (beyond the last level, or without its
    /// document, Next goes home).</summary>
    public bool HasNext => level < Define.LEVEL_MAX && _scene.LevelExists(level + 1);

    public void OnClickNext()
    {
        // Tested ahead of the isMapLoading check because OnClickHome has a guard of its own.
        if (!HasNext)
        {
            OnClickHome();
            return;
        }
        if (isMapLoading) return;
        var services = _scene.Services;
        // on a phone the review prompt comes first when it is due; Next then goes on as usual
        if (services.IsPhone && services.OfferReview?.Invoke(_scene.Popups) != null) return;
        // Set only once no review prompt was shown; setting it earlier would leave Next dead after
        // the prompt.
        isMapLoading = true;
        services.Ads.HideMediumRectangle();
        var store = services.Data.Store;
        // Counts each move to a next level; a missing entry counts as 0.
        store.SetInt(Define.REVIEW_COUNT, store.GetInt(Define.REVIEW_COUNT, 0) + 1);
        Context.Audio.StopMusic();
        // The close and the new level wait in the callback, so the level does not start until the
        // advert step has reported back.
        services.Ads.ShowInterstitialAds(AdsPlacement.Game, _ =>
        {
            PlayClose("Popup-Complete_Close");
            _scene.OpenLevel(level + 1);
        });
    }

    /// <summary>
    /// Takes the same path as Next without the review prompt and its counter, and opens the level
    /// stored by SetValues again.
    /// </summary>
    public void OnClickRetry()
    {
        if (isMapLoading) return;
        isMapLoading = true;
        _scene.Services.Ads.HideMediumRectangle();
        Context.Audio.StopMusic();
        _scene.Services.Ads.ShowInterstitialAds(AdsPlacement.Game, _ =>
        {
            PlayClose("Popup-Complete_Close");
            _scene.OpenLevel(level);
        });
    }

    public void OnClickHome()
    {
        if (_leaving) return;
        _leaving = true;
        // Makes Next and Retry do nothing while the closing animation plays.
        isMapLoading = true;
        PlayClose("Popup-Complete_Close");
        _scene.BackToLevel();
    }

    /// <summary>
    /// Opens the gift when enough stars are stored, and otherwise a popup given the present count.
    /// </summary>
    private void OnClickChest()
    {
        var data = _scene.Services.Data;
        LevelPopup popup = StarChest.IsReady(data.Chest)
            ? new PopupStarGiftBox(Layer, data, _scene.Services.Account, Context.Random)
            : new PopupChestYet(Layer, data.Chest);
        // The gift may have changed the stored stars, so the counter and glow are read again when
        // that popup closes, unless this one has gone by then.
        popup.onClose = () =>
        {
            if (isClosed) return;
            ChestShown = data.Chest;
            ShowChest();
            ChestGlow.Active = StarChest.IsReady(data.Chest);
        };
    }

    private void OnClickFreeCoin()
    {
        var services = _scene.Services;
        // The second callback below resumes the music, so it must stay there when this changes.
        _scene.PauseMusic();
        services.Ads.ShowRewardVideo(() =>
        {
            services.Account.SyncUser(Define.WIN_FREE_COIN, 0, 0, 0, false, ok =>
            {
                // A refused sync leaves the button in place, so the player can try again.
                if (!ok || isClosed) return;
                services.Reports.LogEvent("Reward_WinPopup");
                int now = services.Data.Coin;
                // The balance read here is taken to hold the reward already, so the count starts
                // one reward lower.
                Layer.Numbers.AnimateNumberUGUI(TxtMyGold, now - Define.WIN_FREE_COIN, now, 0.3f, 1f);
                TxtGold.AnimationState = "Popup-Complete_Gold0";
                BtnFreeCoin.Active = false;
            });
        }, () =>
        {
            _scene.ResumeMusic();
            // The button is hidden when a reward is confirmed; if it still shows, none has been
            // confirmed yet and the notice appears.
            if (!isClosed && BtnFreeCoin.Active) TxtShare.Value = Context.Say("NO_VIDEO", GameScene.NoVideoText);
        }, FreeCoinPlacement);
    }

    /// <summary>Share: a picture of the screen in the data folder, handed to the desktop's share; one
    /// capture at a time.</summary>
    private void OnClickShare()
    {
        if (_capturing) return;
        var services = _scene.Services;
        // Sharing needs both a folder to write to and a way to capture; without either it ends in
        // a notice and _capturing stays false.
        if (services.DataFolder is not { } folder || services.CaptureScreen is not { } capture)
        {
            TxtShare.Value = Context.Say("SHARE_UNAVAILABLE", "Sharing is not available here.");
            return;
        }
        _capturing = true;
        var path = Path.Combine(folder, ShareFileName);
        capture(path, ok =>
        {
            // Released before the checks below, so a failed capture does not block the next
            // attempt.
            _capturing = false;
            if (isClosed) return;
            if (!ok)
            {
                TxtShare.Value = Context.Say("SHARE_FAILED", "The picture could not be saved.");
                return;
            }
            // The text that comes back from the share call becomes the notice under the buttons.
            TxtShare.Value = services.Share.ShareImage(ShareText + services.DownloadUrl, path);
        });
    }
}

/// <summary>
/// Out of moves: five more for 500 coins, or give up. A player short of coins is told how many are missing
/// and may still give up; nothing is taken.
/// </summary>
public sealed class PopupContinue : LevelPopup
{
    private readonly GameScene _scene;
    /// <summary>
    /// True from the purchase until it fails. After a success it stays true, which keeps Give up
    /// and a second purchase out while the popup waits to close.
    /// </summary>
    private bool _buying;

    public PopupContinue(GameScene scene) : base(scene.Popups)
    {
        _scene = scene;
        var data = scene.Services.Data;
        // A successful purchase starts the game music again; giving up does not.
        Context.Audio.StopMusic();
        var frame = AddFrame(new Vector2(620f, 640f));
        Picture(frame, "Ribbon", "button", new Vector2(500f, 124f), new Vector2(0f, 312f), OrangeButton, 2);
        Label(frame, "Title", Context.Say("OUT_OF_MOVES", "Out of moves"), new Vector2(480f, 90f), new Vector2(0f, 318f), 50f, Color.White, 3);

        var coinPill = Picture(frame, "CoinPill", "button", new Vector2(240f, 64f), new Vector2(0f, 230f), new Color(0.14f, 0.12f, 0.34f, 0.95f), 1);
        Picture(coinPill, "Coin", "Coin", new Vector2(52f, 52f), new Vector2(-90f, 2f), Color.White, 1);
        txtMyGold = Label(coinPill, "TxtMyGold", Number(data.Coin), new Vector2(160f, 50f), new Vector2(20f, 2f), 34f, Gold, 1);

        Label(frame, "GoalsCaption", Context.Say("GOALS_LEFT", "Goals left"), new Vector2(480f, 40f), new Vector2(0f, 160f), 30f, CaptionColor, 1);
        Goals = Add(frame, new UiNode("Goals") { Size = new Vector2(540f, 130f), LocalPosition = new Vector2(0f, 80f), SortOrder = 1 });
        var missions = scene.missionBoard.m_missionObjects;
        var levelManager = scene.Puzzle.LevelManager;
        int n = missions.Count;
        // Goals stand 120 apart until they would pass 520 in all: four keep 120, five get 104.
        // Zero goals skips the division.
        float step = n > 0 ? MathF.Min(120f, 520f / n) : 0f;
        for (int i = 0; i < n; i++)
        {
            var m = missions[i];
            // Centres the row: four goals stand at -180, -60, 60 and 180.
            var pos = new Vector2((i - (n - 1) / 2f) * step, 10f);
            // the counts the level keeps: the panel's own may still wait for pieces flying to it
            int left = Math.Max(0, levelManager.GetMissionAllCount(m.m_missionId));
            Picture(Goals, $"Icon_{m.m_missionId}", m.m_imageMission.Sprite ?? "white", new Vector2(76f, 76f), pos, Color.White);
            // A finished goal gets a tick in place of its count, though it is still entered in
            // Remaining.
            if (left == 0) Picture(Goals, $"Tick_{m.m_missionId}", Context.SpritePool.spMissionChecker, new Vector2(44f, 44f), pos + new Vector2(0f, -52f), Color.White, 1);
            else Label(Goals, $"Count_{m.m_missionId}", Number(left), new Vector2(step, 36f), pos + new Vector2(0f, -52f), 32f, Color.White, 1);
            Remaining.Add((m.m_missionId, Number(left)));
        }

        BtnContinue = AddButton(frame, "BtnContinue", Context.Say("BTN_PLUS_MOVES", "+{0} Moves", Define.REVIVE_MOVES), new Vector2(0f, -60f), new Vector2(360f, 110f), GreenButton, OnClickContinue);
        var price = Picture(BtnContinue, "Price", "button", new Vector2(150f, 50f), new Vector2(0f, -62f), new Color(0.14f, 0.12f, 0.34f, 1f), 1);
        Picture(price, "Coin", "Coin", new Vector2(40f, 40f), new Vector2(-48f, 2f), Color.White, 1);
        txtPrice = Label(price, "TxtPrice", string.Format("{0}", Define.REVIVE_PRICE), new Vector2(100f, 44f), new Vector2(16f, 2f), 30f, Gold, 1);
        TxtNotice = Label(frame, "TxtNotice", "", new Vector2(580f, 80f), new Vector2(0f, -165f), 26f, CaptionColor, 1);
        BtnClose = AddButton(frame, "BtnGiveUp", Context.Say("BTN_GIVE_UP", "Give up"), new Vector2(0f, -255f), new Vector2(260f, 90f), BlueButton, GiveUp);

        Context.Audio.PlayEffect("Popup - Revive");
        
    }

    public Text txtMyGold;
    public Text txtPrice;
    public Text TxtNotice { get; }
    public UiNode Goals { get; }
    public Button BtnContinue { get; }
    public Button BtnClose { get; }
    /// <summary>The goals listed: mission id and what is left ("0" when done).</summary>
    public List<(int id, string left)> Remaining { get; } = new();

    public override void OnBackButtonPressed() => GiveUp();

    /// <summary>Five more moves for 500 coins, once the account confirms the spend.</summary>
    public void OnClickContinue()
    {
        if (_buying || isClosed) return;
        var services = _scene.Services;
        int coins = services.Data.Coin;
        // A shortfall is settled here without asking the account, and the buttons stay usable.
        if (coins < Define.REVIVE_PRICE)
        {
            // With a price of 500 and 460 coins this is 40; exactly 1 gets its own sentence for
            // the singular.
            int missing = Define.REVIVE_PRICE - coins;
            TxtNotice.Value = (missing == 1
                    ? Context.Say("CONTINUE_NEED_ONE", "You need 1 more coin for five moves.")
                    : Context.Say("CONTINUE_NEED", "You need {0} more coins for five moves.", missing))
                + "\n" + Context.Say("CONTINUE_HOW", "Win levels and open chests to collect more.");
            // Finishes a shake still running, so quick repeated taps start from the label's
            // resting place and do not push it sideways.
            Context.Tweens.Kill(txtPrice, complete: true);
            Context.Tweens.PunchPosition(txtPrice, new Vector2(8f, 0f), 0.4f);
            Context.Audio.PlayEffect("Popup - Bye");
            return;
        }
        // Set before the request goes out, because the answer may come later and a second tap
        // would spend again.
        _buying = true;
        BtnContinue.Interactable = BtnClose.Interactable = false;
        TxtNotice.Value = "";
        // The negative amount is the spend; the moves are granted only in the callback, once it
        // reports success.
        services.Account.SyncUser(-Define.REVIVE_PRICE, 0, 0, 0, true, ok =>
        {
            if (isClosed) return;
            if (!ok)
            {
                // Both the flag and the buttons are released, otherwise the player could neither
                // try again nor give up.
                _buying = false;
                BtnContinue.Interactable = BtnClose.Interactable = true;
                TxtNotice.Value = Context.Say("CONTINUE_OFFLINE", "No connection: the coins were not spent. Try again.");
                Create(new PopupInternet(Layer.Host), Layer.Parent);
                return;
            }
            var level = _scene.Puzzle.LevelManager;
            // Added before Continued is called, so the extra moves are in place when the scene
            // takes over.
            level.levelData.moveCount += Define.REVIVE_MOVES;
            _scene.Continued();
            // Runs from the balance read before the spend to the one stored now, over one second.
            Layer.Numbers.AnimateNumberUGUI(txtMyGold, coins, services.Data.Coin, 1f, 0f);
            _scene.PlayMusic(GameScene.GameMusic);
            Context.Audio.PlayEffect("Popup - Revive Buy");
            // Waits the second that the coin count takes, so the player sees it finish.
            Context.Scheduler.Delay(1.0, () => PlayClose("Popup-Continue Close"));
        });
    }

    /// <summary>No more moves: the failed popup.</summary>
    public void GiveUp()
    {
        // Ignored while a purchase is pending and once closing has begun, so the failed screen is
        // not opened twice or after the moves were bought.
        if (_buying || IsClosing || isClosed) return;
        _scene.OpenFailed();
        PlayClose("Popup-Continue Close");
    }
}

/// <summary>The level is lost: play it again, or back to the map (also the back key).</summary>
public sealed class PopupFailed : LevelPopup
{
    private readonly GameScene _scene;
    /// <summary>
    /// Shared by Replay and Map: the first press wins and later ones do nothing.
    /// </summary>
    private bool _leaving;

    public PopupFailed(GameScene scene) : base(scene.Popups)
    {
        _scene = scene;
        var frame = AddFrame(new Vector2(600f, 520f));
        Picture(frame, "Ribbon", "button", new Vector2(500f, 124f), new Vector2(0f, 252f), FailedRibbon, 2);
        Label(frame, "Title", Context.Say("LEVEL_FAILED", "Level failed"), new Vector2(480f, 90f), new Vector2(0f, 258f), 54f, Color.White, 3);
        Label(frame, "Detail", $"{Context.Say("LEVEL_FORMAT", "Level {0}", scene.Puzzle.LevelManager.currentLevel)}\n<size=30><color=#C7CCFF>{Context.Say("SCORE", "Score")}</color></size>\n<size=56><color=#FFD65E>{Number(scene.Services.Data.score)}</color></size>",
            new Vector2(520f, 220f), new Vector2(0f, 50f), 40f, Color.White, 1);
        BtnMap = AddButton(frame, "BtnMap", Context.Say("BTN_MAP", "Map"), new Vector2(-130f, -170f), new Vector2(230f, 104f), BlueButton, OnClickMap);
        BtnReplay = AddButton(frame, "BtnReplay", Context.Say("BTN_REPLAY", "Replay"), new Vector2(130f, -170f), new Vector2(230f, 104f), GreenButton, OnClickReplay);
        // Creating the popup reports the lost level, with the score and moves as they stand, so it
        // should be built once for each loss.
        scene.SendResult(scene.Puzzle.LevelManager.currentLevel, scene.Services.Data.score, scene.Puzzle.LevelManager.levelData.moveCount, 0, false);
        Context.Audio.PlayEffect("Popup - Failed");
        
    }

    public Button BtnMap { get; }
    public Button BtnReplay { get; }

    public override void OnBackButtonPressed() => OnClickMap();

    public void OnClickReplay()
    {
        if (_leaving) return;
        _leaving = true;
        Context.Audio.StopMusic();
        // Replay passes through the advert step and continues in its callback, while Map leaves
        // directly.
        _scene.Services.Ads.ShowInterstitialAds(AdsPlacement.Game, _ =>
        {
            PlayClose("Popup-Failed Close");
            _scene.OpenLevel(_scene.Puzzle.LevelManager.currentLevel);
        });
    }

    public void OnClickMap()
    {
        if (_leaving) return;
        _leaving = true;
        PlayClose("Popup-Failed Close");
        _scene.BackToLevel();
    }
}

/// <summary>A level that cannot be opened (no such level, or its document is broken): says so, with the
/// reason, and offers the map or another try. The back key goes to the map.</summary>
public sealed class PopupLevelUnavailable : LevelPopup
{
    private readonly GameScene _scene;

    public PopupLevelUnavailable(GameScene scene, int level, string reason) : base(scene.Popups)
    {
        _scene = scene;
        var frame = AddFrame(new Vector2(600f, 480f));
        Picture(frame, "Ribbon", "button", new Vector2(500f, 124f), new Vector2(0f, 232f), FailedRibbon, 2);
        Title = Label(frame, "Title", Context.Say("LEVEL_UNAVAILABLE", "Level unavailable"), new Vector2(480f, 90f), new Vector2(0f, 238f), 48f, Color.White, 3);
        // the popup says which level; the reason need not say it again
        var prefix = $"Level {level}: ";
        // For level 12, "Level 12: no board" is shown as "no board"; other wording is kept whole.
        if (reason.StartsWith(prefix, StringComparison.Ordinal)) reason = reason[prefix.Length..];
        // A reason of 60 characters passes unchanged; a longer one is cut to 59 and an ellipsis.
        if (reason.Length > 60) reason = reason[..59] + "…";
        Detail = Label(frame, "Detail", $"<color=#C7CCFF>{Context.Say("LEVEL_CANNOT_OPEN", "Level {0} cannot be opened", level)}</color>\n<size=24><color=#C7CCFF>{reason}</color></size>",
            new Vector2(540f, 160f), new Vector2(0f, 40f), 34f, Color.White, 1);
        BtnMap = AddButton(frame, "BtnMap", Context.Say("BTN_MAP", "Map"), new Vector2(-130f, -150f), new Vector2(230f, 104f), BlueButton, () =>
        {
            PlayClose();
            _scene.BackToLevel();
        });
        BtnRetry = AddButton(frame, "BtnRetry", Context.Say("BTN_TRY_AGAIN", "Try again"), new Vector2(130f, -150f), new Vector2(230f, 104f), GreenButton, () =>
        {
            PlayClose();
            // Retries the level number given to the constructor, not the level manager's current
            // one.
            _scene.OpenLevel(level);
        });
        Context.Audio.PlayEffect("Popup - Failed");
    }

    public Text Title { get; }
    public Text Detail { get; }
    public Button BtnMap { get; }
    public Button BtnRetry { get; }

    public override void OnBackButtonPressed()
    {
        PlayClose();
        _scene.BackToLevel();
    }
}

/// <summary>The player and the friends who play, best first on one level: rank, picture, name and score.</summary>
public sealed class PopupRanking : LevelPopup
{
    public const int MaxRows = 7;

    public PopupRanking(PopupLayer layer, int level, Action<int, Action<List<GameFriend>>> ranking, PictureCache pictures) : base(layer)
    {
        _pictures = pictures;
        _frame = AddFrame(new Vector2(600f, 800f));
        Label(_frame, "Title", Context.Say("FRIENDS", "Friends"), new Vector2(500f, 70f), new Vector2(0f, 330f), 50f, Gold, 1);
        // The ellipsis stands in while the request is under way; Show replaces or hides it.
        TxtEmpty = Label(_frame, "TxtEmpty", "…", new Vector2(500f, 60f), new Vector2(0f, 40f), 30f, CaptionColor, 1);
        BtnClose = AddButton(_frame, "BtnClose", Context.Say("OK", "OK"), new Vector2(0f, -320f), new Vector2(220f, 90f), GreenButton, () => PlayClose());
        // Asked for last, because the answer may come at once and Show needs the frame and the
        // empty label. An answer after closing is dropped.
        ranking(level, list => { if (!isClosed) Show(list); });
    }

    private readonly Image _frame;
    private readonly PictureCache _pictures;
    public Text TxtEmpty { get; }
    public Button BtnClose { get; }
    /// <summary>
    /// Stays empty until the ranking arrives, and then holds at most MaxRows cells, best first.
    /// </summary>
    public List<PopupCompleteRankCell> Cells { get; } = new();

    private void Show(IReadOnlyList<GameFriend> friends)
    {
        // the server always ranks the player: an empty list is a reply that did not come
        TxtEmpty.Active = friends.Count == 0;
        TxtEmpty.Value = Context.Say("RANKING_NONE", "The ranking cannot be loaded now.");
        // Takes the list in the order it arrives and leaves out entries beyond the seventh.
        for (int i = 0; i < Math.Min(MaxRows, friends.Count); i++)
        {
            var cell = new PopupCompleteRankCell(_frame, _pictures, Context.Scheduler);
            // Rows are 84 apart from 240 downwards, so the seventh stands at 240 - 6 * 84 = -264,
            // above the close button's centre at -320.
            cell.Root.LocalPosition = new Vector2(0f, 240f - i * 84f);
            cell.Root.SortOrder = 1;
            // The rank is the place in the list counted from 1, so equal scores still get
            // different ranks.
            cell.SetData(friends[i], i + 1);
            Cells.Add(cell);
        }
    }

    public override void OnBackButtonPressed() => PlayClose();
}
