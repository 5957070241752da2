/*
 * Drives the level maker scene on a headless host with simulated clicks, drags and keys, then
 * checks the grid, the record, the undo history and the notes shown to the designer. A test opens
 * the scene first; Stroke and Ctrl then send input, and Shown reads the grid back. The usual path
 * is to switch off unwanted cells, record the board, switch off the cells of a piece and record
 * that piece, until the board is cut up. The scenes, the trial and the preference store are
 * reached through statics, so CleanUp has to reset them between tests.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Authoring;

/// <summary>Making a level as a designer does: painting the grid, the grid commands, undo and redo, and trying the level on the game's board.</summary>
[Collection(PrefsCollection.Name)]
public sealed class MakerEditingTests : PrefsTestBase
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own host and folders. As a
    /// field initializer, this runs before the base class constructor.
    /// </summary>
    private readonly MakerSceneHost scene = new();

    /// <summary>
    /// A test that stops in the middle of a trial would otherwise leave its resume state and trial
    /// to the next one. Disposing the scene also puts the data paths back and deletes the temporary
    /// folders.
    /// </summary>
    protected override void CleanUp()
    {
        MakeLevelScene.resume = null;
        LevelTrial.End();
        scene.Dispose();
    }

    /// <summary>
    /// Lists the cells column by column, so cell (c, r) is at index c * rows + r; in a grid of
    /// three rows (1,0) is entry 3.
    /// </summary>
    private bool[] Shown(int columns, int rows)
    {
        var shown = new List<bool>();
        for (int c = 0; c < columns; c++)
        for (int r = 0; r < rows; r++) shown.Add(scene.Cell(c, r).isActive);
        return shown.ToArray();
    }

    /// <summary>
    /// With one step the pointer jumps straight to the last cell; more steps also put it down at
    /// points on the way.
    /// </summary>
    private void Stroke((int col, int row) from, (int col, int row) to, int steps = 1)
    {
        var a = scene.Cell(from.col, from.row).transform.position;
        var b = scene.Cell(to.col, to.row).transform.position;
        scene.host.Drag(a, b, steps);
    }

    /// <summary>
    /// Control must stay down while the key is pressed, or the scene would see the plain key. The
    /// step at the end gives it a frame after the release.
    /// </summary>
    private void Ctrl(Key key)
    {
        Input.PostKeyDown(Key.Control);
        scene.host.PressKey(key);
        Input.PostKeyUp(Key.Control);
        scene.host.Step();
    }

    [Fact]
    public void ADragPaintsEveryCellItPassesToTheStateOfTheFirstAndIsOneStepToUndo()
    {
        var maker = scene.Open(1, 3, columns: 3, rows: 3);
        // One quick move from (0,0) to (2,0) crosses (1,0) without a drag step on it.
        Stroke((0, 0), (2, 0));
        // Entries 0, 3 and 6 are row 0 of the three columns, the cells the stroke switched off.
        Assert.Equal(new[] { false, true, true, false, true, true, false, true, true }, Shown(3, 3));
        Assert.Equal(1, maker.history.UndoCount);

        // A stroke from a switched-off cell switches on, and leaves cells already on as they are.
        Stroke((1, 0), (1, 2), steps: 4);
        Assert.Equal(new[] { false, true, true, true, true, true, false, true, true }, Shown(3, 3));

        // A click is a stroke of one cell.
        scene.Click((2, 2));
        Assert.False(scene.Cell(2, 2).isActive);

        // Two undos take back the click and the second stroke, leaving the grid as the first
        // stroke made it.
        Ctrl(Key.Z);
        Ctrl(Key.Z);
        Assert.Equal(new[] { false, true, true, false, true, true, false, true, true }, Shown(3, 3));
        Ctrl(Key.Z);
        Assert.Equal("Undone: the 3 cells painted. Ctrl+Y does it again.", maker.note);
        Assert.All(Shown(3, 3), Assert.True);
        // Two redos bring back the two strokes but not the click, so (2,2) is still on.
        Ctrl(Key.Y);
        Ctrl(Key.Y);
        Assert.Equal(new[] { false, true, true, true, true, true, false, true, true }, Shown(3, 3));
    }

    [Fact]
    public void PaintingWhileCuttingLeavesTheCellsOfRecordedPiecesAlone()
    {
        var maker = scene.Open(1, 3, columns: 1, rows: 3);
        maker.GeneratePositions();
        // Switching off recorded board cells marks them for the next piece, here (0,0) and (0,1).
        Stroke((0, 0), (0, 1), steps: 3);
        maker.Command("Piece", c => c.GeneratePieces());
        Assert.Contains("Piece 1 recorded: 2 cells", maker.note);

        // A stroke that switches on, run across the piece, shows only the free cell again.
        scene.Click((0, 2));
        // The click has just switched (0,2) off, so this stroke starts on an off cell and switches
        // on.
        Stroke((0, 2), (0, 0), steps: 4);
        Assert.False(scene.Cell(0, 0).isActive);
        Assert.False(scene.Cell(0, 1).isActive);
        Assert.True(scene.Cell(0, 2).isActive);
        scene.Click((0, 1));
        Assert.Equal("That cell is in piece 1 already; Undo (Ctrl+Z) takes the piece back.", maker.note);
        Assert.False(scene.Cell(0, 1).isActive);
    }

    [Theory]
    [InlineData(Key.C, new[] { false, false, false, false })]
    [InlineData(Key.F, new[] { true, true, true, true })]
    [InlineData(Key.I, new[] { false, true, true, false })]
    public void TheGridCommandsClearFillAndInvertAndUndoPutsTheGridBack(Key key, bool[] after)
    {
        var maker = scene.Open(1, 3, columns: 2, rows: 2);
        // Leaves (0,0) and (1,1) on, a mixed grid on which clear, fill and invert each give a
        // different result.
        scene.Click((0, 1), (1, 0));
        var before = Shown(2, 2);
        scene.host.PressKey(key);
        scene.host.Step();
        Assert.Equal(after, Shown(2, 2));
        Assert.StartsWith("Every cell is switched", maker.note);
        Ctrl(Key.Z);
        Assert.Equal(before, Shown(2, 2));
    }

    [Fact]
    public void UndoTakesBackTheBoardThePiecesAndTheTrayAndRedoBringsThemBack()
    {
        var maker = scene.Open(1, 3, columns: 2, rows: 2);
        scene.Click((1, 1));
        scene.host.PressKey(Key.P);
        scene.Click((0, 0), (0, 1));
        scene.host.PressKey(Key.K);
        scene.Click((1, 0));
        scene.host.PressKey(Key.K);
        scene.host.Step();
        var made = maker.gameLevel.ToJson();
        Assert.Equal(2, scene.Board.pieces.Count);
        Assert.Equal(3, MonoUtils.instance!.backgroundTilesTransform!.parent!.Find("Cut Marks")!.childCount);

        // Takes back only the second piece. The record's piece text and the tray empty again
        // because the board is no longer fully cut, while piece 1, its two cut marks and the
        // switched-off cell (1,0) stay.
        Ctrl(Key.Z);
        Assert.Single(maker.pieces);
        Assert.Equal(2, maker.totalTiles);
        Assert.Equal("", maker.gameLevel.pieces);
        Assert.Empty(scene.Board.pieces);
        Assert.Equal(2, MonoUtils.instance!.backgroundTilesTransform!.parent!.Find("Cut Marks")!.childCount);
        Assert.False(scene.Cell(1, 0).isActive);
        // Five more steps back: the click on (1,0), the first piece, its two clicks and the
        // recording of the board. The click that removed (1,1) is still in the history.
        for (int i = 0; i < 5; i++) Ctrl(Key.Z);
        Assert.Empty(maker.pieces);
        Assert.Equal("", maker.gameLevel.positions);
        Assert.True(scene.Cell(0, 0).isActive);

        // Six redos match the six undos, so the record must come out identical to the one saved
        // above.
        for (int i = 0; i < 6; i++) Ctrl(Key.Y);
        scene.host.Step();
        Assert.Equal(made, maker.gameLevel.ToJson());
        Assert.Equal(2, scene.Board.pieces.Count);
        Assert.Equal(3, maker.totalTiles);

        // A piece moved in the tray is a step too.
        var place = scene.Piece(0).boardPositions[0];
        scene.DragAnchorTo(scene.Piece(0), scene.TrayWorld(14, 5));
        Assert.Equal(new Vector2(14, 5), scene.Piece(0).boardPositions[0]);
        Ctrl(Key.Z);
        scene.host.Step();
        Assert.Equal(place, scene.Piece(0).boardPositions[0]);
    }

    [Fact]
    public void FiftyAndMoreStepsCanBeUndoneAndTheOldestGoBeyondTheLimit()
    {
        var maker = scene.Open(1, 3, columns: 2, rows: 2);
        // An even number of inversions leaves the grid fully on, so the click that follows
        // switches (0,0) off as step 61.
        for (int i = 0; i < 60; i++) maker.Command("Invert", c => c.InvertGrid());
        scene.Click((0, 0));
        Assert.Equal(61, maker.history.UndoCount);
        for (int i = 0; i < 61; i++) maker.Undo();
        Assert.All(Shown(2, 2), Assert.True);
        Assert.Equal("Nothing to undo.", Undone(maker));

        var history = new MakerHistory();
        var state = maker.Capture();
        // One state serves for all the pushes, since only the count and the names are checked. The
        // history stops growing at the limit and the newest step stays on top.
        for (int i = 0; i < MakerHistory.LIMIT + 20; i++) history.Push(state, "step " + i);
        Assert.Equal(MakerHistory.LIMIT, history.UndoCount);
        Assert.Equal("step " + (MakerHistory.LIMIT + 19), history.Undo(state)!.Value.name);
    }

    private static string Undone(MakeLevelController maker)
    {
        maker.Undo();
        return maker.note;
    }

    [Fact]
    public void TheNoteLineAlwaysNamesTheStartUsed()
    {
        // The record has to be on disk before Open, because the maker chooses its start while the
        // scene loads.
        scene.WriteStartRecord(1, 4, new GameLevel("0,0|0,1|1,0|", "0,0-0,1-0,0|1,0-3,0|").ToJson());
        var maker = scene.Open(1, 4);
        Assert.Equal("Start: the start record data/make-levels/World_1/Level_4.json (3 slots, 2 pieces).", maker.startLine);
        Assert.StartsWith(maker.startLine, maker.noteText!.text);
        maker.Command("Fill", c => c.FillGrid());
        // A command's message goes on the line below the start line and does not replace it.
        Assert.StartsWith(maker.startLine + "\n", maker.noteText.text);
        Assert.Contains("switched on", maker.noteText.text);

        scene.Open(1, 5);
        Assert.Equal("Start: the blank grid; there is no start record data/make-levels/World_1/Level_5.json.", scene.Maker.startLine);
        scene.WriteStartRecord(1, 6, "{ not a record");
        scene.Open(1, 6);
        Assert.Equal("Start: the blank grid, since the start record data/make-levels/World_1/Level_6.json is damaged.", scene.Maker.startLine);
    }

    [Fact]
    public void ALevelWithOneSolutionShowsItsDifficultyAndItsPlaceInItsWorldsRamp()
    {
        var shipped = Path.Combine(scene.root, "levels", "World_1");
        Directory.CreateDirectory(shipped);
        // Two shipped levels to compare with: a single cell (difficulty 2) and three single cells (difficulty 4).
        File.WriteAllText(Path.Combine(shipped, "Level_1.json"), new GameLevel("0,0|", "0,0-0,0|").ToJson());
        File.WriteAllText(Path.Combine(shipped, "Level_2.json"), new GameLevel("0,0|0,1|0,2|", "0,0-2,1|0,1-5,1|0,2-8,1|").ToJson());
        // The shipped levels are looked up under the same root that the scene uses as its data
        // path.
        Assert.Equal(new long[] { 2, 4 }, LevelDifficulty.ShippedFigures(scene.root, 1));

        var maker = scene.Open(1, 3, columns: 2, rows: 2);
        scene.Click((1, 1));
        maker.GeneratePositions();
        scene.Click((0, 0), (0, 1));
        maker.GeneratePieces();
        scene.Click((1, 0));
        maker.GeneratePieces();
        scene.host.Step();
        // The two-cell piece fits the three-cell board in one way only, as pieces are not turned,
        // so there is one solution and a figure to compare.
        long figure = LevelDifficulty.Of(LevelRecordChecker.Check(maker.gameLevel, "made"))!.Value;
        Assert.Equal(4, figure);
        // The made level's 4 beats the shipped 2 and ties with the shipped 4. With two figures the
        // median given is the lower one. Line breaks become spaces, so wrapping cannot split the
        // expected sentence.
        Assert.Contains("Solutions: exactly one, as a level needs. Difficulty 4: harder than 1 of the 2 World 1 levels, as hard as 1 (2-4, median 2).",
            maker.reportText!.text.Replace("\n", " "));
    }

    [Fact]
    public void PlayTriesTheLevelOnTheGamesBoardFromAStoreInMemoryAndComesBackAsItWas()
    {
        // The host registers only the maker scene, and Play needs the game's scenes to load the
        // board.
        GameScenes.Register(scene.host.world.scenes);
        // Gives the maker's store some content, so that a loss or change during the trial would
        // show in the byte comparison.
        CPlayerPrefs.SetInt("kept", 7);
        var makerStore = PlayerPrefs.Store;
        var maker = scene.Open(1, 3, columns: 2, rows: 2);
        scene.Click((1, 1));
        scene.host.PressKey(Key.P);
        scene.Click((0, 0), (0, 1));
        scene.host.PressKey(Key.K);
        scene.Click((1, 0));
        scene.host.PressKey(Key.K);
        scene.host.Step();
        // This move is the newest undo step. The record is read after it, so it holds the new tray
        // place (9,3).
        scene.DragAnchorTo(scene.Piece(1), scene.TrayWorld(9, 3));
        var record = maker.gameLevel.ToJson();
        int steps = maker.history.UndoCount;
        var storeBefore = makerStore.ToBytes();

        scene.host.PressKey(Key.Enter);
        scene.host.StepSeconds(0.5f);
        var game = MainController.instance ?? throw new Xunit.Sdk.XunitException("Play opened no board. " + maker.note);
        Assert.NotSame(makerStore, PlayerPrefs.Store);
        // With no file path, the trial's store is not tied to a file on disk.
        Assert.Null(PlayerPrefs.Store.FilePath);
        Assert.Equal("Trial: World 1, level 3", game.levelText!.text);
        // The board holds the pieces where the tray had them, the moved one too.
        var board = TileRegion.instance!;
        Assert.Equal(new Vector2(9, 3), board.pieces[1].bottomPosition);

        foreach (var piece in board.pieces)
        {
            var from = piece.tiles[0].transform.position;
            // The press comes first because the target below is worked out from the piece's begin
            // positions, which belong to the drag in progress.
            scene.host.Press(from);
            // While dragged the piece keeps its offset to the pointer, lifted by upDelta.
            var to = board.slots[piece.center].transform.position - piece.beginPosition - piece.upDelta + piece.beginTouchPosition;
            // At i = 6 the factor is 1, so the last move ends exactly at the target before the
            // release.
            for (int i = 1; i <= 6; i++) scene.host.Move(Vector3.Lerp(from, to, i / 6f));
            scene.host.Release(to);
            scene.host.StepSeconds(1f);
        }
        Assert.Contains("Level complete: World 1, level 3, 3 cells", LogLines);
        scene.host.StepSeconds(2f);
        var complete = DialogController.instance!.current as CompleteDialog ?? throw new Xunit.Sdk.XunitException("No completion dialog.");
        // In a trial, Next leads back to the maker and not to another level.
        complete.OnNextClick();
        scene.host.StepSeconds(0.5f);

        var back = MakeLevelController.instance!;
        // The scene was loaded again with a new controller, so the record, pieces and history
        // checked below must have been carried across.
        Assert.NotSame(maker, back);
        Assert.Same(makerStore, PlayerPrefs.Store);
        // Nothing the board records reached the maker's store: only the maker's own count of its visits went up.
        Assert.Equal(Without(storeBefore, MakeLevelScene.Name), Without(PlayerPrefs.Store.ToBytes(), MakeLevelScene.Name));
        Assert.Equal(record, back.gameLevel.ToJson());
        Assert.Equal(2, back.pieces.Count);
        Assert.Equal(3, back.totalTiles);
        Assert.Equal(steps, back.history.UndoCount);
        Assert.Equal(new Vector2(9, 3), ((Piece2)TileRegion2.instance!.pieces[1]).boardPositions[0]);
        Assert.Equal("Back from playing the level; the record is as it was.", back.note);

        // Undo still reaches the steps made before the trial.
        Ctrl(Key.Z);
        scene.host.Step();
        // The newest step was the tray move to (9,3), so a single undo must take the piece away
        // from there.
        Assert.NotEqual(new Vector2(9, 3), TileRegion2.instance!.pieces[1].boardPositions[0]);
    }

    /// <summary>
    /// Works on a copy rebuilt from the bytes and removes the visit counter under its hashed key,
    /// the form in which it is stored. Both sides of the comparison take this same round trip, so
    /// any other difference still shows.
    /// </summary>
    private static byte[] Without(byte[] store, string visitedScene)
    {
        var copy = PreferenceStore.FromBytes(store, out _, out _);
        copy.DeleteKey(CPlayerPrefs.hashedKey(PrefKeys.NumofEnterScene(visitedScene)));
        return copy.ToBytes();
    }

    [Fact]
    public void EscapeOnTheBoardComesBackToTheMakerAndPlayWaitsForPieces()
    {
        GameScenes.Register(scene.host.world.scenes);
        var maker = scene.Open(1, 3, columns: 2, rows: 1);
        // Play is refused twice, with a different note for each missing stage: first no board is
        // recorded, then the board has no pieces.
        scene.host.PressKey(Key.Enter);
        Assert.Equal("Nothing to play yet: record the board with Board (P) and cut it into pieces first.", maker.note);
        maker.GeneratePositions();
        scene.host.PressKey(Key.Enter);
        Assert.StartsWith("Nothing to play yet: cut the board into pieces", maker.note);
        scene.Click((0, 0), (1, 0));
        maker.GeneratePieces();
        scene.host.Step();

        scene.host.PressKey(Key.Enter);
        scene.host.StepSeconds(0.5f);
        Assert.NotNull(MainController.instance);
        // Leaves the board without finishing the level; the trial must end and the one recorded
        // piece must still be there.
        scene.host.PressKey(Key.Back);
        scene.host.StepSeconds(0.5f);
        Assert.NotNull(MakeLevelController.instance);
        Assert.Null(MainController.instance);
        Assert.False(LevelTrial.active);
        Assert.Single(MakeLevelController.instance!.pieces);
    }
}
