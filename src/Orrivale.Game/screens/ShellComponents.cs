using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Orrivale.Engine;
using Orrivale.Engine.Animation;
using Orrivale.Engine.Input;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

public static partial class Define
{
    /// <summary>Numbers with a space between thousands, used with "N0" ("12 345").</summary>
    public static readonly NumberFormatInfo numFormat = new() { NumberGroupSeparator = " ", NumberDecimalDigits = 0, NegativeSign = "-" };
}

/// <summary>Plays a named animation on a node and calls back once it has played its length.</summary>
public sealed class AnimatorCallback
{
    private readonly SceneNode _node;
    private readonly NamedAnimations _animations;
    private readonly Scheduler _scheduler;

    public AnimatorCallback(SceneNode node, NamedAnimations animations, Scheduler scheduler)
    {
        _node = node;
        _animations = animations;
        _scheduler = scheduler;
    }

    /// <summary>Plays <paramref name="clipName"/> from its start and runs <paramref name="callback"/> after the
    /// animation's length (at once, on the next frame, for a name with no animation).</summary>
    public void Play(string clipName, Action? callback)
    {
        var tween = _animations.Play(_node, clipName);
        double length = _animations.Has(clipName) ? tween.TotalDuration : 0;
        _scheduler.StopCoroutine(this, "Play");
        _scheduler.StartCoroutine(this, "Play", Wait(length, callback));
    }

    /// <summary>Stops the wait: the callback will not run.</summary>
    public void Stop() => _scheduler.StopCoroutine(this, "Play");

    private static IEnumerator Wait(double seconds, Action? callback)
    {
        if (seconds > 0 && double.IsFinite(seconds)) yield return new WaitForSeconds(seconds);
        else yield return null;
        callback?.Invoke();
    }
}

/// <summary>Removes a node after a random time between <see cref="minTime"/> and <see cref="maxTime"/> seconds.</summary>
public sealed class AutoDestroy
{
    public float minTime;
    public float maxTime = 1f;
    public float destroyTime;

    /// <summary>Draws the time and schedules the removal; returns the component.</summary>
    public static AutoDestroy Start(SceneNode node, Scheduler scheduler, IRandom random, float minTime = 0f, float maxTime = 1f)
    {
        var c = new AutoDestroy { minTime = minTime, maxTime = maxTime };
        c.destroyTime = random.Range(minTime, maxTime);
        scheduler.Delay(c.destroyTime, node.Destroy);
        return c;
    }
}

/// <summary>A child made from a template while its parent is enabled, and removed when it is disabled.</summary>
public sealed class VxAutoLoader
{
    private readonly SceneNode _node;
    private readonly Func<SceneNode> _template;

    public VxAutoLoader(SceneNode node, Func<SceneNode> template)
    {
        _node = node;
        _template = template;
    }

    public SceneNode? child { get; private set; }

    public void OnEnable()
    {
        if (child != null) return;
        var c = _template();
        c.SetParent(_node);
        c.LocalScale = Vector2.One;
        c.LocalPosition = Vector2.Zero;
        c.LocalRotation = 0f;
        if (c is UiNode u && _node is UiNode parent) u.SetSize(parent.Size);
        child = c;
    }

    public void OnDisable()
    {
        child?.Destroy();
        child = null;
    }
}

/// <summary>The platform's safe area, adjusted as the game's panels expect.</summary>
public static class ScreenSafeArea
{
    /// <summary>The safe area reported by the platform (x, bottom y, width, height in pixels); the whole
    /// window on the desktop.</summary>
    public static Func<(int w, int h), RectF> Platform = size => new RectF(0, 0, size.w, size.h);

    /// <summary>A safe area that does not start at the bottom edge is pushed up 13 px and made 26 px taller.</summary>
    public static RectF GetSafeArea(RectF safe)
    {
        if (safe.YMin > 0)
            return new RectF(safe.XMin, safe.YMin + 13, safe.XMax, safe.YMax + 13 + 13);
        return safe;
    }
}

/// <summary>Fits a screen panel into the safe area, as anchors in its parent.</summary>
public static class VxSafeAreaUI
{
    /// <summary>The anchors (min, max as fractions of the screen) for a safe area, or null when the panel keeps its own.</summary>
    public static (Vector2 min, Vector2 max)? Anchors(RectF safeArea, int screenWidth, int screenHeight)
    {
        var r = ScreenSafeArea.GetSafeArea(safeArea);
        if (r.YMin == 0 || screenWidth <= 0 || screenHeight <= 0) return null;
        return (new Vector2(r.XMin / screenWidth, r.YMin / screenHeight), new Vector2(r.XMax / screenWidth, r.YMax / screenHeight));
    }

