/*
 * Feeds damaged level records, saved boards and level files to the reader and to the game scene.
 * The first class calls LevelLibrary.Parse and LevelRecordReader directly and checks the error's
 * type, level name, wording and length. The second stores the damage first, then opens the scene,
 * and checks the on-screen message, the log and whether play is allowed. A damaged level blocks
 * play, whereas a damaged save only sends the pieces back to the tray. The scene class shares the
 * prefs collection because it writes saved data, and xUnit runs the classes of one collection one
 * after another.
 */
using System.Diagnostics;
using System.Text;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;
using Tessel.Tests.Util;
using Tessel.Tests.Window;

namespace Tessel.Tests.Puzzle;

/// <summary>
/// Level records and saved boards that are damaged in ways a careless editor or a hostile file
/// produces: each is refused with its own error or read as its documented default.
/// </summary>
public sealed class DamagedRecordReadingTests
{
    public static TheoryData<string, string> BrokenJson => new()
    {
        { "escaped half pair in positions", "{\"positions\": \"0,0|\\ud800\", \"pieces\": \"\"}" },
        { "escaped half pair in pieces", "{\"positions\": \"0,0|\", \"pieces\": \"\\udc00\"}" },
        { "escaped half pair in a member name", "{\"posi\\ud800tions\": \"0,0|\", \"pieces\": \"\"}" },
        { "raw half pair", "{\"positions\": \"0,0|{D800}\", \"pieces\": \"\"}" },
        { "deep nesting", new string('[', 100_000) },
    };

    [Theory]
    [MemberData(nameof(BrokenJson))]
    public void BrokenTextInARecordIsALevelFormatErrorNamingTheLevel(string what, string json)
    {
        // The argument only labels the case in the test results, and the discard counts as its
        // use.
        _ = what;
        json = CodeUnits.Expand(json);
        // Parsing and reading share one lambda, so either step may refuse the text, but both are
        // given the level name that the error must carry.
        var error = Assert.Throws<LevelFormatException>(
            () => LevelRecordReader.Read(LevelLibrary.Parse(json, "World 3, level 4"), "World 3, level 4"));

        Assert.Equal("World 3, level 4", error.Level);
        Assert.EndsWith(".", error.Message);
    }

    [Fact]
    public void ALongPieceRecordIsRefusedAtAGlanceAndAnErrorWithinTheCapsQuotesOnlyAnExcerpt()
    {
        var record = new StringBuilder();
        // Cells run through columns 0 to 49 and then start the next row, so cell 200 is the first
        // to read "0,4".
        for (int i = 0; i < 100_000; i++) record.Append(i % 50).Append(',').Append(i / 50).Append('-');
        string huge = record.ToString() + "3,3";
        // Cuts the text just before cell 200, keeping cells 0 to 199, and puts "x,3" in its place.
        // That stays under the cap of 256 piece cells, so the reader gets as far as the bad
        // element and names it by its zero-based index.
        string bad = huge[..huge.IndexOf("0,4-", StringComparison.Ordinal)] + "x,3-3,3";

        var watch = Stopwatch.StartNew();
        var tooLarge = Assert.Throws<LevelFormatException>(() => LevelRecordReader.ReadPieces(huge));
        var error = Assert.Throws<LevelFormatException>(() => LevelRecordReader.ReadPieces(bad));
        watch.Stop();

        // One limit covers both reads, so the huge text has to be turned down by its length and
        // not after parsing 100,000 cells.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"Reading took {watch.Elapsed.TotalMilliseconds:F0} ms.");
        Assert.StartsWith("The pieces text is ", tooLarge.Message);
        Assert.Contains("element 200 \"x,3\"", error.Message);
        Assert.True(error.Message.Length < 300, $"The message is {error.Message.Length} characters long.");
    }

    [Fact]
    public void AVeryLongBoardEntryIsQuotedAsAnExcerpt()
    {
        // With "0,0|" in front and ",1" behind, the text is 4 characters under the cap. The
        // failure is therefore about the entry itself and not the total length, and the message
        // must shorten what it quotes.
        string entry = new string('7', LevelRecordReader.MAX_TEXT_LENGTH - 10) + ",1";
        var error = Assert.Throws<LevelFormatException>(() => LevelRecordReader.ReadPositions("0,0|" + entry));

        Assert.StartsWith("Board entry 1 \"7777", error.Message);
        Assert.Contains("...\"", error.Message);
        Assert.True(error.Message.Length < 300, $"The message is {error.Message.Length} characters long.");
    }

