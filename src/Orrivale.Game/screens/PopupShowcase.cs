using System.Collections;
using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// Opens one of the small popups by itself once its screen has settled, so a screenshot of the window shows
/// it (the window's --smoke-popup). The level settings open on level 1, everything else on the level map.
/// </summary>
public static class PopupShowcase
{
    public static readonly string[] Names =
        { "settings", "level-settings", "exit", "consent", "withdraw", "terms", "review", "supporters", "leaderboard", "achievements", "booster-shop",
          "login", "connect", "connected", "invite", "ranking" };

    public static bool IsKnown(string name) => Names.Contains(name);

    /// <summary>The screen the popup opens on.</summary>
    public static string SceneFor(string name) => name is "level-settings" or "booster-shop" or "ranking" ? Define.SCENE_GAME : Define.SCENE_MAIN;

    /// <summary>Seconds a popup is given to open and settle before the showcase says whether it did.</summary>
    public const double SettleSeconds = 0.8;

    /// <summary>Opens the popup; <paramref name="ended"/> hears, once it has settled, whether it is open.</summary>
    public static void Start(GameShell shell, string name, Action<bool>? ended = null)
    {
        if (!IsKnown(name)) throw new ArgumentException($"no popup named '{name}'", nameof(name));
        shell.Scheduler.StartCoroutine(shell, "PopupShowcase", Run(shell, name, ended));
    }

    private static IEnumerator Run(GameShell shell, string name, Action<bool>? ended)
    {
        var scene = SceneFor(name);
        while (shell.Screens.CurrentName != scene || shell.Indicator.IsFading) yield return null;
        yield return new WaitForRealSeconds(1.0);
        var s = PopupServices.From(shell);
        switch (shell.Screens.Current)
        {
            case GameScreen game:
                game.Scene.DismissPopups();
                if (name == "booster-shop") game.Scene.Puzzle.OpenItemShop(ItemType.Hammer);
                else if (name == "ranking")
                {
                    // a won level 1 of a player with three friends, whatever the account here
                    var services = game.Scene.Services;
                    services.Ranking = (_, answer) => answer(SampleFriends().Take(5).Select((f, i) => new GameFriend
                        { id = f.id, name = f.name, picture = f.picture, levelScore = 14_000 - i * 2_750 }).ToList());
                    services.Pictures ??= new PictureCache(new NoHttp(), null, shell.Log);
                    var complete = new PopupComplete(game.Scene);
                    complete.SetValues(1, 11_250, 3, 0, 0);
                    complete.OnClickRanking();
                }
                else game.Scene.OpenSettings?.Invoke(game.Scene.Popups);
                break;
            case MainScene map:
                var parent = map.uiPopup;
                switch (name)
                {
                    case "settings": map.OnClickSetting(); break;
                    case "exit": map.Back(); break;
                    case "consent": VxPopup.Create(new GDPRPopup(shell.Popups, s), parent); break;
                    case "withdraw": VxPopup.Create(new GDPRPopup(shell.Popups, s, withdraw: true), parent); break;
                    case "terms": VxPopup.Create(new ServiceTermPopup(shell.Popups, s), parent); break;
                    case "review": _ = new PopupReview(map.Popups, s); break;
                    case "supporters": s.ShowSupporters?.Invoke(parent); break;
                    case "leaderboard": s.ShowLeaderBoard?.Invoke(); break;
                    case "achievements": shell.Managers.Instance<GameCenterManager>().ShowAchievement(); break;
                    case "login": VxPopup.Create(new PopupLogin(shell.Popups, null, _ => { }), parent); break;
                    case "connect": VxPopup.Create(new PopupFacebook(shell.Popups, shell.FB, shell.Indicator, parent), parent); break;
                    case "connected": VxPopup.Create(new PopupFacebook(shell.Popups, shell.FB, shell.Indicator, parent, connected: true), parent); break;
                    case "invite":
                    {
                        // a social login kept in the data folder shows its own friends; else a stand-in for the
                        // social network shows made-up ones, and no cache file is written
                        var social = shell.Social;
                        if (!social.IsInitialized) social.Init(() => { });
                        bool real = social.IsLoggedIn && shell.Managers.Find<PictureCache>() != null;
                        VxPopup.Create(real
                            ? new PopupInvite(shell.Popups, social, shell.GameData, shell.Setup.DataFolder, shell.Managers.Instance<PictureCache>())
                            : new PopupInvite(shell.Popups, new SampleSocial(), shell.GameData, null, new PictureCache(new NoHttp(), null, shell.Log)), parent);
                        break;
                    }
                }
                break;
        }
        yield return new WaitForRealSeconds(SettleSeconds);
        bool open = shell.Popups.GetPopupCount() > 0;
        if (open) shell.Log.Info($"showcase: {name} open");
        else shell.Log.Error($"showcase: {name} did not open");
        ended?.Invoke(open);
    }

    private static readonly string[] SampleNames = { "Ann", "Bea", "Caf\\u00e9 Noor", "Dmitri", "Emeka", "Fumiko", "Gwen", "Hugo", "Ines", "Jonas", "Kalani", "Luz" };

    private static string SampleList() =>
        "{\"data\":[" + string.Join(",", SampleNames.Select((n, i) => $"{{\"id\":\"{i + 2}\",\"name\":\"{n}\"}}")) + "]}";

    private static List<InvitableFriend> SampleFriends() => InvitableFriend.ParseList(SampleList());

    /// <summary>A social network that knows a dozen made-up friends and takes every invitation.</summary>
    private sealed class SampleSocial : ISocialSdk
    {
        public bool IsInitialized => true;
        public void Init(Action onInitComplete) => onInitComplete();
        public void ActivateApp() { }
        public bool IsLoggedIn => true;
        public AccessToken? CurrentAccessToken => new("1", "", DateTimeOffset.MaxValue);
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback) => callback(SocialResult.Success());
        public void LogOut() { }
        public void GraphGet(string query, Action<SocialResult> callback) => callback(SocialResult.Success(SampleList()));
        public void AppRequest(string message, IReadOnlyList<string> to, int maxRecipients, string data, string title, Action<SocialResult> callback) =>
            callback(SocialResult.Success());
    }
}
