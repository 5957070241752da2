/*
 * Feeds small hand-written level records to LevelRecordChecker.Check and reads the report it
 * returns. A board entry is a column and a row, followed by x for a stone. A piece lists its home
 * cells, then the tray cell of its first one, then r if it is a decoy. One test expects a passing
 * report with exact figures; the others look for a particular problem text. The limits of a world
 * apply where WorldRules is passed as well, which is why a five-slot record can pass without it.
 */
using Tessel;

namespace Tessel.Tests.Authoring;

public class LevelRecordCheckerTests
{
    [Fact]
    public void SoundRecordPasses()
    {
        // The second piece spans two columns and (3,3) is the sole slot in column 3, so its place
        // is fixed and the first piece must take (2,0) and (2,1): one solution.
        var report = LevelRecordChecker.Check(new GameLevel("2,0|2,1|2,2|2,3|3,3|", "2,0-2,1-0,0|2,2-2,3-3,3-4,0|"), "sample");

        Assert.True(report.Passed, string.Join(" ", report.Problems));
        Assert.Equal(5, report.Slots);
        Assert.Equal(2, report.Pieces);
        Assert.Equal(new[] { 2, 3 }, report.PieceSizes);
        Assert.Equal(1, report.Solutions);
        Assert.True(report.SolverNodes > 0);
    }

    /// <summary>
    /// A tray cell is the piece's tray anchor plus the cell's offset from the first cell listed:
    /// 2,0-2,1-0,6 puts the second cell on (0,7). Pieces are numbered from 1 but board entries from
    /// 0, so the fourth entry is entry 3. In the column of five slots, the pieces of two and three
    /// cells can swap ends, which makes a second solution.
    /// </summary>
    [Theory]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|", "Slot (2,2) is no home cell of any piece")]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|2,1-2,2-2,3-4,0|", "Pieces 1 and 2 both have the home cell (2,1)")]
    [InlineData("2,0|2,1|2,2|2,3,x|", "2,0-2,1-0,0|2,2-2,3-4,0|", "Piece 2's home cell (2,3) is a stone")]
    [InlineData("2,0|2,1|2,2|", "2,0-2,1-0,0|2,2-2,3-4,0|", "Piece 2's home cell (2,3) is not a slot")]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|2,2-2,3-0,1|", "Pieces 1 and 2 overlap in the tray at (0,1)")]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|2,2-2,3-1,0|", "Pieces 1 and 2 touch in the tray")]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,1-0,6|2,2-2,3-4,0|", "Piece 1's tray cell (0,7) lies outside the tray grid")]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,1-16,0|2,2-2,3-4,0|2,2-3,3-17,0-r|", "tray cell (17,0) lies outside the tray grid")]
    [InlineData("2,0|2,1|2,2|2,7|", "2,0-2,1-0,0|2,2-2,7-4,0|", "Slot (2,7) lies outside the board area")]
    [InlineData("10,0|10,1|", "10,0-10,1-0,0|", "Slot (10,0) lies outside the board area")]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,2-0,0|2,1-2,3-4,0|", "Piece 1's cells do not form one connected group")]
    [InlineData("2,0|2,1|", "2,0-2,1-2,0-0,0|", "Piece 1 lists one cell twice")]
    [InlineData("2,0|2,1|", "2,0-2,1-0,0-r|", "no piece that is not a decoy")]
    [InlineData("2,0|2,1|2,2|2,3|2,4|", "2,0-2,1-0,0|2,2-2,3-2,4-4,0|", "more than one solution")]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|2,2-2,3-4,0|2,0-8,0-r|2,1-12,0-r|", "more than one solution")]
    [InlineData("2,0|2,1|2,2|2,3|", "2,0-2,1-2,2-0,0|2,3-3,3-4,0|", "no solution exists")]
    [InlineData("2,0|2,1|2,2|x,3|", "2,0-2,1-0,0|", "Board entry 3 \"x,3\" has a column that is not a whole number")]
    public void FaultsAreNamed(string positions, string pieces, string expected)
    {
        var report = LevelRecordChecker.Check(new GameLevel(positions, pieces), "sample");

        Assert.False(report.Passed);
        // Looks for part of one problem, since a record can break several rules at once.
        Assert.Contains(report.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void TooManyPiecesForThePalette()
    {
        var positions = string.Concat(Enumerable.Range(0, 7).Select(r => "0," + r + "|")) + string.Concat(Enumerable.Range(0, 5).Select(r => "2," + r + "|"));
        // Twelve one-cell pieces, two columns apart in tray rows 0 and 4, so that none overlap or
        // touch there.
        var pieces = string.Concat(Enumerable.Range(0, 7).Select(r => "0," + r + "-" + (2 * r) + ",0|")) +
                     string.Concat(Enumerable.Range(0, 5).Select(r => "2," + r + "-" + (2 * r) + ",4|"));

        var report = LevelRecordChecker.Check(new GameLevel(positions, pieces), "sample");

        Assert.Contains(report.Problems, p => p.Contains("12 pieces; the palette tells at most 11 apart", StringComparison.Ordinal));
    }

    /// <summary>
    /// Decoys are left out of the piece count and have a limit of their own.
    /// </summary>
    [Theory]
    [InlineData(1, "2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|2,2-2,3-4,0|", "The board has 4 slots; World 1 (Beginner) levels have 8 to 18")]
    [InlineData(1, "2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|2,2-2,3-4,0|", "The level has 2 pieces besides decoys")]
    [InlineData(1, "2,0|2,1|2,2|2,3,x|", "2,0-2,1-2,2-0,0|", "The board has stones; World 1 (Beginner) levels have none")]
    [InlineData(1, "2,0|2,1|2,2|2,3,x|", "2,0-2,1-2,2-0,0|", "The level has 1 piece besides decoys; World 1 (Beginner) levels have 3 to 5")]
    [InlineData(3, "2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|2,2-2,3-4,0|", "Piece 1 has 2 cells; World 3 (Master) pieces have 3 to 6")]
    [InlineData(2, "2,0|2,1|2,2|2,3|", "2,0-2,1-0,0|2,2-2,3-4,0|3,0-3,1-3,2-8,0-r|", "The level has 1 decoy; World 2 (Advanced) levels have none")]
    public void WorldTableIsEnforced(int world, string positions, string pieces, string expected)
    {
        var report = LevelRecordChecker.Check(new GameLevel(positions, pieces), "sample", WorldRules.ForWorld(world));

        Assert.Contains(report.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }
}
