/*
 * Checks how LevelTable rewrites the part of a markdown text between its two markers, first on
 * strings, then on a file with several writers at once, and how it takes a level's idea from its
 * scene file. Readme and Row build the texts before and after, so the tests depend on the markers
 * and header that LevelTable itself defines.
 */
using Platform.Testing;

namespace LevelCheck.Tests;

/// <summary>The level table the checker writes into the README between its markers.</summary>
public class LevelTableTests
{
    private static string Readme(params string[] rows) =>
        "# Title\n\nBefore the table.\n\n" + LevelTable.Begin + "\n" + LevelTable.Header + "\n"
        + string.Concat(rows.Select(r => r + "\n")) + LevelTable.End + "\n\n## After\n";

    private static LevelRow Row(string level, int shots, bool won = true) => new(level, "idea " + level, 5, 4, shots, won);

    [Fact]
    public void ARunOverSomeLevels_ReplacesTheirRows_KeepsTheOthers_InLevelOrder()
    {
        var before = Readme(Row("1", 1).ToMarkdown(), Row("2", 3).ToMarkdown(), Row("10", 2).ToMarkdown());
        // Level 2 is replaced, 3 is added, 1 and 10 stay. Level 10 has to come last: sorted as
        // text it would stand before 2.
        var after = LevelTable.Update(before, [Row("2", 2), Row("3", 4, won: false)]);
        Assert.Equal(Readme(Row("1", 1).ToMarkdown(), Row("2", 2).ToMarkdown(), "| 3 | idea 3 | 5 | 4 | not won |", Row("10", 2).ToMarkdown()), after);
    }

    [Fact]
    public void AnEmptyTable_GetsItsHeaderAndRows_AndTheTextAroundItStaysAsItWas()
    {
        var before = "intro\n" + LevelTable.Begin + "\n" + LevelTable.End + "\noutro\n";
        var after = LevelTable.Update(before, [Row("1", 1)]);
        Assert.Equal("intro\n" + LevelTable.Begin + "\n" + LevelTable.Header + "\n" + Row("1", 1).ToMarkdown() + "\n" + LevelTable.End + "\noutro\n", after);
        // Running the same update again must change nothing, or each run would alter the file.
        Assert.Equal(after, LevelTable.Update(after, [Row("1", 1)]));
    }

    [Theory]
    [InlineData("no markers at all")]
    [InlineData(LevelTable.End + "\n" + LevelTable.Begin)]
    [InlineData(LevelTable.Begin + " but never closed")]
    public void WithoutItsMarkersInOrder_NothingIsWritten(string markdown) =>
        Assert.Throws<FormatException>(() => LevelTable.Update(markdown, [Row("1", 1)]));

    [Fact]
    public void UpdatingAFile_KeepsEveryRowWhenSingleLevelChecksRunSideBySide()
    {
        using var dir = new TempFolder("level-table-");
        var path = dir.File("README.md");
        File.WriteAllText(path, Readme());
        // The upper bound is exclusive, so levels 1 to 15 are written. Each update reads and
        // rewrites the whole file; without mutual exclusion one would overwrite another's row.
        Parallel.For(1, 16, n => LevelTable.UpdateFile(path, [Row(n.ToString(System.Globalization.CultureInfo.InvariantCulture), n % 4 + 1)]));
        var text = File.ReadAllText(path);
        for (int n = 1; n <= 15; n++) Assert.Contains(Row(n.ToString(System.Globalization.CultureInfo.InvariantCulture), n % 4 + 1).ToMarkdown(), text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Level 4: the first ring \u2014 bounce around it.", "the first ring \u2014 bounce around it")]
    [InlineData("A level without its number", "A level without its number")]
    [InlineData("Level 7: pairs | singles", "pairs / singles")]
    public void TheIdea_IsTheScenesDescription_WithoutItsLevelNumber(string description, string idea)
    {
        using var dir = new TempFolder("level-idea-");
        var scene = dir.File("4.json");
        File.WriteAllText(scene, System.Text.Json.JsonSerializer.Serialize(new { description }));
        // The bar in "pairs | singles" becomes a slash because it would otherwise split the table
        // cell.
        Assert.Equal(idea, LevelTable.IdeaOf(scene));
    }
}