    [Theory]
    // entries, piece records, cells per piece: just within the caps reads, one past them is refused
    [InlineData(LevelRecordReader.MAX_BOARD_ENTRIES, 1, 1, null)]
    [InlineData(LevelRecordReader.MAX_BOARD_ENTRIES + 1, 1, 1, "The positions text holds 129 board entries; a level holds at most 128")]
    [InlineData(1, LevelRecordReader.MAX_PIECE_RECORDS, 4, null)]
    [InlineData(1, LevelRecordReader.MAX_PIECE_RECORDS + 1, 1, "The pieces text holds 65 piece records; a level holds at most 64")]
    [InlineData(1, 8, LevelRecordReader.MAX_PIECE_CELLS / 8, null)]
    [InlineData(1, 8, LevelRecordReader.MAX_PIECE_CELLS / 8 + 1, "The pieces text holds 264 piece cells; a level holds at most 256")]
    public void ARecordTooLargeForPlayIsRefusedAsDamagedBeforeItIsTakenApart(int entries, int pieces, int cellsPerPiece, string? problem)
    {
        var positions = new StringBuilder();
        // Ten columns to a row keep the entries distinct: entry 127 is "7,12".
        for (int i = 0; i < entries; i++) positions.Append(i % 10).Append(',').Append(i / 10).Append('|');
        var piecesText = new StringBuilder();
        for (int p = 0; p < pieces; p++)
        {
            // The row is the piece's index, so no two pieces share a cell. These cells need not
            // lie on the board: the cases with a single entry still read, so the reader does not
            // compare the two texts.
            for (int c = 0; c < cellsPerPiece; c++) piecesText.Append(c).Append(',').Append(p).Append('-');
            // The last pair is the tray place and r the redundant mark. Neither counts as a cell,
            // which is why the sum below is exactly pieces * cellsPerPiece; 8 pieces of 33 cells
            // make 264.
            piecesText.Append("0,0-r|");
        }
        var level = new GameLevel(positions.ToString(), piecesText.ToString());

        if (problem == null)
        {
            // SizeProblem returns null for a record within the caps and the problem's text
            // otherwise, without throwing. Read turns that same text into the exception, so both
            // are checked.
            Assert.Null(LevelRecordReader.SizeProblem(level));
            var read = LevelRecordReader.Read(level);
            Assert.Equal((entries, pieces, pieces * cellsPerPiece), (read.Entries.Count, read.Pieces.Count, read.Pieces.Sum(r => r.Cells.Count)));
            return;
        }
        Assert.StartsWith(problem, LevelRecordReader.SizeProblem(level));
        var error = Assert.Throws<LevelFormatException>(() => LevelRecordReader.Read(level, "World 1, level 1"));
        Assert.Contains(problem, error.Message);
        Assert.EndsWith("so this record is damaged or no level of this game.", error.Message);
    }
}

/// <summary>The same damage met by the game scene: a message on screen or a tray of pieces, never a blank board.</summary>
[Collection(PrefsCollection.Name)]
public sealed class DamagedRecordSceneTests : GameSceneTestBase
{
    /// <summary>
    /// Three slots and two pieces that cover them exactly, at tray places (1,1) and (5,1). The
    /// record is sound, so what goes wrong in the saved-board test comes from the save.
    /// </summary>
    private const string Positions = "0,0|1,0|0,1|";
    private const string Pieces = "0,0-1,0-1,1|0,1-5,1|";

    [Fact]
    public async Task ARecordOfThousandsOfCellsIsRefusedAsDamagedAtOnceAndNoBoardIsBuilt()
    {
        var positions = new StringBuilder();
        // The 22,500 entries take 51,000 digits for the columns, as many for the rows and 45,000
        // separators, which gives the 147,000 characters quoted in the log.
        for (int c = 0; c < 150; c++)
        for (int r = 0; r < 150; r++)
            positions.Append(c).Append(',').Append(r).Append('|');
        scene.WriteLevelText(1, 1, new GameLevel(positions.ToString(), "").ToJson());

        // Open is synchronous, so it runs on a pool thread where WaitAsync can fail the test after
        // five seconds instead of waiting for it to return.
        await Task.Run(() => scene.Open()).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal("World 1, level 1 could not be opened.\nIts level record is damaged:\nthe log says where.", scene.Controller.messageText!.text);
        Assert.Contains(LogLines, l => l.StartsWith("error:") && l.Contains("The positions text is 147000 characters long"));
        Assert.Empty(scene.Board.slots);
        Assert.False(GameState.canPlay);
    }

    [Fact]
    public void ALevelRecordEscapingHalfASurrogatePairShowsTheDamagedRecordMessage()
    {
        // Written as raw text, so the broken escape reaches the file as it stands.
        scene.WriteLevelText(1, 1, "{\"positions\": \"0,0|\\ud800\", \"pieces\": \"0,0-1,1\"}");
        scene.Open();

        Assert.Equal("World 1, level 1 could not be opened.\nIts level record is damaged:\nthe log says where.", scene.Controller.messageText!.text);
        // The screen text is the same as for an oversized record, so only the log tells the two
        // causes apart.
        Assert.Contains(LogLines, l => l.StartsWith("error:") && l.Contains("surrogate"));
        Assert.False(GameState.canPlay);
    }

    [Theory]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"\\ud800\"}]}")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0{D800}\"}]}")]
    [InlineData("{\"\\udc00\":1,\"piecesPrefs\":[]}")]
    [InlineData("{DC00}")]
    public void ASavedBoardHoldingHalfASurrogatePairStartsThePiecesInTheTrayAndSaysSo(string saved)
    {
        // The save has to be in place before Open, which reads it while building the board.
        Utils.SetLevelData(1, 1, CodeUnits.Expand(saved));
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();

        Assert.Equal(2, scene.Board.pieces.Count);
        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.Equal(3, scene.Board.slots.Count);
        // The damage is reported in a single line naming the level, and that is the only line
        // logged, so the level itself opened without complaint.
        Assert.Contains("World 1, level 1", Assert.Single(LogLines));
        Assert.True(GameState.canPlay);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("oversized file")]
    public async Task ALevelFileThatIsNoRegularFileIsReportedAsUnreadable(string what)
    {
        string path = Path.Combine(Application.dataPath, LevelLibrary.ResourcePath(1, 1));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Opening a pipe for reading blocks until a writer appears, and none does here, so a plain
        // open would hang until the timeout below. This case needs the mkfifo command, and its
        // exit status is checked first.
        if (what == "pipe") Assert.Equal(0, Command.Run("mkfifo", path).status);
        else if (what == "folder") Directory.CreateDirectory(path);
        else using (var big = new FileStream(path, FileMode.CreateNew)) big.SetLength(LevelLibrary.MAX_FILE_BYTES + 1L);

        await Task.Run(() => scene.Open()).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("World 1, level 1 could not be opened.\nIts level file is missing or unreadable:\nreinstall the game's data folder.", scene.Controller.messageText!.text);
    }
}
