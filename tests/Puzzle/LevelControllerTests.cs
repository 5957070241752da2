/*
 * Plays whole levels through the simulated scene and checks what follows a completion: points,
 * unlocks, the interstitial request, the dialog and its buttons. A test writes a level, opens it,
 * drags the pieces home and then steps the clock, because the dialog and the advertisement come
 * only after delays. Scores, unlocks and hints live in preferences shared by the whole process,
 * and the common collection keeps these tests from running in parallel with others that use them.
 * The simulated network never fills a request, so its load count tells whether an advertisement
 * was asked for.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Rewards;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Puzzle;

/// <summary>What a completed level books, when its dialog opens, and what replay, the dialog's buttons and an interstitial do.</summary>
[Collection(PrefsCollection.Name)]
public sealed class LevelControllerTests : GameSceneTestBase
{
    // Three pieces on a board of six slots and a stone.
    private const string Positions = "0,0|1,0|2,0|0,1|1,1|2,1|3,0,x|";
    /// <summary>
    /// The last pair of each piece is not one of its cells: "0,0-1,0-1,2" covers (0,0) and (1,0).
    /// Three pieces of two cells fill the six slots exactly, and the stone at (3,0) stays bare.
    /// </summary>
    private const string Pieces = "0,0-1,0-1,2|2,0-2,1-6,2|0,1-1,1-11,2|";
    private const int Cells = 6;

    // Nothing fills, so every ask for an interstitial shows as one more load.
    private readonly SimulatedAdNetwork network = AdsTestKit.Network(AdFill.NoFill);

    /// <summary>
    /// Writes the level before opening it, since the scene needs it there to load. Any world and
    /// level number gets the same small board, so only the numbers differ between cases.
    /// </summary>
    private void Open(int world, int level)
    {
        scene.WriteLevel(world, level, Positions, Pieces);
        scene.Open(world, level);
    }

    /// <summary>
    /// Drags the pieces home in list order, and the last landing completes the level. Each drag
    /// also runs the clock through the landing, so part of the delays after completion has already
    /// passed when this returns.
    /// </summary>
    private void Solve()
    {
        foreach (var piece in scene.Board.pieces) scene.DragHome(piece);
    }

    private static DialogController Dialogs => DialogController.instance!;

    private static string Label(Dialog dialog, string name) => Find(dialog.transform, name)!.GetComponent<Text>()!.text;

    private static GameObject? Find(Transform t, string name) => GameSceneHost.Find(t, name);

    /// <summary>Clicks a button of the dialog on top, by its caption, as the pointer would.</summary>
    private void Press(string caption)
    {
        // A missing button fails here with its caption, not later as a null reference. A dialog
        // must already be showing.
        var button = Find(Dialogs.current!.transform, caption) ?? throw new InvalidOperationException("No button " + caption);
        scene.host.Click(button.transform.position);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(3, 15)]
    [InlineData(4, 20)]
    public void ACompletionAddsTheWorldsPointsEveryTimeEvenAfterAReplay(int world, int points)
    {
        // The points are five times the world number: world 3 gives 15 for the first completion
        // and 30 in total after the second.
        Open(world, 7);
        Solve();
        Assert.Equal(points, Utils.GetScore());
        scene.host.StepSeconds(3f);
        Press("Replay");
        scene.host.StepSeconds(1f);
        Assert.True(GameState.canPlay);
        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.All(scene.Board.pieces.SelectMany(p => p.tiles), t => Assert.Equal(1f, t.GetComponent<Image>()!.fadeAlpha));
        // Solving again without reopening the scene shows that the replayed board can be completed
        // and pays in full once more.
        Solve();
        Assert.Equal(2 * points, Utils.GetScore());
    }

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(30, 12, 30)]
    [InlineData(30, 30, 31)]
    [InlineData(80, 80, 81)]
    public void CompletingTheUnlockLevelUnlocksTheNextAndAnEarlierLevelChangesNothing(int unlocked, int level, int after)
    {
        // The stored unlock level is set before the scene opens. Only completing that very level
        // raises it: with 30 stored, level 12 leaves 30 and level 30 gives 31. Level 80, the last
        // of a world, still stores 81.
        LevelController.SetUnlockLevel(2, unlocked);
        Open(2, level);
        Solve();
        Assert.Equal(after, LevelController.GetUnlockLevel(2));
        // Unlocks are kept per world, so playing world 2 leaves world 1 at its starting value of
        // 1.
        Assert.Equal(1, LevelController.GetUnlockLevel(1));
    }

    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(1, 4, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 80, true)]
    [InlineData(4, 1, true)]
    public void AnInterstitialIsAskedForTwoSecondsAfterCompletionOnEvenFirstWorldLevelsAndEveryLaterLevel(int world, int level, bool asked)
    {
        // The rule is asked directly first, then the same answer is checked through play, so a
        // break in either the rule or its timing shows up.
        Assert.Equal(asked, MainController.WantsInterstitial(world, level));
        Open(world, level);
        AdsTestKit.Start(network);
        Solve();
        scene.host.StepSeconds(1.3f); // the last landing took 0.6 s of the two
        // About 1.9 seconds have passed since the completion, just short of two, so nothing may
        // have been requested yet. The next 0.2 seconds cross the mark.
        Assert.Equal(0, network.LoadCount);
        scene.host.StepSeconds(0.2f);
        Assert.Equal(asked ? 1 : 0, network.LoadCount);
    }

    [Theory]
    // Boards of 20, 30 and 44 cells: 1.3, 1.6 and 2.02 seconds at 60 frames a second.
    [InlineData(5, 4, 78)]
    [InlineData(10, 3, 96)]
    [InlineData(11, 4, 122)]
    public void TheDialogWaitGrowsWithTheBoard(int columns, int rows, int frames)
    {
        // One piece per column, each as tall as the board.
        var positions = new System.Text.StringBuilder();
        var pieces = new System.Text.StringBuilder();
        // For column 1 of a board with four rows, the piece text comes out as
        // "1,0-1,1-1,2-1,3-3,2|": four cells, then the closing pair, whose first number grows by
        // two per column.
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++) positions.Append(c).Append(',').Append(r).Append('|');
            for (int r = 0; r < rows; r++) pieces.Append(c).Append(',').Append(r).Append('-');
            pieces.Append(1 + 2 * c).Append(",2|");
        }
        scene.WriteLevel(1, 1, positions.ToString(), pieces.ToString());
        scene.Open();
        // The last piece is dragged by hand below, because DragHome would step past the landing
        // frame from which the wait is counted.
        foreach (var piece in scene.Board.pieces.Take(columns - 1)) scene.DragHome(piece);
        var last = scene.Board.pieces[columns - 1];
        scene.host.Press(GameSceneHost.CellWorld(last));
        // Solves for the pointer position that puts the piece on its slot, by taking away the
        // piece's starting point and its lift and adding back where the pointer first touched. The
        // values belong to the drag in progress, so they are read only after the press.
        var to = scene.SlotWorld(last.center) - last.beginPosition - last.upDelta + last.beginTouchPosition;
        scene.host.Move(to);
        scene.host.Release(to);
        // The completing landing turns canPlay off, which ends the loop on that very frame. The
        // limit of 120 frames makes a missed drop fail instead of looping forever.
        for (int flight = 0; GameState.canPlay; flight++) { scene.host.Step(); Assert.True(flight < 120, "the piece never landed"); }

        int waited = 0;
        while (!Dialogs.IsDialogShowing()) { scene.host.Step(); waited++; Assert.True(waited < 300, "no dialog"); }
        // Frames after the one on which the last piece landed.
        Assert.Equal(frames, waited);
    }

    [Fact]
    public void TheCompletionDialogOpensOnTheFrameItsDelayEndsWithThePointsAndTheScoreAndNextPlaysTheNextLevel()
    {
        // A score already in store keeps the two figures in the dialog apart: 5 for the level, 45
        // in total.
        Utils.SetScore(40);
        Open(1, 1);
        // The second level has to exist before Next is pressed, since that button loads it.
        scene.WriteLevel(1, 2, Positions, Pieces);
        foreach (var piece in scene.Board.pieces.Take(2)) scene.DragHome(piece);
        var last = scene.Board.pieces[2];
        scene.host.Press(GameSceneHost.CellWorld(last));
        var to = scene.SlotWorld(last.center) - last.beginPosition - last.upDelta + last.beginTouchPosition;
        scene.host.Move(to);
        scene.host.Release(to);
        int frames = 0;
        while (GameState.canPlay) { scene.host.Step(); frames++; Assert.True(frames < 120, "the piece never landed"); }
        // The landing frame counts as the first frame of the wait.
        int wait = (int)Math.Ceiling(MainController.CompleteDelay(Cells) * 60 - 1e-3);
        // The small amount taken off before rounding up keeps a floating-point error from adding a
        // frame: 78.00001 would otherwise become 79. Stepping to one frame short and then one more
        // pins the opening to a single frame.
        scene.host.Step(wait - 1);
        Assert.False(Dialogs.IsDialogShowing());
        scene.host.Step();
        Assert.True(Dialogs.IsDialogShowing(DialogType.Complete));
        var dialog = Dialogs.current!;
        scene.host.Step(); // the dialog fills in its figures when it starts
        Assert.Equal("5", Label(dialog, "Level Score"));
        Assert.Equal("45", Label(dialog, "Total Score"));
        // The hint count stays blank because no interstitial has paid out during this level.
        Assert.Equal("", Label(dialog, "Count"));

        scene.host.StepSeconds(0.3f);
        Press("Next");
        scene.host.Step(2);
        Assert.Equal(2, GameState.chosenLevel);
        Assert.Equal(2, scene.Controller.level);
        Assert.Equal("Level 2", scene.Controller.levelText!.text);
        Assert.True(GameState.canPlay);
        scene.Settle();
        Solve();
        Assert.Equal(50, Utils.GetScore());
        Assert.Equal(3, LevelController.GetUnlockLevel(1));
    }

    [Theory]
    [InlineData(80, "Next", SceneIndex.WORLDS)]
    [InlineData(12, "Home", SceneIndex.HOME)]
    public void NextOnTheLastLevelOfAWorldGoesToTheWorldSelectionAndHomeGoesHome(int level, string button, int expected)
    {
        var loaded = new List<int>();
        // The two target scenes are registered with empty builders, so a load does nothing except
        // report its index.
        scene.host.world.scenes.Register(SceneIndex.HOME, SceneIndex.HOME_NAME, () => { });
        scene.host.world.scenes.Register(SceneIndex.WORLDS, "Worlds", () => { });
        LevelController.SetUnlockLevel(1, level);
        Open(1, level);
        // Listening starts only after the game scene has opened, so the list holds just the load
        // caused by the button.
        scene.host.world.scenes.sceneLoaded.Add((index, _) => loaded.Add(index));
        Solve();
        scene.host.StepSeconds(2f);
        Press(button);
        scene.host.Step(2);
        Assert.Equal([expected], loaded);
        // Neither button moves the chosen level on. At level 80 there is no next level to choose,
        // although the unlock level still rises to 81.
        Assert.Equal(level, GameState.chosenLevel);
        Assert.Equal(level + 1, LevelController.GetUnlockLevel(1));
    }

    [Fact]
    public void ReplayDuringTheDelayCallsOffTheDialogAndTheFade()
    {
        Open(1, 1);
        Solve();
        scene.Controller.Replay();
        // Three seconds is well past the delay for six cells, so a dialog or fade still pending
        // from before the replay would show by now.
        scene.host.StepSeconds(3f);
        Assert.False(Dialogs.IsDialogShowing());
        Assert.True(GameState.canPlay);
        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.All(scene.Board.pieces.SelectMany(p => p.tiles), t => Assert.Equal(1f, t.GetComponent<Image>()!.fadeAlpha));
        // Replay keeps what the completion stored.
        Assert.Equal(5, Utils.GetScore());
        Assert.Equal(2, LevelController.GetUnlockLevel(1));
    }

    [Fact]
    public void LeavingTheSceneWithinTheDelayShowsNoDialogButTheResultIsStoredAndSaved()
    {
        string file = Path.Combine(Path.GetTempPath(), "tessel-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // A store backed by a file replaces the current one before the scene opens, so
            // everything the completion books goes to that file.
            PlayerPrefs.Store = PreferenceStore.Open(file);
            Open(1, 1);
            Solve();
            // Loading the game scene again counts as leaving it: the wait for the dialog must end
            // with the old scene.
            scene.host.world.scenes.LoadScene(GameScene.Index);
            scene.host.StepSeconds(3f);
            Assert.False(Dialogs.IsDialogShowing());

            // Read back from the file, as the next run would.
            PlayerPrefs.Store = PreferenceStore.Open(file);
            Assert.Equal(5, Utils.GetScore());
            Assert.Equal(2, LevelController.GetUnlockLevel(1));
            Assert.NotEqual("", Utils.GetLevelData(1, 1));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    // The interstitial closes before the dialog opens, or while it is shown: one hint either way, and the dialog says so.
    [InlineData(0.3f)]
    [InlineData(2.5f)]
    public void AClosedInterstitialPaysExactlyOneHintAndTheDialogShowsIt(float closeAfter)
    {
        Open(1, 4);
        Solve();
        scene.host.StepSeconds(closeAfter);
        // Calls the reward handler directly, as a closed interstitial would, because the simulated
        // network never has one to show.
        scene.Controller.AdRewardInterstitial();
        scene.host.StepSeconds(3f);
        Assert.Equal(PrefDefaults.Hint + 1, GameState.hint.GetValue());
        Assert.Equal("1", Label(Dialogs.current!, "Count"));

        // The next completion in the same visit starts without it.
        Press("Replay");
        scene.host.StepSeconds(1f);
        Solve();
        scene.host.StepSeconds(3f);
        // The replay clears the earlier reward: the label is blank again, while the hint already
        // paid stays in the balance.
        Assert.Equal("", Label(Dialogs.current!, "Count"));
        Assert.Equal(PrefDefaults.Hint + 1, GameState.hint.GetValue());
    }

    [Fact]
    public void AnInterstitialWithNoDialogOnScreenStillPaysItsHint()
    {
        Open(1, 1);
        scene.Controller.AdRewardInterstitial();
        Assert.Equal(PrefDefaults.Hint + 1, GameState.hint.GetValue());
        // The flag stays set after the payment, so a dialog that opens later can still report the
        // hint.
        Assert.True(scene.Controller.reward);
    }

    [Fact]
    public void PauseOpensOnItsButtonAndTheBackKeyAndItsButtonsResumeAndReplay()
    {
        Open(1, 1);
        // One piece is placed first, so that the replay at the end has something to undo.
        scene.DragHome(scene.Piece(0));
        scene.host.Click(scene.Find("Pause Button").transform.position);
        scene.host.StepSeconds(0.3f);
        Assert.True(Dialogs.IsDialogShowing(DialogType.Pause));
        // The dialog covers the board: a press there reaches no piece.
        scene.host.Press(GameSceneHost.CellWorld(scene.Piece(1)));
        Assert.Equal(Piece.Status.OnBottom, scene.Piece(1).status);
        scene.host.Release(GameSceneHost.CellWorld(scene.Piece(1)));
        Press("Resume");
        scene.host.Step();
        Assert.False(Dialogs.IsDialogShowing());

        scene.host.PressKey(Key.Back);
        scene.host.StepSeconds(0.3f);
        Assert.True(Dialogs.IsDialogShowing(DialogType.Pause));
        scene.host.PressKey(Key.Back);
        scene.host.Step();
        Assert.False(Dialogs.IsDialogShowing());

        scene.host.PressKey(Key.Back);
        scene.host.StepSeconds(0.3f);
        Press("Replay");
        scene.host.StepSeconds(1f);
        Assert.False(Dialogs.IsDialogShowing());
        Assert.Equal(Piece.Status.OnBottom, scene.Piece(0).status);
    }

    [Fact]
    public void TheKeysLeaveThePiecesAloneWhileTheDialogIsOpenAndEscapeWithACarriedPieceIsNoPause()
    {
        Open(1, 1);
        scene.host.PressKey(Key.Back);
        scene.host.StepSeconds(0.3f);
        // The keys go to the pause dialog: Tab and Shift+Tab bring the focus back to Resume, and Enter resumes.
        scene.host.PressKey(Key.Tab);
        // Shift is held down around the Tab press and released after it, which is what makes this
        // Tab go backwards.
        Input.PostKeyDown(Key.Shift);
        scene.host.PressKey(Key.Tab);
        Input.PostKeyUp(Key.Shift);
        scene.host.PressKey(Key.Enter);
        scene.host.StepSeconds(0.3f);
        Assert.All(scene.Board.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.False(Dialogs.IsDialogShowing());
        scene.host.Step();

        scene.host.PressKey(Key.Tab);
        scene.host.PressKey(Key.Enter);
        scene.host.StepSeconds(0.3f);
        Assert.Contains(scene.Board.pieces, p => p.carriedByKeys);
        // With a piece in hand, the back key drops the carry and goes no further. The same key
        // opened the pause dialog at the start, when nothing was carried.
        scene.host.PressKey(Key.Back);
        scene.host.StepSeconds(0.5f);
        Assert.False(Dialogs.IsDialogShowing());
        Assert.DoesNotContain(scene.Board.pieces, p => p.carriedByKeys);
    }

    [Fact]
    public void TheVideoButtonAsksForARewardedVideoOrSaysPlainlyThatNoneCanBeShown()
    {
        // No advertising has been started at this point, so the button can only answer with the
        // plain message.
        Open(1, 1);
        scene.host.Click(scene.Find("Video Button").transform.position);
        scene.host.StepSeconds(0.3f);
        Assert.True(Dialogs.IsDialogShowing(DialogType.Ok));
        Assert.Equal(MainController.NoVideoMessage, Label(Dialogs.current!, "Message"));
        Press("Ok");
        scene.host.Step();

        // With advertising, the manager answers instead: no video yet, so its panel says so and one is asked for.
        var ads = AdsTestKit.Start(network);
        scene.host.Click(scene.Find("Video Button").transform.position);
        Assert.Equal(1, network.LoadCount);
        Assert.True(ads.notAvailable!.activeSelf);
        Assert.False(Dialogs.IsDialogShowing());
    }

    [Fact]
    public void AfterFiveMissedReleasesInARowTheHintButtonPulsesUntilItIsPressed()
    {
        Open(1, 1);
        var nudge = scene.Controller.hintNudge!;
        // A tap presses and releases a piece without placing it, which counts as a miss. Four are
        // not enough and the fifth starts the pulse.
        for (int i = 0; i < 4; i++) scene.Tap(scene.Piece(0));
        Assert.False(nudge.isPulsing);
        scene.Tap(scene.Piece(0));
        Assert.True(nudge.isPulsing);
        scene.host.Click(scene.Find("Hint Button").transform.position);
        Assert.False(nudge.isPulsing);
        // The pulse changes the button's scale, so stopping has to put it back to exactly one.
        Assert.Equal(Vector3.One, nudge.transform.localScale);

        // A placed piece also stops it, and the count starts again.
        for (int i = 0; i < 5; i++) scene.Tap(scene.Piece(1));
        Assert.True(nudge.isPulsing);
        scene.DragHome(scene.Piece(1));
        Assert.False(nudge.isPulsing);
    }

    [Fact]
    public void TheDecoyNoteShowsOnTheFirstLevelWithADecoyUntilItIsPutAway()
    {
        Open(1, 1);
        Assert.False(scene.Controller.decoyGuide!.content!.activeSelf);
        // The added piece ends in "-r", which marks it as a decoy. The board itself is unchanged.
        scene.WriteLevel(1, 2, Positions, Pieces + "2,0-15,2-r|");
        scene.Open(1, 2);
        var note = scene.Controller.decoyGuide!.content!;
        Assert.True(note.activeSelf);
        scene.host.Click(note.transform.position);
        Assert.False(note.activeSelf);
        Assert.True(Guide.IsDone(Guide.Type.Decoy));
        // Opening the level afresh shows that the dismissal is remembered beyond the scene in
        // which the note was clicked.
        scene.Open(1, 2);
        Assert.False(scene.Controller.decoyGuide!.content!.activeSelf);
    }
}
