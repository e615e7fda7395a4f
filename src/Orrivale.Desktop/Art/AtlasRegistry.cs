using System.Reflection;

namespace Orrivale.Desktop.Art;

/// <summary>
/// One group of atlas pictures (pieces, board, effects, UI, obstacles…). Add a new group as a new
/// file with a class implementing this; the atlas finds every section in the assembly by itself.
/// </summary>
internal interface IAtlasSection
{
    /// <summary>Where the section's names come in the list (lower first); ties go by type name.</summary>
    int Order => 100;

    void Register(AtlasRegistry atlas);
}

/// <summary>How one picture is made: its size, its painter and, for stretchable frames, the 9-slice border.</summary>
internal sealed record AtlasEntry(string Name, int Width, int Height, Action<Canvas> Draw, int SliceBorder, string Section);

/// <summary>Picture name → painter. Names are case-sensitive, as the game looks them up.</summary>
internal sealed class AtlasRegistry
{
    private readonly Dictionary<string, AtlasEntry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private string _section = "";

    public IReadOnlyList<string> Names => _order;

    public int Count => _order.Count;

    public void Add(string name, int width, int height, Action<Canvas> draw, int sliceBorder = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(draw);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"'{name}' needs a size");
        if (_entries.TryGetValue(name, out var old))
            throw new InvalidOperationException($"atlas picture '{name}' is registered by both {old.Section} and {_section}");
        _entries[name] = new AtlasEntry(name, width, height, draw, sliceBorder, _section);
        _order.Add(name);
    }

    /// <summary>A square picture, the common case.</summary>
    public void Add(string name, int size, Action<Canvas> draw) => Add(name, size, size, draw);

    public bool TryGet(string? name, out AtlasEntry entry)
    {
        if (name is not null && _entries.TryGetValue(name, out var e))
        {
            entry = e;
            return true;
        }
        entry = null!;
        return false;
    }

    public void AddSection(IAtlasSection section)
    {
        var previous = _section;
        _section = section.GetType().Name;
        try { section.Register(this); }
        finally { _section = previous; }
    }

    /// <summary>Every section of this assembly, in a fixed order so the name list is stable.</summary>
    public static AtlasRegistry Discover()
    {
        var registry = new AtlasRegistry();
        var sections = typeof(AtlasRegistry).Assembly.GetTypes()
            .Where(t => typeof(IAtlasSection).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Where(t => t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null)
            .Select(t => (IAtlasSection)Activator.CreateInstance(t, nonPublic: true)!)
            .OrderBy(s => s.Order)
            .ThenBy(s => s.GetType().FullName, StringComparer.Ordinal);
        foreach (var section in sections)
            registry.AddSection(section);
        return registry;
    }

    public Canvas Paint(AtlasEntry entry)
    {
        var canvas = new Canvas(entry.Width, entry.Height);
        entry.Draw(canvas);
        return canvas;
    }

    /// <summary>One picture with its smaller levels (<see cref="Mipmaps"/>), painted in the scratch's memory,
    /// which the caller hands to its next picture: the atlas's garbage otherwise had the collector stop every
    /// painting thread dozens of times.</summary>
    public byte[] PaintChain(AtlasEntry entry, CanvasScratch scratch)
    {
        var canvas = new Canvas(entry.Width, entry.Height, scratch);
        entry.Draw(canvas);
        return Mipmaps.Chain(canvas, scratch);
    }
}
