/*
 * Checks AtlasCache against a real folder on disk and Mipmaps against small pictures worked out by
 * hand. Most cache tests share the list Entries, with Pixels and Errors running parallel to it by
 * index: they take a key, save, then read back through TryLoad or Open, some after damaging or
 * deleting the file. xUnit builds a new instance for each test, so each works in its own folder,
 * which Dispose removes.
 */
using Orrivale.Desktop.Art;
using Orrivale.Engine.Services;

namespace Orrivale.Desktop.Tests.Art;

/// <summary>The painted atlas kept between starts: read back only for the same pictures and the same painting
/// code, and painted anew over anything else.</summary>
public class AtlasCacheTests : IDisposable
{
    /// <summary>
    /// Only a path is made here; the folder does not exist until a Save creates it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orrivale-atlas-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The painter does nothing because the tests hand pixels to Save themselves; only name and
    /// size vary between entries.
    /// </summary>
    private static AtlasEntry Entry(string name, int w, int h) => new(name, w, h, _ => { }, 0, "test");

    private static readonly AtlasEntry[] Entries = { Entry("a", 4, 2), Entry("b", 3, 3), Entry("c", 1, 1) };

    /// <summary>
    /// Index 1 is null to stand for a picture that failed, matching the message in Errors. The
    /// others are filled with b * 7 + i cut to a byte, so picture 2 starts 2, 9, 16 and cannot pass
    /// for picture 0.
    /// </summary>
    private static byte[]?[] Pixels() => Entries.Select((e, i) => i == 1 ? null : Enumerable.Range(0, Mipmaps.ChainLength(e.Width, e.Height)).Select(b => (byte)(b * 7 + i)).ToArray()).ToArray();

    private static readonly string?[] Errors = { null, "the painter broke", null };

    [Fact]
    public void WhatWasKeptComesBackWithItsFailures()
    {
        var cache = new AtlasCache(_folder);
        var key = AtlasCache.Key(Entries);
        Assert.False(cache.TryLoad(key, Entries, out _, out _));
        Assert.True(cache.Save(key, Entries, Pixels(), Errors));
        // A second instance has no memory of the save, so the result must come from disk.
        Assert.True(new AtlasCache(_folder).TryLoad(key, Entries, out var pixels, out var errors));
        Assert.Equal(Pixels(), pixels);
        Assert.Equal(Errors, errors);
        // One file also means that saving left no temporary file behind.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void AnotherPictureListIsAnotherKeyAndOnlyTheNewestFilesStay()
    {
        var cache = new AtlasCache(_folder);
        cache.Save(AtlasCache.Key(Entries), Entries, Pixels(), Errors);
        var resized = new[] { Entries[0], Entry("b", 3, 4), Entries[2] };
        Assert.NotEqual(AtlasCache.Key(Entries), AtlasCache.Key(resized));
        Assert.False(cache.TryLoad(AtlasCache.Key(resized), resized, out _, out _));
        // the same key on a list of other sizes (a file named for one list, read for another) is refused too
        Assert.False(cache.TryLoad(AtlasCache.Key(Entries), resized, out _, out _));
        // KeptBuilds + 1 different heights are saved, one more than may stay. The load inside the
        // loop shows that tidying does not remove the file just written.
        for (int n = 2; n <= AtlasCache.KeptBuilds + 2; n++)
        {
            var other = new[] { Entries[0], Entry("b", 3, n), Entries[2] };
            var pixels = other.Select(e => new byte[Mipmaps.ChainLength(e.Width, e.Height)]).ToArray<byte[]?>();
            cache.Save(AtlasCache.Key(other), other, pixels, new string?[3]);
            Assert.True(cache.TryLoad(AtlasCache.Key(other), other, out _, out _));
        }
        Assert.Equal(AtlasCache.KeptBuilds, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void AFileCutShortIsPaintedOverAndSaid()
    {
        var log = new MemoryLog();
        var cache = new AtlasCache(_folder, log);
        var key = AtlasCache.Key(Entries);
        cache.Save(key, Entries, Pixels(), Errors);
        var file = Directory.GetFiles(_folder).Single();
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length - 5)]);
        Assert.False(cache.TryLoad(key, Entries, out _, out _));
        Assert.Contains(log.Entries, e => e.Message.Contains("cannot be read"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyCostsTheNextStart()
    {
        // A plain file at this path keeps the folder from being created, so Save must return false
        // and log, not throw. Dispose only deletes a directory, hence the delete in the finally
        // block.
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            var log = new MemoryLog();
            Assert.False(new AtlasCache(_folder, log).Save(AtlasCache.Key(Entries), Entries, Pixels(), Errors));
            Assert.Contains(log.Entries, e => e.Message.Contains("cannot be kept"));
        }
        finally { File.Delete(_folder); }
    }

    [Fact]
    public void KeptPicturesAreReadOneAtATimeInAnyOrderEvenAfterTheFileIsTidiedAway()
    {
        var log = new MemoryLog();
        var cache = new AtlasCache(_folder, log);
        var key = AtlasCache.Key(Entries);
        Assert.Null(cache.Open(key, Entries));
        cache.Save(key, Entries, Pixels(), Errors);
        using var kept = cache.Open(key, Entries);
        Assert.NotNull(kept);
        Assert.Equal(Errors, kept.Errors);
        // another build keeping its own atlas may delete this one while the game runs
        File.Delete(Directory.GetFiles(_folder).Single());
        // Index 2 comes twice to show that a read uses nothing up; index 1, saved as null, reads
        // back as empty.
        foreach (int i in new[] { 2, 0, 1, 2 })
            Assert.Equal(Pixels()[i] ?? Array.Empty<byte>(), kept.Read(i).ToArray());

        // a file cut short, or kept for other pictures, is not opened at all
        cache.Save(key, Entries, Pixels(), Errors);
        var file = Directory.GetFiles(_folder).Single();
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..^1]);
        Assert.Null(cache.Open(key, Entries));
        Assert.Contains(log.Entries, e => e.Message.Contains("cannot be read"));
        cache.Save(key, Entries, Pixels(), Errors);
        // The key matches the saved file but the second picture is 3 x 4 instead of 3 x 3, so the
        // sizes must be checked as well as the key.
        Assert.Null(cache.Open(key, new[] { Entries[0], Entry("b", 3, 4), Entries[2] }));
        Assert.Contains(log.Entries, e => e.Message.Contains("is for other pictures"));
    }

