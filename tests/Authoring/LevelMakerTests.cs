using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Authoring;

/// <summary>The level maker's commands, played headless with the pointer as an author would.</summary>
[Collection(PrefsCollection.Name)]
public sealed class LevelMakerTests : PrefsTestBase
{
    private readonly MakerSceneHost scene = new();

    protected override void CleanUp() => scene.Dispose();

    private string LastLog => LogLines[^1];

    /// <summary>A 2 by 2 blank grid with (1,1) switched off and the board recorded: the slots (0,0), (0,1), (1,0).</summary>
    private MakeLevelController ThreeSlotBoard()
    {
        var maker = scene.Open(1, 2);
        scene.Click((1, 1));
        maker.GeneratePositions();
        return maker;
    }

    [Fact]
    public void ABlankGridIsCutIntoPiecesThatAreLaidOutDraggedAndRecorded()
    {
        var maker = scene.Open(1, 2);
        Assert.Contains("Level maker: No start record at data/make-levels/World_1/Level_2.json: starting on a blank grid.", LogLines);
        Assert.Equal(4, maker.listSlots.Count);
        Assert.Empty(scene.Board.slots);
        Assert.Equal(new[] { "0,0", "0,1", "1,0", "1,1" },
            maker.listSlots.Select(t => t.transform.GetChild(0).gameObject.GetComponent<Text>()!.text));
        Assert.Equal(119, scene.Board.bottomSlots.Count);

        scene.Click((1, 1));
        Assert.False(scene.Cell(1, 1).isActive);
        Assert.Equal(0f, scene.Cell(1, 1).GetComponent<Image>()!.color.a);
        maker.GeneratePositions();
        Assert.Equal("0,0|0,1|1,0|", LastLog);
        Assert.Equal("0,0|0,1|1,0|", maker.gameLevel.positions);

        scene.Click((0, 0), (0, 1));
        maker.GeneratePieces();
        Assert.Equal("0,0-0,1-0,0|", LastLog);
        Assert.Equal(2, maker.totalTiles);
        Assert.Equal("", maker.gameLevel.pieces);
        Assert.Empty(scene.Board.pieces);

        scene.Click((1, 0));
        maker.GeneratePieces();
        Assert.Contains("0,0-0,1-0,0|1,0-0,0|", LogLines);
        Assert.Equal(3, maker.totalTiles);
        // Stored with tray places from the tray packer, so the two pieces do not lie on each other.
        var stored = LevelRecordReader.ReadPieces(maker.gameLevel.pieces);
        Assert.Equal(2, stored.Count);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1) }, stored[0].Cells);
        Assert.Equal("Laid out in the tray: " + maker.gameLevel.pieces, LastLog);
        Assert.DoesNotContain(LevelRecordChecker.Check(maker.gameLevel, "made").Problems, p => p.Contains("tray"));
        scene.host.Step();
        Assert.Equal(new[] { 0, 1 }, scene.Board.pieces.Select(p => p.id));
        Assert.All(scene.Board.pieces, p => Assert.Equal(p.bottomPosition, p.boardPositions[0]));

        scene.DragAnchorTo(scene.Piece(0), scene.TrayWorld(2, 1));
        scene.DragAnchorTo(scene.Piece(1), scene.TrayWorld(5, 3));
        Assert.Equal(new Vector2(2, 1), scene.Piece(0).boardPositions[0]);
        Assert.Same(MonoUtils.instance!.bottomRegion, scene.Piece(0).transform.parent);
        maker.AdjustPieces();
        Assert.Equal("0,0-0,1-2,1|1,0-5,3|", LastLog);
        Assert.Equal("0,0-0,1-2,1|1,0-5,3|", maker.gameLevel.pieces);
    }

    [Fact]
    public void ADecoyIsRecordedOnceAndFollowsThePiecesWhateverTheOrder()
    {
        var maker = ThreeSlotBoard();
        scene.Click((1, 0));
        maker.GetRedundant();
        Assert.Equal("1,0-0,0-r|", LastLog);
        int lines = LogLines.Count;
        maker.GetRedundant();
        Assert.Equal("1,0-0,0-r|", maker.redundantPiece);
        Assert.Equal("These cells are already recorded as a decoy.", maker.note);
        Assert.Equal(lines + 1, LogLines.Count);
        Assert.Equal(0, maker.totalTiles);

        // The decoy's cells stay free, so the next piece takes them in.
        scene.Click((0, 0), (0, 1));
        maker.GeneratePieces();
        Assert.Contains("0,0-0,1-1,0-0,0|1,0-0,0-r|", LogLines);
        Assert.Equal(2, scene.Board.pieces.Count);
        Assert.True(scene.Board.pieces[1].isRedundant);

        scene.DragAnchorTo(scene.Piece(1), scene.TrayWorld(9, 4));
        maker.AdjustPieces();
        Assert.EndsWith("|1,0-9,4-r|", LastLog);
    }

    [Fact]
    public void AStartRecordKeepsItsStonesAndPiecesAndANewCutReplacesThePieces()
    {
        scene.WriteStartRecord(2, 5, new GameLevel("0,0|1,0|2,0|0,1|3,0,x|", "0,0-1,0-1,2|2,0-0,1-6,2-r|").ToJson());
        var maker = scene.Open(2, 5);
        Assert.Equal(4, scene.Board.slots.Count);
        Assert.Equal(4, maker.listSlots.Count);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(6, 2) }, scene.Board.pieces.Select(p => p.bottomPosition));
        Assert.True(scene.Board.pieces[1].isRedundant);

        maker.GeneratePositions();
        Assert.Equal("0,0|1,0|2,0|0,1|3,0,x|", LastLog);
        maker.AdjustPieces();
        Assert.Equal("0,0-1,0-1,2|2,0-0,1-6,2-r|", LastLog);

        scene.Click((0, 0), (1, 0));
        maker.GeneratePieces();
        scene.Click((2, 0), (0, 1));
        maker.GeneratePieces();
        scene.host.Step();
        Assert.Equal(2, scene.Board.pieces.Count);
        Assert.Equal(new[] { 0, 1 }, scene.Board.pieces.Select(p => p.id));
        Assert.All(scene.Board.pieces, p => Assert.False(p.isRedundant));
        Assert.Equal(2, LevelRecordReader.ReadPieces(maker.gameLevel.pieces).Count);
    }

    [Fact]
    public void RecordingTheBoardAgainAfterPiecesDropsTheHiddenCellsAndKeepsTheCount()
    {
        var maker = scene.Open();
        maker.GeneratePositions();
        Assert.Equal("0,0|0,1|1,0|1,1|", LastLog);
        scene.Click((0, 0), (0, 1));
        maker.GeneratePieces();

        maker.GeneratePositions();
        Assert.Equal("1,0|1,1|", LastLog);
        Assert.Equal(2, maker.listSlots.Count);
        Assert.Equal(2, maker.totalTiles);
        Assert.Single(maker.pieces);

        scene.Click((1, 0));
        maker.GeneratePieces();
        Assert.Equal("0,0-0,1-0,0|1,0-0,0|", LastLog);
        Assert.Equal("", maker.gameLevel.pieces);
    }

    [Fact]
    public void CommandsWithNothingToWorkOnChangeNothing()
    {
        var maker = scene.Open();
        int lines = LogLines.Count;
        maker.GeneratePieces();
        maker.GetRedundant();
        Assert.Equal(lines, LogLines.Count);
        Assert.Empty(maker.pieces);
        Assert.Equal("", maker.redundantPiece);
        Assert.False(scene.Board.ShowHint());

        maker.AdjustPieces();
        Assert.Equal("", LastLog);
        Assert.Equal("", maker.gameLevel.pieces);

        // A board with no cell shown is not recorded.
        scene.Click((0, 0), (0, 1), (1, 0), (1, 1));
        maker.GeneratePositions();
        Assert.Equal("", maker.gameLevel.positions);
        Assert.StartsWith("No cell is shown", maker.note);
    }

    [Theory]
    [InlineData("", "No start record")]
    [InlineData("{\"positions\": 3}", "is damaged")]
    [InlineData("{\"positions\": \"0,0|1,x|\", \"pieces\": \"\"}", "could not be read")]
    public void AMissingOrDamagedStartRecordStartsABlankGridWithANote(string json, string note)
    {
        if (json.Length > 0) scene.WriteStartRecord(1, 1, json);
        var maker = scene.Open();
        Assert.Contains(note, maker.note);
        Assert.Contains(note, maker.noteText!.text.Replace('\n', ' '));
        Assert.Equal(4, maker.listSlots.Count);
        Assert.Equal("", maker.gameLevel.positions);
    }

    [Fact]
    public void ADroppedPieceSnapsWithinTwoTenthsAndOtherwiseGoesBackToItsLastPlace()
    {
        var maker = ThreeSlotBoard();
        scene.Click((0, 0), (0, 1));
        maker.GeneratePieces();
        scene.Click((1, 0));
        maker.GeneratePieces();
        scene.host.Step();
        var piece = scene.Piece(1);
        var laidOut = piece.transform.position;
        var place = piece.boardPositions[0];

        // Never snapped: a miss returns it to where it was laid out, not to the origin.
        scene.DragAnchorTo(piece, scene.TrayWorld(12, 3) + new Vector3(0.205f, 0, 0));
        Assert.Equal(Piece.Status.OnBottom, piece.status);
        Assert.True(Vector3.Distance(laidOut, piece.transform.position) < 1e-3f);
        Assert.Equal(place, piece.boardPositions[0]);

        scene.DragAnchorTo(piece, scene.TrayWorld(12, 3) + new Vector3(0.19f, 0, 0));
        Assert.Equal(new Vector2(12, 3), piece.boardPositions[0]);
        Assert.Equal(Piece.Status.OnTween, piece.status);

        // A tap on a snapped piece sends it back to the place of its last snap.
        var at = piece.tileCenter.transform.position;
        scene.host.Press(at);
        scene.host.Release(at);
        scene.host.StepSeconds(1f);
        Assert.True(Vector3.Distance(scene.TrayWorld(12, 3), piece.transform.position) < 1e-3f);
        Assert.Equal(Piece.Status.OnBottom, piece.status);
        Assert.Equal(Const.SCALED_TILE, piece.transform.localScale.X, 1e-4f);

        // Caught in flight, it follows the pointer and not the flight.
        scene.DragAnchorTo(piece, scene.TrayWorld(2, 6) + new Vector3(0, 2f, 0), steps: 1, flight: 0.05f);
        Assert.Equal(Piece.Status.OnTween, piece.status);
        at = piece.tileCenter.transform.position;
        scene.host.Press(at);
        scene.host.StepSeconds(1f);
        Assert.Equal(at, piece.transform.position);
        Assert.Equal(Piece.Status.Dragging, piece.status);
    }

    [Fact]
    public void ASteadyDragOfAnAuthoringPieceAllocatesNothing()
    {
        scene.WriteStartRecord(1, 1, new GameLevel("0,0|0,1|1,0|", "0,0-0,1-2,1|1,0-5,3|").ToJson());
        scene.Open();
        var start = scene.host.ToScreen(scene.Piece(0).tileCenter.transform.position);
        scene.host.PressScreen(start);
        var piece = scene.Piece(0);
        int fits = 0, misses = 0;
        void Frame(int k)
        {
            // Round and round over the tray, so the match test finds a fit on some steps and none on others.
            Input.PostPointerMove(start + new Vector2(MathF.Sin(k * 0.1f) * 120f, MathF.Cos(k * 0.1f) * 40f));
            scene.host.Step();
            scene.host.Draw();
            if (piece.matches.Count == piece.tiles.Count) fits++;
            else misses++;
        }
        for (int k = 0; k < 200; k++) Frame(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 200; k < 400; k++) Frame(k);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Piece.Status.Dragging, piece.status);
        Assert.True(fits > 0 && misses > 0, fits + " fits, " + misses + " misses");
    }

    [Fact]
    public void HintsShowEachPieceInTheTrayOnceDecoysIncluded()
    {
        scene.WriteStartRecord(1, 1, new GameLevel("0,0|0,1|1,0|", "0,0-0,1-2,1|1,0-5,3|1,0-9,3-r|").ToJson());
        var maker = scene.Open();
        scene.DragAnchorTo(scene.Piece(0), scene.TrayWorld(12, 1));

        maker.ShowHint();
        maker.ShowHint();
        maker.ShowHint();
        scene.host.StepSeconds(0.5f);
        Assert.Equal(new[] { 1, 2 }, scene.Board.hintPieces.Select(h => h.id));
        Assert.Equal("No piece in the tray is left without a hint.", maker.note);
        var hint = scene.Board.hintPieces[0];
        Assert.Same(MonoUtils.instance!.hintPiecesTransform, hint.transform.parent);
        Assert.Equal(Vector3.One, hint.transform.localScale);
        Assert.Equal(TileRegion.GetLocalPosition(1, 0), hint.transform.localPosition);
        Assert.All(hint.tiles, t => Assert.False(t.GetComponent<Image>()!.raycastTarget));
    }

    [Fact]
    public void ExportWritesAPassingRecordAtomicallyAndRefusesAFailingOneUnlessForced()
    {
        string outFile = Path.Combine(scene.scratch, "out", "made.json");
        var maker = scene.Open(columns: 1, rows: 4, exportPath: outFile);
        Assert.False(maker.Export());
        Assert.StartsWith("Nothing to export yet", maker.note);

        // A column of four cut into a domino and two single cells: the domino fits three ways.
        maker.GeneratePositions();
        scene.Click((0, 0), (0, 1));
        maker.GeneratePieces();
        scene.Click((0, 2));
        maker.GeneratePieces();
        scene.Click((0, 3));
        maker.GeneratePieces();
        Assert.False(maker.Export());
        Assert.Contains("more than one solution", maker.note);
        Assert.Contains("Shift+E", maker.note);
        Assert.False(File.Exists(outFile));

        // Shift+E forces it.
        Input.PostKeyDown(Key.Shift);
        scene.host.PressKey(Key.E);
        Input.PostKeyUp(Key.Shift);
        scene.host.Step();
        Assert.StartsWith("Exported to " + outFile + ", although the checker rejects it", maker.note);
        var written = LevelLibrary.LoadFile(outFile, "export");
        Assert.Equal("0,0|0,1|0,2|0,3|", written.positions);
        Assert.Equal(maker.gameLevel.pieces, written.pieces);
        Assert.Matches("^[0-9,|-]+$", written.pieces);
        Assert.Equal(new[] { "made.json" }, Directory.GetFiles(Path.GetDirectoryName(outFile)!).Select(Path.GetFileName));
    }

    [Fact]
    public void ExportNeverWritesOverTheShippedLevelsUnlessTold()
    {
        string shipped = Path.Combine(scene.root, "levels", "World_1", "Level_1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        File.WriteAllText(shipped, "kept");
        scene.WriteStartRecord(1, 1, new GameLevel("0,0|0,1|1,0|", "0,0-0,1-2,1|1,0-5,3|").ToJson());

        var maker = scene.Open(exportPath: shipped);
        Assert.False(maker.Export());
        Assert.Contains("among the game's own levels", maker.note);
        Assert.Equal("kept", File.ReadAllText(shipped));
        scene.Dispose();

        using var again = new MakerSceneHost();
        Directory.CreateDirectory(Path.Combine(again.root, "levels"));
        again.WriteStartRecord(1, 1, new GameLevel("0,0|0,1|1,0|", "0,0-0,1-2,1|1,0-5,3|").ToJson());
        string target = Path.Combine(again.root, "levels", "World_1", "Level_1.json");
        Assert.True(again.Open(exportPath: target, overwrite: true).Export());
        Assert.Equal("0,0-0,1-2,1|1,0-5,3|", LevelLibrary.LoadFile(target, "shipped").pieces);
    }

    [Fact]
    public void ACutThatDoesNotFitApartIsArrangedOffTheMainThreadWhileFramesGoOn()
    {
        // Ten columns of seven cells: at most nine fit side by side in the tray without touching,
        // so the packer spends its whole search before it gives up.
        var maker = scene.Open(1, 3, columns: 10, rows: 7);
        maker.GeneratePositions();
        for (int col = 0; col < 10; col++)
        {
            scene.Click(Enumerable.Range(0, 7).Select(row => (col, row)).ToArray());
            maker.GeneratePieces();
        }

        Assert.True(maker.isArranging);
        Assert.Equal(MakeLevelController.ArrangingNote, maker.note);
        Assert.Empty(scene.Board.pieces);
        Assert.False(maker.Export());
        Assert.StartsWith("Still arranging", maker.note);

        int frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (maker.isArranging && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            scene.host.Step();
            frames++;
            Thread.Sleep(1);
        }
        Assert.False(maker.isArranging, "the tray packer did not finish");
        Assert.True(frames > 0);
        Assert.Equal(10, scene.Board.pieces.Count);
        Assert.Contains("on top of each other, since they do not fit apart", maker.note);
        Assert.All(LevelRecordReader.ReadPieces(maker.gameLevel.pieces), p => Assert.Equal(Vector2.Zero, p.BottomPosition));

        maker.ArrangeTray();
        Assert.True(maker.isArranging);
        scene.Dispose();
        Assert.False(maker.isArranging);
    }

    [Theory]
    [InlineData("folder link", false)]
    [InlineData("file link", false)]
    [InlineData("folder beside the levels", true)]
    public void ExportThroughALinkIntoTheShippedLevelsIsRefused(string way, bool allowed)
    {
        string shipped = Path.Combine(scene.root, "levels", "World_1", "Level_1.json");
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        File.WriteAllText(shipped, "kept");
        scene.WriteStartRecord(1, 1, new GameLevel("0,0|0,1|1,0|", "0,0-0,1-2,1|1,0-5,3|").ToJson());
        string target;
        switch (way)
        {
            case "folder link":
                string link = Path.Combine(scene.scratch, "link");
                Directory.CreateSymbolicLink(link, Path.GetDirectoryName(shipped)!);
                target = Path.Combine(link, "Level_1.json");
                break;
            case "file link":
                target = Path.Combine(scene.scratch, "made.json");
                File.CreateSymbolicLink(target, shipped);
                break;
            default:
                target = Path.Combine(scene.root, "levels-mine", "Level_1.json");
                break;
        }

        var maker = scene.Open(exportPath: target);
        Assert.Equal(allowed, maker.Export());
        Assert.Equal("kept", File.ReadAllText(shipped));
        if (allowed)
        {
            Assert.Equal("0,0-0,1-2,1|1,0-5,3|", LevelLibrary.LoadFile(target, "beside").pieces);
            return;
        }
        Assert.Contains("which leads to " + shipped + ", is among the game's own levels", maker.note);
        Assert.Contains("--overwrite-levels", maker.note);
    }

    [Fact]
    public void SavingStoresTheBoardStateUnderTheMakersOwnWorldAndLevel()
    {
        GameState.chosenWorld = 4;
        GameState.chosenLevel = 80;
        Utils.SetLevelData(3, 7, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"2,1\"}]}");
        var maker = scene.Open(3, 7);
        Assert.Single(maker.levelPrefs.piecesPrefs!);
        maker.OnComplete();
        Assert.Equal("On Complete", LastLog);
        Assert.Equal(maker.levelPrefs.ToJson(), Utils.GetLevelData(3, 7));
        Assert.Equal("", Utils.GetLevelData(4, 80));
        GameState.chosenWorld = GameState.chosenLevel = 1;
    }

    [Fact]
    public void ASaveThatFailsIsNotCalledSaved()
    {
        string store = Path.Combine(scene.scratch, PreferenceStore.DefaultFileName);
        // A folder under the temporary file's name stops the save, for root too.
        Directory.CreateDirectory(store + ".tmp");
        PlayerPrefs.Store = PreferenceStore.Open(store);
        var maker = scene.Open(3, 7);
        maker.OnComplete();
        Assert.StartsWith("Not saved: the level maker cannot write to " + scene.scratch, maker.note);
        Assert.False(File.Exists(store));
    }

    [Fact]
    public void ButtonsAndKeysRunTheCommandsAndTheReportFollows()
    {
        var maker = ThreeSlotBoard();
        Assert.Contains("Board: 3 slots recorded.", maker.reportText!.text);
        scene.Click((0, 0), (0, 1));
        scene.host.PressKey(Key.K);
        Assert.Equal("0,0-0,1-0,0|", LastLog);
        Assert.Contains("Cut: 1 piece holding 2 of 3 slots.", maker.reportText.text);

        scene.Click((1, 0));
        var pieceButton = GameObjectNamed("Piece Button");
        scene.host.Click(pieceButton.transform.position);
        Assert.Contains("0,0-0,1-0,0|1,0-0,0|", LogLines);
        Assert.Contains("Solutions: exactly one", maker.reportText.text);
        Assert.Contains("Checker: the record passes", maker.reportText.text);
        Assert.True(Utils.IsMakingLevel());

        scene.Dispose();
        Assert.False(Utils.IsMakingLevel());
    }

    private GameObject GameObjectNamed(string name)
    {
        foreach (var root in scene.host.world.Roots)
        {
            var found = Find(root, name);
            if (found != null) return found;
        }
        throw new InvalidOperationException("No object called " + name);
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var child in t.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }
}
