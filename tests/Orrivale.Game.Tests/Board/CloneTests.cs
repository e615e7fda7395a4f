/*
 * Checks the two ways of copying a level, Clone and PlayCopy, against a JSON round trip used as
 * the reference. Copies are compared as written documents, so a member missing from the JSON needs
 * its own assertion. The later tests write the level to text, change the copy in many places and
 * then compare the level's text again. Clone has to survive changes inside the cells, while
 * PlayCopy hands over the same cell list and only has to survive its replacement.
 */
using System.Text.Json;
using Orrivale.Engine.Services;

namespace Orrivale.Game.Tests.Board;

/// <summary>A level's copy is the document written out and read back, and shares nothing with the original.</summary>
public class CloneTests
{
    /// <summary>
    /// Serialises and parses with the board's own options, which gives an independent model of what
    /// a copy should contain. A null result would surface as an exception in the caller.
    /// </summary>
    private static LevelData RoundTrip(LevelData level) =>
        JsonSerializer.Deserialize<LevelData>(level.ToJson(), BoardJson.Options)!;

    public static IEnumerable<object[]> ShippedLevels()
    {
        var dir = Path.Combine(ContentFolder.Locate(), "Levels");
        // Only the file name is passed on, and the test joins it to the folder again. Sorting
        // keeps the cases in a fixed order, which Directory.GetFiles does not promise.
        foreach (var path in Directory.GetFiles(dir, "level_*.txt").Order()) yield return new object[] { Path.GetFileName(path) };
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void CopyOfAShippedLevelWritesTheSameDocument(string file)
    {
        var level = LevelReader.Read(File.ReadAllText(Path.Combine(ContentFolder.Locate(), "Levels", file)), file, new List<string>())!;
        Assert.Equal(RoundTrip(level).ToJson(), level.Clone().ToJson());
        Assert.Equal(RoundTrip(level).ToJson(), level.PlayCopy().ToJson());
    }

    [Fact]
    public void NullsStayNullAndMissionPicturesAreLeftOut()
    {
        // Nulls sit at five depths here: the scores, a whole map, a map's missions, a row and a
        // single cell. Copying code that walks into any of them without a check would throw.
        var level = new LevelData { scores = null!, mapData = new List<MapData> { null!, new() { missions = null!, cells = new List<List<int[]>> { null!, new() { null!, new[] { 1, 2 } } } } } };
        var withPicture = new LevelData();
        withPicture.mapData.Add(new MapData { missions = { new MissionData(3, 4, 5) { spMission = "icon" } } });
        Assert.Equal(RoundTrip(level).ToJson(), level.Clone().ToJson());
        // The picture is not part of the JSON, so comparing documents could not show whether it
        // was copied.
        Assert.Null(withPicture.Clone().mapData[0].missions[0].spMission);
    }

    [Fact]
    public void ChangingTheCopyLeavesTheOriginal()
    {
        var level = new LevelData { moveCount = 20 };
        level.mapData.Add(new MapData { missions = { new MissionData(1, 10) }, cells = { new List<int[]> { new[] { 1, 2, 3 } } } });
        // The text is taken before copying, so later changes cannot reach it even if the two
        // objects share lists.
        var before = level.ToJson();
        var copy = level.Clone();
        copy.moveCount = 25;
        copy.scores[0] = 1;
        copy.blockRatio.Add(5);
        copy.mapData[0].missions[0].target = 0;
        copy.mapData[0].cells[0][0][1] = 9;
        copy.mapData[0].cells[0].Add(new[] { 4 });
        copy.mapData.Add(new MapData());
        Assert.Equal(before, level.ToJson());
    }

    [Fact]
    public void APlayCopySharesOnlyTheCells()
    {
        var level = new LevelData { moveCount = 20 };
        level.mapData.Add(new MapData { missions = { new MissionData(1, 10) }, cells = { new List<int[]> { new[] { 1, 2, 3 } } } });
        var before = level.ToJson();
        var copy = level.PlayCopy();
        copy.moveCount = 25;
        copy.scores[0] = 1;
        copy.blockRatio.Add(5);
        copy.mapData[0].missions[0].target = 0;
        copy.mapData[0].missions[0].spMission = "icon";
        // The list is replaced, not edited. Adding to the copy's existing cells would also change
        // the level, because both hold the same list.
        copy.mapData[0].cells = new List<List<int[]>>();   // the editor's save: new cells for its own map
        copy.mapData.Add(new MapData());
        Assert.Equal(before, level.ToJson());
        Assert.Null(level.mapData[0].missions[0].spMission);
        Assert.Same(level.mapData[0].cells, level.PlayCopy().mapData[0].cells);
    }
}
