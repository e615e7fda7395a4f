using Orrivale.Engine;
using Orrivale.Engine.Services;

namespace Orrivale.Game;

/// <summary>
/// Everything one game runs on. One context per game, so many games can run side by side on threads;
/// only the obstacle catalogue (read-only) may be shared between contexts.
/// </summary>
public sealed class GameContext
{
    public GameContext(Scheduler scheduler, IRandom random, ILog log, ITextResources textResources,
        ObstacleCatalog catalog, IAudio? audio = null, SceneNode? world = null, Camera? camera = null,
        SpritePool? spritePool = null, TemplatePool? templatePool = null, GameData? gameData = null)
    {
        Scheduler = scheduler;
        Random = random;
        Log = log;
        TextResources = textResources;
        Catalog = catalog;
        Audio = audio ?? new SilentAudio();
        World = world ?? new SceneNode("World");
        Camera = camera ?? new Camera();
        SpritePool = spritePool ?? new SpritePool();
        TemplatePool = templatePool ?? new TemplatePool();
        GameData = gameData ?? new GameData();
    }

    public Scheduler Scheduler { get; }
    public TweenManager Tweens => Scheduler.Tweens;
    public IRandom Random { get; set; }
    public ILog Log { get; }
    public IAudio Audio { get; }
    public ITextResources TextResources { get; }

    /// <summary>The player's translation table; without one (headless runs) the English texts show.</summary>
    public Localization? Localization { get; set; }

    /// <summary>A text the player reads: the term in the player's language, else the English it stands for;
    /// <paramref name="args"/> fill its {0}, {1}, ...</summary>
    public string Say(string term, string english, params object[] args)
    {
        var text = Localization?.Say(term, english) ?? english;
        return args.Length == 0 ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
    }
    public ObstacleCatalog Catalog { get; }
    /// <summary>Root of the board's scene objects; the window draws this tree.</summary>
    public SceneNode World { get; }
    public Camera Camera { get; }
    public SpritePool SpritePool { get; }
    public TemplatePool TemplatePool { get; }
    /// <summary>Nothing will draw or play this game (bot play, benchmarks): what only a picture or a sound needs
    /// may be left out, as long as every rule and timer runs at the same virtual time as when it is drawn.</summary>
    public bool DrawsNothing { get; set; }
    /// <summary>The player's state: the run's stored one in the game, one in memory for bot games.</summary>
    public GameData GameData { get; }

    private PopupHost? _popups;

    /// <summary>The popup stack the level's popups go on (<see cref="VxPopup.Create{T}"/>). In the game it is the
    /// run's, so the back key reaches them; alone (tests, tools) one of the level's own, on its clock.</summary>
    public PopupHost Popups
    {
        get => _popups ??= new PopupHost(Scheduler, Audio, null, Log);
        set => _popups = value;
    }

    /// <summary>A context with no window: silent audio, a fresh scheduler, a seeded random source.
    /// Text resources default to none (levels are then given as documents).</summary>
    public static GameContext Headless(int seed, ObstacleCatalog? catalog = null, ITextResources? textResources = null, ILog? log = null,
        GameData? gameData = null) =>
        new(new Scheduler(), new SeededRandom(seed), log ?? new MemoryLog(), textResources ?? new NoTextResources(), catalog ?? ObstacleCatalog.Empty,
            gameData: gameData);
}

/// <summary>Text resources that hold nothing.</summary>
public sealed class NoTextResources : ITextResources
{
    public string? Load(string name) => null;
    public bool Exists(string name) => false;
}

/// <summary>Text resources held in memory, by name: for tests and tools.</summary>
public sealed class MemoryTextResources : ITextResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public MemoryTextResources Add(string name, string text)
    {
        _texts[name] = text;
        return this;
    }

    public string? Load(string name) => _texts.TryGetValue(name, out var t) ? t : null;
    public bool Exists(string name) => _texts.ContainsKey(name);
}