    /// <summary>Places the panel over its anchors' part of the parent (y up from the bottom).</summary>
    public static void Apply(UiNode panel, UiNode parent, RectF safeArea, int screenWidth, int screenHeight)
    {
        if (Anchors(safeArea, screenWidth, screenHeight) is not { } a) return;
        var size = parent.Size;
        var min = (a.min - new Vector2(0.5f)) * size;
        var max = (a.max - new Vector2(0.5f)) * size;
        panel.SetSize(max - min);
        panel.LocalPosition = (min + max) / 2f;
    }
}

/// <summary>The drag threshold as a physical distance: the same finger travel on every screen.</summary>
public static class EventSystemDragModifier
{
    public const float dragThresholdCM = 0.5f;

    /// <summary>Sets both the UI's and the gestures' threshold for the screen's density; returns it in pixels.</summary>
    public static int Apply(PointerInput input, float dpi, float centimetres = dragThresholdCM)
    {
        input.Dpi = dpi;
        input.Ui.DragThresholdCm = centimetres;
        input.Gestures.DragThresholdCm = centimetres;
        return input.Ui.DragThresholdPixels;
    }
}

/// <summary>Small animations on UI widgets.</summary>
public sealed class VxAnimation : VxSingleton
{
    private readonly Scheduler _scheduler;
    private readonly ConditionalWeakTable<Text, Count> _running = new();

    public VxAnimation(Scheduler scheduler) => _scheduler = scheduler;

    private sealed class Count
    {
        public bool StopRequested;
        public bool Done;
    }

    /// <summary>
    /// Counts a label from <paramref name="fromValue"/> to <paramref name="toValue"/>: after
    /// <paramref name="delay"/> s, one step every duration / |difference| s, each step the difference over
    /// duration × 60 (at least 1), shown with <paramref name="format"/> and spaces between thousands. A new
    /// count on the same label stops the running one at its next step.
    /// </summary>
    public void AnimateNumberUGUI(Text text, int fromValue, int toValue, float duration, float delay, string format = "N0")
    {
        long diff = (long)toValue - fromValue;
        long step = duration > 0 ? (long)(diff / (duration * 60.0)) : diff;
        if (step == 0)
        {
            if (diff == 0) return;
            step = diff > 0 ? 1 : -1;
        }
        if (_running.TryGetValue(text, out var previous) && !previous.Done) previous.StopRequested = true;
        var count = new Count();
        _running.AddOrUpdate(text, count);
        double interval = duration / (double)Math.Abs(diff);
        _scheduler.StartCoroutine(Run(text, count, fromValue, toValue, step, interval, delay, format));
    }

    private IEnumerator Run(Text text, Count count, long value, long target, long step, double interval, float delay, string format)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        while (true)
        {
            if (count.StopRequested || text.IsDestroyed)
            {
                count.Done = true;
                yield break;
            }
            value += step;
            if ((step > 0 && value > target) || (step < 0 && value < target)) value = target;
            text.Value = value.ToString(format, Define.numFormat);
            if (value == target)
            {
                count.Done = true;
                yield break;
            }
            yield return new WaitForSeconds(interval);
        }
    }
}

/// <summary>What the platform tells about the device, and the few things it does for the game.</summary>
public sealed class VxNative : VxSingleton
{
    private readonly ILog _log;

    public VxNative(string country, string language, string osVersion, ILog? log = null)
    {
        UserLocaleCountryCode = (country ?? "").ToUpperInvariant();
        SystemLanguage = language;
        OSVersion = osVersion;
        _log = log ?? Log.Default;
    }

    public static VxNative FromDevice(IDeviceInfo device, ILog? log = null) =>
        new(device.Country, device.Language, device.OperatingSystem, log);

    /// <summary>Two-letter country of the device's locale, upper case.</summary>
    public string UserLocaleCountryCode { get; }

    /// <summary>English name of the device's language ("English", "Korean").</summary>
    public string SystemLanguage { get; }

    public string OSVersion { get; }

    /// <summary>Asks to share a text and a picture. The desktop has no share sheet: it says where the file is.</summary>
    public void ShareImageNative(string text, string path) => _log.Info($"share: \"{text}\" with the picture {path}");

    /// <summary>Whether the social network's own app is installed; never on the desktop.</summary>
    public bool IsFacebookAppInstalled() => false;

    /// <summary>"de_DE" or "de-DE" as a culture; null for anything else.</summary>
    public static CultureInfo? ParseLocale(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().Replace('-', '_').Split('_');
        if (parts.Length != 2 || parts[0].Length is < 2 or > 3 || parts[1].Length != 2
            || !parts[0].All(char.IsAsciiLetter) || !parts[1].All(char.IsAsciiLetter))
            return null;
        try
        {
            var culture = CultureInfo.GetCultureInfo(parts[0].ToLowerInvariant() + "-" + parts[1].ToUpperInvariant());
            // an unknown pair still makes a culture; one whose language nobody knows is a typo
            return culture.EnglishName.StartsWith("Unknown", StringComparison.OrdinalIgnoreCase) ? null : culture;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
