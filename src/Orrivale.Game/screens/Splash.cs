using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// The splash: counts the launch, starts the social network, makes the long-lived managers one frame apart,
/// shows the logo and moves on to the title. Two things lead to the title (the social network being ready,
/// and the end of loading); the title is loaded once, by whichever comes first, so a title the player is
/// already using is never loaded over.
/// </summary>
public sealed class Splash : ShellScreen
{
    /// <summary>Seconds after the social network is ready, and after the logo shows, before the title.</summary>
    public const float TitleDelay = 2f;

    private bool _titleRequested;

    public Splash(GameShell shell) : base(shell, Define.SCENE_SPLASH)
    {
        var bg = Root.AddChild(new Image("Background", "white") { Color = new Color(0.09f, 0.08f, 0.19f, 1f), RaycastTarget = false, SortOrder = -10 });
        bg.SetSize(new Vector2(4000f, 4000f));
        logo = Root.AddChild(new UiNode("Logo") { Active = false });
        Label(logo, "Name", "<color=#ffd75e>Orri</color>vale", new Vector2(0f, 40f), new Vector2(700f, 140f), 110f, Color.White).RichText = true;
        Label(logo, "Maker", "a puzzle in many colours", new Vector2(0f, -60f), new Vector2(700f, 60f), 34f, new Color(0.78f, 0.8f, 1f, 1f));
        for (int i = 0; i < 6; i++)
            logo.AddChild(new Image("Piece" + i, $"block_{i}") { Size = new Vector2(76f, 76f), LocalPosition = new Vector2((i - 2.5f) * 92f, -170f), RaycastTarget = false });
    }

    /// <summary>Shown once loading is done.</summary>
    public UiNode logo;

    /// <summary>True once loading finished (the managers of start-up all exist).</summary>
    public bool LoadingDone { get; private set; }

    /// <summary>Which trigger loaded the title: "social" or "start"; null before.</summary>
    public string? TitleTrigger { get; private set; }

    /// <summary>The longer side a phone's resolution is scaled down to.</summary>
    public const int MaxResolution = 1280;

    /// <summary>What start-up does to a phone screen whose longer side exceeds 1280 px: the rate that brings it to
    /// 1280 and the new size (each side truncated). Other screens keep their size at rate 1.</summary>
    public static (float rate, int width, int height) ScaledResolution(int width, int height)
    {
        int longer = Math.Max(width, height);
        if (longer <= MaxResolution) return (1f, width, height);
        float rate = MaxResolution / (float)longer;
        return (rate, (int)(width * rate), (int)(height * rate));
    }

    protected override void Start()
    {
        var data = Shell.GameData;
        // phones only: a desktop window keeps its size and the player resizes it as they like
        if (Shell.Setup.ScalesResolution)
            data.screenRate = ScaledResolution(Shell.Canvas.WindowWidth, Shell.Canvas.WindowHeight).rate;
        // the social network fades to the title a little after it is ready
        Shell.Social.Init(() =>
        {
            Shell.Social.ActivateApp();
            Scheduler.Delay(TitleDelay, () => LoadTitle("social", fade: true), realTime: true);
        });
        data.Store.SetInt(Define.LAUNCH_COUNT, data.Store.GetInt(Define.LAUNCH_COUNT, 0) + 1);
        Scheduler.StartCoroutine(this, "Start", StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        yield return new WaitFrames(1);
        bool loaded = false;
        Scheduler.StartCoroutine(this, "Loading", LoadingTask(() => loaded = true));
        while (!loaded) yield return new WaitFrames(1);
        foreach (var (name, create) in Shell.LateManagers)
        {
            create(Shell.Managers);
            Shell.Log.Info($"{name} Loaded");
        }
        LoadingDone = true;
        logo.Active = true;
        Shell.Scheduler.Tweens.PunchScale(logo, new Vector2(0.08f, 0.08f), 0.4f, 5);
        yield return new WaitForRealSeconds(TitleDelay);
        LoadTitle("start", fade: false);
    }

    private IEnumerator LoadingTask(Action done)
    {
        var native = Shell.Native;
        string language = native.SystemLanguage, country = native.UserLocaleCountryCode;

        bool answered = false;
        DependencyStatus status = DependencyStatus.UnavailableOther;
        Shell.Analytics.CheckDependencies(s => { status = s; answered = true; });
        while (!answered) yield return new WaitFrames(1);
        if (status != DependencyStatus.Available)
        {
            Shell.Log.Error($"Could not resolve all analytics dependencies: {status}");
        }
        else
        {
            var store = Shell.GameData.Store;
            Shell.Analytics.SetUserProperty("LaunchCount", store.GetInt(Define.LAUNCH_COUNT, 0).ToString(CultureInfo.InvariantCulture));
            Shell.Analytics.SetUserProperty("Language", language);
            Shell.Analytics.SetUserProperty("Locale", country);
            if (string.IsNullOrEmpty(store.GetString(Define.FIRST_OPEN, "")))
            {
                var now = Shell.GameData.NowTicks;
                store.SetString(Define.FIRST_OPEN, now.ToString(CultureInfo.InvariantCulture));
                Shell.Analytics.SetUserProperty("FirstOpenDate", new DateTime(now, DateTimeKind.Utc).ToString("yyyyMMdd", CultureInfo.InvariantCulture));
            }
            if (Shell.ConfigInit is { } init)
            {
                Shell.Log.Info("ConfigManager Load Begin");
                bool configured = false;
                init(() => configured = true);
                while (!configured) yield return new WaitFrames(1);
                Shell.Log.Info("ConfigManager Loaded");
            }
        }

        foreach (var (name, create) in Shell.StartupManagers)
        {
            create(Shell.Managers);
            // a frame between managers, so their start-up work spreads out
            yield return new WaitFrames(1);
            Shell.Log.Info($"{name} Loaded");
        }
        done();
    }

    private void LoadTitle(string trigger, bool fade)
    {
        if (_titleRequested || IsDestroyed)
        {
            Shell.Log.Info($"title already loading ({TitleTrigger} came first); the {trigger} trigger is ignored");
            return;
        }
        _titleRequested = true;
        TitleTrigger = trigger;
        if (fade) Shell.FadeTo(Define.SCENE_TITLE);
        else Shell.Screens.Load(Define.SCENE_TITLE);
    }
}
