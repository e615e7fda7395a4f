/*
 * Shows the supporters in a scrolling popup whose texts follow the device's language. Opening it
 * reads the list from a JSON resource, and the constructor turns each entry into finished strings
 * once, so later layouts only place and bind them. From then on one coroutine compares the
 * window's width and height every frame; when the orientation changes it hides the panel, lays it
 * out, rebuilds the list and lets the opacity climb back. The list's cells are built by one method
 * and filled by another that finds the parts by child position, so those two must change together.
 * The text tables are indexed by language without a fallback, so a new language needs its entries
 * before it can be returned.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Orrivale.Engine;
using Orrivale.Engine.Services;
using Orrivale.Engine.UI;

namespace Orrivale.Game;

/// <summary>One person of the supporters list, as the panel's content holds them.</summary>
public sealed record SupporterEntry(string name, string from, bool female, int[] languages)
{
    public const string Resource = "Supporters/supporters";

    /// <summary>The list from the content; empty (and logged) when it is missing or broken.</summary>
    public static List<SupporterEntry> Load(ITextResources text, ILog log)
    {
        var json = text.Load(Resource);
        // This return comes before the try, so a null resource gives an empty list with no log
        // line from this method; only a JSON error reaches the log below.
        if (json == null) return new List<SupporterEntry>();
        try
        {
            // The serializer's default options match property names by exact case, so the record's
            // lower-case parameter names are the keys the JSON must use. A JSON null becomes an
            // empty list, and null entries or ones without a name or from are dropped. A missing
            // languages array is let through, and Supporter treats it as empty.
            return (JsonSerializer.Deserialize<List<SupporterEntry>>(json) ?? new()).Where(e => e is { name: not null, from: not null }).ToList();
        }
        catch (JsonException e)
        {
            log.Error($"the supporters list {Resource} cannot be read: {e.Message}");
            return new List<SupporterEntry>();
        }
    }
}

/// <summary>
/// The panel's own texts by the device's language: titles, the supporter lines and the names of the nine
/// languages. They are built into the panel, not taken from the translation table.
/// </summary>
public static class SupporterTexts
{
    public enum Lang { French, German, Indonesian, Japanese, Korean, Spanish, Thai, ChineseSimplified, ChineseTraditional, Other }

    /// <summary>
    /// Codes without an arm of their own fall to Other, whose texts are English, so any device
    /// language ends on a value the tables can be asked for.
    /// </summary>
    public static Lang Of(string systemLanguage) => GameLanguages.CodeOf(systemLanguage) switch
    {
        "fr" => Lang.French,
        "de" => Lang.German,
        "id" => Lang.Indonesian,
        "ja" => Lang.Japanese,
        "ko" => Lang.Korean,
        "es" => Lang.Spanish,
        "th" => Lang.Thai,
        "zh-Hans" => Lang.ChineseSimplified,
        "zh-Hant" => Lang.ChineseTraditional,
        _ => Lang.Other,
    };

    private const string Heart = "<color=RED>♥</color>";

    /// <summary>
    /// The constructor reads all four strings by index: 0 goes on the ribbon, 3 just below it, 1
    /// under the list and 2 at the bottom. A language with fewer than four, or with no entry, would
    /// throw when the panel is built.
    /// </summary>
    public static readonly IReadOnlyDictionary<Lang, string[]> Titles = new Dictionary<Lang, string[]>
    {
        [Lang.French] = new[] { "LES EMPLOYES DE TALLWICK", $"TALLWICK {Heart} nos supporters", "MERCI", "Présentez les employés de TALLWICK." },
        [Lang.German] = new[] { "TALLWICK-MENSCHEN", $"TALLWICK {Heart} unsere Unterstützer", "DANKE", "Vorstellung der Menschen von TALLWICK" },
        [Lang.Indonesian] = new[] { "KOMUNITAS TALLWICK", $"TALLWICK {Heart} pendukung kami", "TERIMA KASIH", "Perkenalkan komunitas TALLWICK." },
        [Lang.Japanese] = new[] { "TALLWICKの人々", $"TALLWICK {Heart} 当社のサポーターの皆様", "ありがとうございます", "TALLWICKの人々をご紹介します。" },
        [Lang.Korean] = new[] { "도움주신 분들", $"TALLWICK {Heart}", "감사합니다.", "TALLWICK의 친구들을 소개합니다." },
        [Lang.Spanish] = new[] { "PERSONAS TALLWICK", $"TALLWICK {Heart} nuestros partidarios", "GRACIAS", "Presenta a las personas de TALLWICK" },
        [Lang.Thai] = new[] { "TALLWICK PEOPLE", $"TALLWICK {Heart} ผู้สนับสนุนเราทุกท่าน", "ขอขอบคุณ", "เปิดตัวผู้คนของ TALLWICK" },
        [Lang.ChineseSimplified] = new[] { "TALLWICK 人物", $"TALLWICK {Heart} 我们的支持者", "谢谢您", "介绍 TALLWICK 的人物。" },
        [Lang.ChineseTraditional] = new[] { "TALLWICK 人", $"TALLWICK {Heart} 我們的支持者", "多謝", "介紹 TALLWICK 的人。" },
        [Lang.Other] = new[] { "TALLWICK PEOPLE", $"TALLWICK {Heart} our supporters", "THANK YOU", "Introduce TALLWICK’s people." },
    };

    /// <summary>From format, and the male and female support phrases.</summary>
    public static readonly IReadOnlyDictionary<Lang, (string from, string male, string female)> Lines = new Dictionary<Lang, (string, string, string)>
    {
        // Korean has no entry here because Supporter builds its lines from the Korean constants
        // before this table is looked up; indexing it with Korean would throw.
        [Lang.French] = ("De : {0}", "Il nous soutient", "Elle nous soutient"),
        [Lang.German] = ("Von : {0}", "Er unterstützt uns", "Sie unterstützt uns"),
        [Lang.Indonesian] = ("Dari : {0}", "Dia mendukung kami", "Ia mendukung kami"),
        [Lang.Japanese] = ("送信者 : {0}", "彼は私たちを支援してくれる", "彼女は私たちをサポートしています"),
        [Lang.Spanish] = ("De : {0}", "Él nos apoya", "Ella nos apoya"),
        [Lang.Thai] = ("จาก : {0}", "เขาสนับสนุนเรา", "เธอสนับสนุนเรา"),
        [Lang.ChineseSimplified] = ("来自 : {0}", "他支持我们", "她支持我们"),
        [Lang.ChineseTraditional] = ("從 : {0}", "他支持我們", "她支持我們"),
        [Lang.Other] = ("From : {0}", "He supports us", "She supports us"),
    };

    public const string KoreanFrom = "출신 : {0}";
    /// <summary>
    /// One sentence holds both the name, {0}, and the joined language names, {1}, and it has no
    /// male or female form.
    /// </summary>
    public const string KoreanSupports = "{0}는\n<color='ORANGE'>{1}</color>를 지원합니다.";
    /// <summary>
    /// Follows the male or female phrase; the line break puts the language names on a second line.
    /// </summary>
    public const string SupportTail = " \n<color='ORANGE'>{0}</color>";

    /// <summary>The names of the nine languages (english 0, filipino 1, spanish 2, chinese 3, malay 4, thai 5,
    /// french 6, japanese 7, german 8) in each display language.</summary>
    public static readonly IReadOnlyDictionary<Lang, string[]> LanguageNames = new Dictionary<Lang, string[]>
    {
        [Lang.French] = new[] { "Anglais", "Filipino", "Espagnol", "Chinois", "Malais", "Thaï", "Français", "Japonais", "Allemand" },
        [Lang.German] = new[] { "Englisch", "Filipino", "Spanisch", "Chinesisch", "Malaiisch", "Thailändisch", "Französisch", "Japanisch", "Deutsch" },
        [Lang.Indonesian] = new[] { "Inggris", "Filipina", "Spanyol", "Tionghoa", "Melayu", "Thai", "Prancis", "Jepang", "Jerman" },
        [Lang.Japanese] = new[] { "英語", "フィリピン語", "スペイン語", "中国語", "マレー語", "タイ語", "フランス語", "日本語", "ドイツ語" },
        [Lang.Korean] = new[] { "영어", "필리핀어", "스페인어", "중국어", "말레이어", "태국어", "프랑스어", "일본어", "독일어" },
        [Lang.Spanish] = new[] { "Inglés", "Filipino", "Español", "Chino", "Malayo", "Tailandés", "Francés", "Japonés", "Alemán" },
        [Lang.Thai] = new[] { "ภาษาอังกฤษ", "ภาษาฟิลิปปินส์", "ภาษาสเปน", "ภาษาจีน", "ภาษามลายู", "ภาษาไทย", "ภาษาฝรั่งเศส", "ภาษาญี่ปุ่น", "ภาษาเยอรมัน" },
        [Lang.ChineseSimplified] = new[] { "英语", "菲律宾语", "西班牙语", "中文", "马来语", "泰语", "法语", "日语", "德语" },
        [Lang.ChineseTraditional] = new[] { "英語", "菲律賓語", "西班牙語", "中文", "馬來語", "泰語", "法語", "日語", "德語" },
        [Lang.Other] = new[] { "English", "Filipino", "Spanish", "Chinese", "Malay", "Thai", "French", "Japanese", "German" },
    };

    /// <summary>Every text the panel can show, for the window to load the glyphs it needs.</summary>
    public static IEnumerable<string> All() =>
        Titles.Values.SelectMany(t => t)
            .Concat(Lines.Values.SelectMany(l => new[] { l.from, l.male, l.female }))
            .Concat(LanguageNames.Values.SelectMany(n => n))
            .Append(KoreanFrom).Append(KoreanSupports);
}

/// <summary>The texts of one supporter's entry in the device's language.</summary>
public sealed class Supporter
{
    /// <summary>
    /// Must match the length of each array in LanguageNames: it sizes the flags and bounds the
    /// index in GetLanguageName.
    /// </summary>
    public const int LanguageCount = 9;

    public Supporter(SupporterEntry entry, string systemLanguage)
    {
        strFrom = entry.from;
        isFemale = entry.female;
        Name = entry.name;
        var lang = SupporterTexts.Of(systemLanguage);
        // the flags in code order, whatever order the list gives them in
        var flags = new bool[LanguageCount];
        // Codes outside 0 to 8 are skipped and repeated ones set the same flag again, so neither
        // can break or double the line.
        foreach (var code in entry.languages ?? Array.Empty<int>())
            if (code >= 0 && code < LanguageCount) flags[code] = true;
        // With codes 5, 0, 5, 12 on an English device, flags 0 and 5 are set and this gives
        // "English,Thai". No usable code gives an empty string.
        var names = string.Join(",", Enumerable.Range(0, LanguageCount).Where(c => flags[c]).Select(c => GetLanguageName(c, systemLanguage)));
        if (lang == SupporterTexts.Lang.Korean)
        {
            From = string.Format(SupporterTexts.KoreanFrom, strFrom);
            Languages = SupporterTexts.KoreanSupports.Replace("{0}", Name).Replace("{1}", names);
        }
        else
        {
            var (from, male, female) = SupporterTexts.Lines[lang];
            From = string.Format(from, strFrom);
            // A female entry with codes 0 and 5 in English reads "She supports us", then
            // "English,Thai" in orange on the next line.
            Languages = (isFemale ? female : male) + SupporterTexts.SupportTail.Replace("{0}", names);
        }
    }

    /// <summary>
    /// The entry's text as loaded; From holds the same text inside the language's format.
    /// </summary>
    public string strFrom { get; }
    public bool isFemale { get; }
    public string Name { get; }
    /// <summary>What txtFrom shows.</summary>
    public string From { get; }
    /// <summary>What txtLanguage shows.</summary>
    public string Languages { get; }

    /// <summary>The name of language <paramref name="code"/> (0 to 8) in the device's language; "" for other codes.</summary>
    public static string GetLanguageName(int code, string systemLanguage) =>
        code is >= 0 and < LanguageCount ? SupporterTexts.LanguageNames[SupporterTexts.Of(systemLanguage)][code] : "";
}

/// <summary>
/// The supporters panel: a scrolling list of the people who helped make the game under four titles, in the
/// device's language. Turning the screen between portrait and landscape lays the list out again (one column
/// or two) under a fade.
/// </summary>
public sealed class SupporterPanel : VxPopup
{
    /// <summary>
    /// Neither value may be 0, which lastOrientation holds before the first frame; that difference
    /// is what triggers the first layout.
    /// </summary>
    public const int Portrait = 1, Landscape = 3;
    /// <summary>
    /// Divides the fade's rate and is not its length. In seconds and with short frames, the opacity
    /// is only about 0.14 after 0.3 and settles after roughly 1.9.
    /// </summary>
    public const float FadeTime = 0.3f;
    public static readonly Color Gold = new(1f, 0.84f, 0.37f, 1f);

    /// <summary>
    /// Asked again each frame, so it has to return the current window size and not one captured at
    /// opening.
    /// </summary>
    private readonly Func<(int w, int h)> _screen;
    private readonly List<Supporter> _people;
    private double _fadeStart;
    private float _fadeTarget = 1f;

    public SupporterPanel(PopupHost host, IReadOnlyList<SupporterEntry> people, string systemLanguage, Func<(int w, int h)> screen) : base(host)
    {
        _screen = screen;
        _people = people.Select(p => new Supporter(p, systemLanguage)).ToList();
        // its own opacity, apart from the popup's opening animation
        canvasGroup = Group.AddChild(new CanvasGroup("Fade"));
        // This size only lasts until the first layout, which sets it from the room available.
        rtPopup = canvasGroup.AddChild(new Image("Panel", "panel") { Size = new Vector2(660f, 1100f), Color = PopupColors.Panel, RaycastTarget = true });
        var titles = SupporterTexts.Titles[SupporterTexts.Of(systemLanguage)];
        var ribbon = rtPopup.AddChild(new Image("Ribbon", "button") { Size = new Vector2(520f, 84f), Color = PopupColors.Ribbon, RaycastTarget = false, SortOrder = 1 });
        txtTitle1 = ribbon.AddChild(new Text("Title1", titles[0]) { Size = ribbon.Size, FontSize = 38f, Color = Color.White, LocalPosition = new Vector2(0f, 3f), SortOrder = 2 });
        txtTitle4 = rtPopup.AddChild(new Text("Title4", titles[3]) { Size = new Vector2(600f, 44f), FontSize = 28f, Color = PopupColors.Text, SortOrder = 1 });
        txtTitle2 = rtPopup.AddChild(new Text("Title2", titles[1]) { Size = new Vector2(600f, 50f), FontSize = 32f, Color = PopupColors.Text, SortOrder = 1 });
        txtTitle3 = rtPopup.AddChild(new Text("Title3", titles[2]) { Size = new Vector2(600f, 60f), FontSize = 44f, Color = Gold, SortOrder = 1 });
        contents = rtPopup.AddChild(new ScrollView(host.Scheduler, "Contents") { SortOrder = 1 });
        // placed by the layout, which follows the orientation
        close = AddCloseButton(rtPopup);
    }

    public int lastOrientation { get; private set; }
    public Text txtTitle1, txtTitle2, txtTitle3, txtTitle4;
    public Image rtPopup;
    public ScrollView contents;
    public CanvasGroup canvasGroup;
    public Button close;
    public IReadOnlyList<Supporter> People => _people;
    /// <summary>How many times the list was laid out again (the first frame counts).</summary>
    public int Relayouts { get; private set; }

    /// <summary>The panel next to a popup of the run.</summary>
    public static SupporterPanel Open(GameShell shell, SceneNode parent) =>
        Create(new SupporterPanel(shell.Popups, SupporterEntry.Load(shell.Text, shell.Log), shell.Native.SystemLanguage,
            () => (shell.Canvas.WindowWidth, shell.Canvas.WindowHeight)), parent);

    protected override void OnStart()
    {
        rtPopup.LocalPosition = Vector2.Zero;
        rtPopup.LocalScale = Vector2.One;
        Host.Scheduler.StartCoroutine(this, "Frames", Frames());
    }

    /// <summary>
    /// Frames tests isClosed only at the top of its loop, so a panel destroyed during a relayout's
    /// waits depends on this to stop the coroutine before it touches the nodes again.
    /// </summary>
    protected override void OnDestroy() => Host.Scheduler.StopAllCoroutines(this);

    private IEnumerator Frames()
    {
        while (!isClosed)
        {
            var (w, h) = _screen();
            // A square window counts as portrait.
            int orientation = w > h ? Landscape : Portrait;
            // Only a change of orientation lays out again: going from 800 x 600 to 1200 x 700
            // keeps the present layout.
            if (orientation != lastOrientation)
            {
                // Stored before the waits below, so if the window turns back meanwhile, the next
                // pass sees a difference and lays out once more.
                lastOrientation = orientation;
                // Hidden at once, so the move from one layout to the other is not seen.
                canvasGroup.Alpha = 0f;
                _fadeTarget = 1f;
                _fadeStart = Host.Scheduler.RealTime;
                // the layout first, the list's size a frame later, as the list's own components would
                yield return null;
                Layout(orientation);
                yield return null;
                contents.Rebuild();
                Relayouts++;
            }
            Fade();
            yield return null;
        }
    }

    /// <summary>Moves the opacity towards its target by a share that grows with the time since the fade began.</summary>
    private void Fade()
    {
        float a = canvasGroup.Alpha;
        // Each step covers only a share of what is left, so the last bit is closed by a jump;
        // afterwards every frame ends here.
        if (MathF.Abs(a - _fadeTarget) < 0.002f) { canvasGroup.Alpha = _fadeTarget; return; }
        // A frame of 0.02 s gives a share of 0.01 at 0.15 s and 0.04 at 0.6 s, so the fade starts
        // gently. The clamp keeps a long frame from overshooting: 0.5 s at 0.9 s would give 1.5.
        float k = Math.Clamp(Host.Scheduler.UnscaledDeltaTime * (float)(Host.Scheduler.RealTime - _fadeStart) / FadeTime, 0f, 1f);
        canvasGroup.Alpha = a + (_fadeTarget - a) * k;
    }

    private void Layout(int orientation)
    {
        // A root without a width yet falls back to the canvas's reference size.
        var room = Root.Size.X > 0 ? Root.Size : new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        bool wide = orientation == Landscape;
        // A room of 1280 x 720 in landscape gives 1240 x 640; one of 720 x 1280 in portrait gives
        // 660 x 1100.
        var size = new Vector2(MathF.Min(room.X - 40f, wide ? 1240f : 660f), MathF.Min(room.Y - 80f, 1100f));
        rtPopup.Size = size;
        float top = size.Y / 2f;
        // The title is a child of the ribbon, so the ribbon is what moves, centred on the panel's
        // top edge.
        txtTitle1.Parent!.LocalPosition = new Vector2(0f, top);
        txtTitle4.LocalPosition = new Vector2(0f, top - 75f);
        txtTitle2.LocalPosition = new Vector2(0f, -top + 110f);
        txtTitle3.LocalPosition = new Vector2(0f, -top + 55f);
        close.LocalPosition = new Vector2(size.X / 2f - 18f, top - 18f);
        // The 250 taken off the height, with the shift of 12 below, leaves the list between the
        // title under the ribbon and the two at the bottom. At a height of 640 it spans -183 to
        // 207.
        contents.Size = new Vector2(size.X - 40f, size.Y - 250f);
        contents.LocalPosition = new Vector2(0f, 12f);
        int columns = wide ? 2 : 1;
        // Cell width follows the columns: 1200 / 2 = 600 for a 1240 panel, 620 for a 660 one.
        // Frames calls Rebuild a frame after this.
        contents.Setup(_people.Count, new Vector2(contents.Size.X / columns, 190f), columns, Bind, MakeCell);
    }

    /// <summary>
    /// The order of the AddChild calls is a contract with Bind: back 0, picture 1, name 2, from 3,
    /// language 4, and the initial as the picture's first child. Insert a node in between and
    /// Bind's casts or texts go to the wrong one.
    /// </summary>
    private SceneNode MakeCell()
    {
        float w = contents.CellSize.X;
        var cell = new UiNode("Supporter") { Size = contents.CellSize };
        cell.AddChild(new Image("Back", "panel") { Size = new Vector2(w - 16f, 176f), Color = new Color(0.22f, 0.2f, 0.5f, 1f), RaycastTarget = false });
        var picture = cell.AddChild(new Image("Picture", "circle") { Size = new Vector2(110f, 110f), LocalPosition = new Vector2(-w / 2f + 80f, 0f), RaycastTarget = false, SortOrder = 1 });
        picture.AddChild(new Text("Initial", "") { Size = picture.Size, FontSize = 56f, Color = Color.White, SortOrder = 2 });
        // Positions are centres, so the texts run from 165 after the cell's left edge to 25 before
        // its right edge, clear of the picture, which ends at 135.
        float textX = 70f, textW = w - 190f;
        cell.AddChild(new Text("Name", "") { Size = new Vector2(textW, 44f), LocalPosition = new Vector2(textX, 55f), FontSize = 34f, Color = Color.White, Alignment = TextAlign.Left, SortOrder = 1 });
        cell.AddChild(new Text("From", "") { Size = new Vector2(textW, 34f), LocalPosition = new Vector2(textX, 15f), FontSize = 26f, Color = PopupColors.Text, Alignment = TextAlign.Left, SortOrder = 1 });
        cell.AddChild(new Text("Language", "") { Size = new Vector2(textW, 70f), LocalPosition = new Vector2(textX, -42f), FontSize = 26f, LineSpacing = 1.15f, Color = PopupColors.Text, Alignment = TextAlign.Left, SortOrder = 1 });
        return cell;
    }

    private static readonly Color[] PictureColors =
    {
        new(0.9f, 0.4f, 0.45f, 1f), new(0.35f, 0.65f, 0.95f, 1f), new(0.35f, 0.75f, 0.45f, 1f), new(0.95f, 0.65f, 0.25f, 1f), new(0.65f, 0.45f, 0.9f, 1f),
    };

    private void Bind(SceneNode cell, int index)
    {
        var p = _people[index];
        var picture = (Image)cell.Children[1];
        // The colour goes by place in the list, so a person keeps it across layouts; with five
        // colours, entry 5 has the same one as entry 0.
        picture.Color = PictureColors[index % PictureColors.Length];
        ((Text)picture.Children[0]).Value = p.Name.Length > 0 ? char.ToUpperInvariant(p.Name[0]).ToString() : "";
        ((Text)cell.Children[2]).Value = p.Name;
        ((Text)cell.Children[3]).Value = p.From;
        ((Text)cell.Children[4]).Value = p.Languages;
    }

    public override void OnBackButtonPressed() => CloseWithAnimation();
}
