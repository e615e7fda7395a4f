using System.Collections;
using System.Numerics;
using Orrivale.Engine;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>
/// The busy and fade overlay, above every screen and kept across screen changes: a spinner (with an
/// optional dim), a second spinner for coin transactions waiting on the server, a white flash, and the
/// black fade every screen change goes through.
/// </summary>
public sealed class Indicator : VxSingleton
{
    /// <summary>The dim behind the busy spinner: black at 50/255.</summary>
    public static readonly Color DimColor = new(0f, 0f, 0f, 50f / 255f);
    public const float FadeTime = 0.5f;
    /// <summary>Longest a fade stays dark waiting for the new screen to be ready.</summary>
    public const double ReadyWait = 3.0;
    private const int SpinnerDots = 8;

    private readonly Scheduler _scheduler;
    private readonly ScreenLoader _screens;

    public Indicator(Scheduler scheduler, Canvas canvas, ScreenLoader screens)
    {
        _scheduler = scheduler;
        _screens = screens;
        this.canvas = canvas;
        Root = canvas.AddChild(new UiNode("Indicator") { SortOrder = 10_000, Size = canvas.Size });

        imgBlack = Root.AddChild(new Image("ImgBlack", "white") { Color = DimColor, Active = false, RaycastTarget = true, SortOrder = 0 });
        indicator = Spinner("Spinner", 1, new Color(1f, 1f, 1f, 1f), 56f);
        networkIndicator = Spinner("NetworkSpinner", 2, new Color(1f, 0.84f, 0.37f, 1f), 40f);
        networkIndicator.LocalPosition = new Vector2(0f, -160f);
        imgWhite = Root.AddChild(new Image("ImgWhite", "white") { Color = new Color(1f, 1f, 1f, 0f), RaycastTarget = false, SortOrder = 3 });
        cgFade = Root.AddChild(new CanvasGroup("FadeGroup") { Alpha = 0f, Active = false, SortOrder = 4 });
        _fadeImage = cgFade.AddChild(new Image("FadeBlack", "white") { Color = Color.Black, RaycastTarget = true });
        Resize();
    }

    public Canvas canvas;
    /// <summary>The overlay's own layer on the canvas.</summary>
    public UiNode Root { get; }
    /// <summary>The busy spinner.</summary>
    public UiNode indicator;
    /// <summary>The spinner of coin transactions waiting on the server.</summary>
    public UiNode networkIndicator;
    /// <summary>The full-screen dim shown with the spinner when asked.</summary>
    public Image imgBlack;
    /// <summary>The full-screen white flash.</summary>
    public Image imgWhite;
    /// <summary>Fades the screen to black between screens.</summary>
    public CanvasGroup cgFade;
    private readonly Image _fadeImage;

    /// <summary>Runs before a screen change starts fading (the banner advert hides there).</summary>
    public event Action? BeforeFade;

    /// <summary>True while a screen change is fading out, loading or fading in.</summary>
    public bool IsFading { get; private set; }

    /// <summary>Keeps every layer the size of the canvas (after the window changed size).</summary>
    public void Resize()
    {
        var size = canvas.Size + new Vector2(4f, 4f);
        Root.SetSize(canvas.Size);
        imgBlack.SetSize(size);
        imgWhite.SetSize(size);
        cgFade.SetSize(size);
        _fadeImage.SetSize(size);
    }

    public void Show(bool black)
    {
        indicator.Active = true;
        imgBlack.Active = black;
    }

    public void Hide()
    {
        indicator.Active = false;
        imgBlack.Active = false;
    }

    public bool IsActive() => indicator.Active;

    public void ShowNetwork() => networkIndicator.Active = true;
    public void HideNetwork() => networkIndicator.Active = false;

    /// <summary>After <paramref name="delay"/> s the white layer fades to <paramref name="value"/> over
    /// <paramref name="duration"/> s and back (a star special's flash).</summary>
    public void ShowWhiteEffect(float value, float duration, float delay)
    {
        var tweens = _scheduler.Tweens;
        tweens.Kill(imgWhite);
        imgWhite.Color = new Color(1f, 1f, 1f, 0f);
        tweens.FadeImage(imgWhite, value, duration).SetDelay(delay).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>Fades to black, loads <paramref name="sceneName"/>, fades back; <paramref name="callback"/>
    /// runs as the fade back starts.</summary>
    public void FadeScene(string sceneName, float delay, Action? callback = null) =>
        _scheduler.StartCoroutine(this, "FadeScene", FadeRoutine(sceneName, delay, callback));

    private IEnumerator FadeRoutine(string sceneName, float delay, Action? callback)
    {
        if (delay > 0) yield return new WaitForRealSeconds(delay);
        IsFading = true;
        BeforeFade?.Invoke();
        var tweens = _scheduler.Tweens;
        tweens.Kill(cgFade);
        cgFade.Active = true;
        cgFade.Alpha = 0f;
        bool faded = false;
        tweens.FadeGroup(cgFade, 1f, FadeTime).OnComplete(() => faded = true);
        yield return new WaitUntil(() => faded);

        _screens.Load(sceneName);
        // the new screen gets a frame to lay itself out before it shows, and shows only once it has something
        // to show (a level's board), so no empty screen comes out of the dark
        yield return new WaitFrames(1);
        double giveUp = _scheduler.RealTime + ReadyWait;
        yield return new WaitUntil(() => _screens.Current?.IsReady != false || _scheduler.RealTime >= giveUp);

        tweens.FadeGroup(cgFade, 0f, FadeTime).OnComplete(() =>
        {
            cgFade.Active = false;
            IsFading = false;
        });
        callback?.Invoke();
    }

    private UiNode Spinner(string name, int order, Color color, float radius)
    {
        var root = Root.AddChild(new UiNode(name) { Active = false, SortOrder = order, Size = new Vector2(radius * 2.6f, radius * 2.6f) });
        var dots = new Image[SpinnerDots];
        for (int i = 0; i < SpinnerDots; i++)
        {
            float a = MathF.PI / 2f - i * MathF.Tau / SpinnerDots;
            dots[i] = root.AddChild(new Image("Dot" + i, "circle")
            {
                Size = new Vector2(radius * 0.42f, radius * 0.42f), LocalPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius,
                Color = color, RaycastTarget = false,
            });
        }
        _scheduler.StartCoroutine(this, name, Spin(root, dots, color));
        return root;
    }

    // the dots brighten one after the other, round and round, while the spinner shows
    private static IEnumerator Spin(UiNode root, Image[] dots, Color color)
    {
        int lead = 0;
        while (true)
        {
            if (root.ActiveInHierarchy)
            {
                lead = (lead + 1) % dots.Length;
                for (int i = 0; i < dots.Length; i++)
                {
                    int behind = (lead - i + dots.Length) % dots.Length;
                    dots[i].Color = color.WithAlpha(1f - behind / (float)dots.Length * 0.85f);
                }
            }
            yield return new WaitForRealSeconds(0.08);
        }
    }
}
