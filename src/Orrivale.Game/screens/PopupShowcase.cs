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
        { "settings", "level-settings", "exit", "consent", "withdraw", "terms", "review", "supporters", "leaderboard", "achievements", "booster-shop" };

    public static bool IsKnown(string name) => Names.Contains(name);

    /// <summary>The screen the popup opens on.</summary>
    public static string SceneFor(string name) => name is "level-settings" or "booster-shop" ? Define.SCENE_GAME : Define.SCENE_MAIN;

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
                }
                break;
        }
        yield return new WaitForRealSeconds(SettleSeconds);
        bool open = shell.Popups.GetPopupCount() > 0;
        if (open) shell.Log.Info($"showcase: {name} open");
        else shell.Log.Error($"showcase: {name} did not open");
        ended?.Invoke(open);
    }
}
