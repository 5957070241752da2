/*
 * Checks how LevelRecordReader turns level text into board entries and pieces, and how it reports
 * text it can't read. Records are split by "|", the fields of an entry by "," and the elements of
 * a piece by "-". ReadPositions and ReadPieces are called directly for text that parses, while the
 * failure tests pass both texts to Read in a GameLevel and expect a LevelFormatException. Empty
 * records are skipped, but a record with content must be complete and hold whole numbers.
 */
using System.Numerics;
using Tessel;

namespace Tessel.Tests.Puzzle;

public class LevelRecordReaderTests
{
    /// <summary>
    /// Two fields make a slot and a third makes a stone, whatever it holds; fields after that are
    /// ignored, as in "1,0,x,extra". The last row keeps both stones at (5,6), whereas Read rejects
    /// a second slot on the same cell.
    /// </summary>
    [Theory]
    [InlineData("0,0|0,1|1,0|", "0,0 0,1 1,0", "")]
    [InlineData("3,4,", "", "3,4")]                       // an empty third field still makes a stone
    [InlineData("3,4", "3,4", "")]
    [InlineData("3, 4", "3,4", "")]                       // blanks around numbers are accepted
    [InlineData(" +3 ,4 |", "3,4", "")]
    [InlineData("0,0|0,0,x|", "0,0", "0,0")]              // a slot and a stone may share a cell
    [InlineData("||0,0||1,0,x,extra|||2,1", "0,0 2,1", "1,0")]
    [InlineData("5,6,x|0,0|5,6,x", "0,0", "5,6 5,6")]
    public void BoardEntriesAreSlotsOrStones(string positions, string slots, string stones)
    {
        var entries = LevelRecordReader.ReadPositions(positions);

        Assert.Equal(slots, Cells(entries, stone: false));
        Assert.Equal(stones, Cells(entries, stone: true));
    }

    [Fact]
    public void BoardEntriesKeepTheirTextOrder()
    {
        var entries = LevelRecordReader.ReadPositions("2,1|0,0,x|1,0|0,0|");

        // Slots and stones stay mixed in one list, so the stone at (0,0) comes second and the slot
        // on the same cell fourth. The comparison relies on BoardEntry being equal by value.
        Assert.Equal(
            new[] { new BoardEntry(new Vector2(2, 1), false), new BoardEntry(new Vector2(0, 0), true), new BoardEntry(new Vector2(1, 0), false), new BoardEntry(new Vector2(0, 0), false) },
            entries);
    }