    [Fact]
    public void TheCacheLivesUnderTheDataFolderWhenOneIsGiven() =>
        Assert.Equal(Path.Combine("/tmp/d", "cache"), AtlasCache.DefaultFolder("/tmp/d"));
}

public class MipmapTests
{
    /// <summary>
    /// The longer side sets the count: 128 x 32 has 8 levels like 128 x 128, and 5 x 3 goes to 2 x
    /// 1 and then 1 x 1, making 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(128, 128, 8)]
    [InlineData(128, 32, 8)]
    [InlineData(5, 3, 3)]
    public void LevelsGoDownToOnePixel(int w, int h, int levels) => Assert.Equal(levels, Mipmaps.Levels(w, h));

    [Fact]
    public void EachLevelAveragesTheTexelsUnderIt()
    {
        // 2 x 2: one level of 1 x 1 below, each channel the rounded mean
        var rgba = new byte[] { 0, 10, 255, 255, 4, 10, 255, 0, 8, 10, 0, 255, 12, 11, 0, 0 };
        var chain = Mipmaps.Chain(rgba, 2, 2);
        Assert.Equal(Mipmaps.ChainLength(2, 2), chain.Length);
        Assert.Equal(rgba, chain[..16]);
        // Blue is 510 / 4 = 127.5, rounded up to 128, and green 41 / 4 = 10.25, rounded down to
        // 10. Red is 24 / 4 = 6, so transparent texels count in full.
        Assert.Equal(new byte[] { 6, 10, 128, 128 }, chain[16..]);

        // an odd side keeps its last column for the level below (3 x 1 -> 1 x 1 from the first two)
        var odd = Mipmaps.Chain(new byte[] { 10, 0, 0, 0, 20, 0, 0, 0, 90, 0, 0, 0 }, 3, 1);
        // Byte 12 is the first after the 3 x 1 base of 12 bytes: red (10 + 20) / 2 = 15, with the
        // 90 left out.
        Assert.Equal(15, odd[12]);
    }
}
