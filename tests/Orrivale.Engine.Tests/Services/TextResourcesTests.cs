/*
 * Covers how text content is found by name and how the content and data folders are located. The
 * first class lays out a small content tree with neighbours just outside its root, then asks for
 * names that should load, be refused or be missing. The second feeds the data-folder choice a fake
 * environment and home path, so the result does not depend on the machine.
 */
using Orrivale.Engine.Services;

namespace Orrivale.Engine.Tests.Services;

public sealed class TextResourcesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLog _log = new();
    private readonly FileTextResources _resources;

    public TextResourcesTests()
    {
        var content = Path.Combine(_dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        File.WriteAllText(Path.Combine(content, "Levels", "level_3.txt"), "three");
        File.WriteAllText(Path.Combine(content, "Levels", "list.json"), "{\"n\":1}");
        File.WriteAllText(Path.Combine(content, "Levels", "both.txt"), "text wins");
        File.WriteAllText(Path.Combine(content, "Levels", "both.json"), "json");
        // Siblings of the root that an escaping name would reach.
        File.WriteAllText(Path.Combine(_dir.Path, "secret.txt"), "secret");
        // This folder's path begins with the root's own path, so a plain prefix test without a
        // separator would wrongly accept ../content-other/x.
        Directory.CreateDirectory(Path.Combine(_dir.Path, "content-other"));
        File.WriteAllText(Path.Combine(_dir.Path, "content-other", "x.txt"), "other");
        _resources = new FileTextResources(content, _log);
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("Levels/level_3", "three")]
    [InlineData("Levels/level_3.txt", "three")]
    [InlineData("Levels/list", "{\"n\":1}")]
    [InlineData("Levels/list.json", "{\"n\":1}")]
    [InlineData("Levels/both", "text wins")]
    [InlineData("Levels\\level_3", "three")]
    [InlineData("Levels/../Levels/level_3", "three")]
    public void LoadsByName(string name, string expected)
    {
        // The extension is optional, and .txt wins over .json when both exist. Backslashes count
        // as separators, and ".." is fine as long as the result stays inside the root.
        Assert.Equal(expected, _resources.Load(name));
        Assert.True(_resources.Exists(name));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../secret.txt")]
    [InlineData("Levels/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("../content-other/x")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    [InlineData("..")]
    public void RefusesNamesOutsideTheRoot(string name)
    {
        // Refusal is a null and a false with a warning, not an exception. Levels/../../secret
        // starts inside but ends one folder above the root.
        Assert.Null(_resources.Load(name));
        Assert.False(_resources.Exists(name));
        Assert.True(_log.Contains("Refused", LogLevel.Warning));
    }

    [Fact]
    public void RefusesAbsolutePathsEvenInsideTheRoot()
    {
        // The path points at a resource that would load as Levels/level_3, so being absolute is
        // the sole ground for refusal.
        Assert.Null(_resources.Load(Path.Combine(_resources.Root, "Levels", "level_3")));
        Assert.True(_log.Contains("Refused", LogLevel.Warning));
    }

    [Fact]
    public void MissingResourceIsNullAndLoggedOnce()
    {
        Assert.Null(_resources.Load("Levels/level_99"));
        Assert.Null(_resources.Load("Levels/level_99"));
        // Two failed lookups of one name leave a single entry, so a resource asked for repeatedly
        // cannot flood the log.
        Assert.Single(_log.Entries);
        Assert.Contains("level_99", _log.Entries[0].Message);
    }

    [Fact]
    public void ContentFolderIsFoundAboveTheStartFolder()
    {
        var deep = Path.Combine(_dir.Path, "a", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        // The search climbs from the start folder: net10.0, Debug, bin and a hold no content
        // folder, and the temporary root above them does.
        Assert.Equal(Path.Combine(_dir.Path, "content"), ContentFolder.Find(deep));
    }

    [Fact]
    public void ContentFolderOfTheRepositoryIsFoundFromTheTestBinaries()
    {
        // Without an argument the search picks its own starting point, so this passes only when
        // the tests run from somewhere below a folder that has the real content.
        var found = ContentFolder.Find();
        Assert.NotNull(found);
        Assert.True(Directory.Exists(Path.Combine(found, "Levels")));
    }
}

public sealed class DataFolderTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("/over/ride", "/xdg", "/over/ride")]
    [InlineData(null, "/xdg", "/xdg/orrivale")]
    [InlineData(null, null, "/home/p/.local/share/orrivale")]
    [InlineData(null, "", "/home/p/.local/share/orrivale")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/orrivale")]
    public void ChoosesOverrideThenXdgThenHome(string? dataDir, string? xdg, string expected)
    {
        // Answers for XDG_DATA_HOME alone, keeping the real environment out of the result.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        // An override is used as given, without "orrivale" appended, while the XDG path gets it
        // appended. An empty or relative XDG value is ignored and the home default applies.
        Assert.Equal(expected, DataFolder.Choose(dataDir, Env, "/home/p"));
    }

    [Fact]
    public void ResolveCreatesTheFolder()
    {
        var xdg = Path.Combine(_dir.Path, "xdg");
        // The home path does not exist, so success shows that the XDG value was used and its
        // missing folders were created.
        var path = DataFolder.Resolve(null, name => name == "XDG_DATA_HOME" ? xdg : null, "/nonexistent");
        Assert.Equal(Path.Combine(xdg, "orrivale"), path);
        Assert.True(Directory.Exists(path));
    }

    /// <summary>
    /// The value may follow as the next argument or after an equals sign, and other options are
    /// passed over. A flag with nothing after it gives null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/d" }, "/d")]
    [InlineData(new[] { "--seed", "3", "--data-dir=/e" }, "/e")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new string[0], null)]
    public void FindsTheOverrideInTheCommandLine(string[] args, string? expected) =>
        Assert.Equal(expected, DataFolder.FindOverride(args));
}