    [Fact]
    public void PiecesExampleReadsCellsTrayPositionAndMark()
    {
        // The first element is both a cell and the anchor, and the last one before any "r" is the
        // tray position. The first record thus gives three cells and tray position (4,1), the
        // second gives two cells and (6,1).
        var pieces = LevelRecordReader.ReadPieces("0,0-0,1-1,0-4,1|2,0-3,0-6,1-r|");

        Assert.Equal(2, pieces.Count);
        Assert.Equal(0, pieces[0].Id);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0) }, pieces[0].Cells);
        Assert.Equal(new Vector2(0, 0), pieces[0].Anchor);
        Assert.Equal(new Vector2(4, 1), pieces[0].BottomPosition);
        Assert.False(pieces[0].IsRedundant);
        Assert.Equal(1, pieces[1].Id);
        Assert.Equal(new[] { new Vector2(2, 0), new Vector2(3, 0) }, pieces[1].Cells);
        Assert.Equal(new Vector2(6, 1), pieces[1].BottomPosition);
        Assert.True(pieces[1].IsRedundant);
    }

    [Theory]
    [InlineData("|1,1-0,0||", 1, "1,1", "0,0", false)]              // ids count non-empty records only
    [InlineData("|4,2,9--5,2--0,0,7-r|", 1, "4,2 5,2", "0,0", true)] // doubled "-" and extra fields change nothing
    [InlineData("3,0-3,1-2,0-7,4-r", 1, "3,0 3,1 2,0", "7,4", true)]
    [InlineData("0,0-1,0-r|2,2-3,3-1,1|", 2, "2,2 3,3", "1,1", false)]
    public void PieceRecordsSkipEmptyPartsAndReadTheLastRecord(string text, int count, string cells, string bottom, bool redundant)
    {
        var pieces = LevelRecordReader.ReadPieces(text);

        Assert.Equal(count, pieces.Count);
        // Checking the last record shows that nothing leaks from the one before: in the fourth row
        // the first piece has the "r" mark, yet the second reads as not redundant.
        var last = pieces[^1];
        Assert.Equal(count - 1, last.Id);
        Assert.Equal(cells, string.Join(" ", last.Cells.Select(c => (int)c.X + "," + (int)c.Y)));
        Assert.Equal(bottom, (int)last.BottomPosition.X + "," + (int)last.BottomPosition.Y);
        Assert.Equal(redundant, last.IsRedundant);
    }

    /// <summary>
    /// Text without any piece record gives an empty list, not an error, unlike positions text
    /// without entries, which makes Read throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("|||")]
    public void EmptyPiecesTextHasNoPieces(string pieces)
    {
        Assert.Empty(LevelRecordReader.ReadPieces(pieces));
    }

    /// <summary>
    /// Entries, records and elements are numbered from 0 in the messages, so "3" in "0,0|3|" is
    /// board entry 1. A piece needs at least one cell and a tray position besides the mark. An "r"
    /// counts as the mark only at the end: in "0,0-r-1,1" it is read as an element and fails for
    /// having one field. The row 99999999999 is refused because it is too large for a 32-bit
    /// integer.
    /// </summary>
    [Theory]
    [InlineData("", "0,0-1,0|", "holds no board entry")]
    [InlineData("|||", "0,0-1,0|", "holds no board entry")]
    [InlineData("0,0|3|", "0,0-1,0|", "Board entry 1 \"3\" has only one field")]
    [InlineData("0,0|a,1|", "0,0-1,0|", "Board entry 1 \"a,1\" has a column that is not a whole number: \"a\"")]
    [InlineData("0,0|1,1.5", "0,0-1,0|", "Board entry 1 \"1,1.5\" has a row that is not a whole number: \"1.5\"")]
    [InlineData("0,0|1,99999999999", "0,0-1,0|", "Board entry 1 \"1,99999999999\" has a row that is not a whole number")]
    [InlineData("0,0|1,0|0,0|", "0,0-1,0|", "Board entry 2 \"0,0\" is a second slot at (0,0), already board entry 0 \"0,0\"")]
    [InlineData("0,0|", "0,0-1,0|2,0|", "Piece record 1 \"2,0\" has only one element")]
    [InlineData("0,0|", "0,0-1,0|2,0-r|", "Piece record 1 \"2,0-r\" has only one element besides the \"r\" mark")]
    [InlineData("0,0|", "r|", "Piece record 0 \"r\" has no element besides the \"r\" mark")]
    [InlineData("0,0|", "0,0-1,0|1,1-x,2-5,5|", "Piece record 1 \"1,1-x,2-5,5\", element 1 \"x,2\", has a column that is not a whole number: \"x\"")]
    [InlineData("0,0|", "0,0-3-1,1|", "Piece record 0 \"0,0-3-1,1\", element 1 \"3\", has only one field")]
    [InlineData("0,0|", "0,0-r-1,1|", "element 1 \"r\", has only one field")]
    public void BrokenRecordsNameTheEntryAndTheProblem(string positions, string pieces, string expected)
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelRecordReader.Read(new GameLevel(positions, pieces)));

        Assert.Contains(expected, error.Message);
        // Read was given no level name here, so the error carries none.
        Assert.Null(error.Level);
        Assert.EndsWith(".", error.Message);
    }

    [Fact]
    public void CallerNamesTheLevelInTheError()
    {
        // The broken entry is in the positions, so the empty pieces text plays no part in the
        // error. Message is the level name, a colon and the problem, while Problem leaves the name
        // out.
        var error = Assert.Throws<LevelFormatException>(
            () => LevelRecordReader.Read(new GameLevel("0,0|b,1|", ""), "World 2, level 7"));

        Assert.Equal("World 2, level 7", error.Level);
        Assert.StartsWith("World 2, level 7: Board entry 1 \"b,1\"", error.Message);
        Assert.DoesNotContain("World", error.Problem);
    }

    /// <summary>
    /// Joins the cells of one kind in list order, as in "0,0 2,1", so that a row can state its
    /// expected result as plain text.
    /// </summary>
    private static string Cells(IEnumerable<BoardEntry> entries, bool stone) =>
        string.Join(" ", entries.Where(e => e.IsStone == stone).Select(e => e.Column + "," + e.Row));
}
