/*
 * Drives puzzle pieces through presses, drags, releases and returns to the tray, and checks the
 * status, parent, slot cover, position and sound that follow. Each test writes level 1-1, opens
 * it, then feeds input either by calling the piece's pointer handlers with the shared event data
 * or through scene.host. On the direct route the piece reads the pointer from Input.mousePosition,
 * so the pointer must be placed before the handler is called. Lifts and flights run on the host's
 * clock, so a test checks once right after the event and again after stepping time.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;
using static Tessel.Piece.Status;

namespace Tessel.Tests.Puzzle;

/// <summary>Every transition of a piece's status, the ignored events, and the sounds that go with them.</summary>
[Collection(PrefsCollection.Name)]
public sealed class PieceStateTests : GameSceneTestBase
{
    // Piece 0 fits on (0,0)-(1,0); piece 1 is only there to keep the board from completing.
    private const string Positions = "0,0|1,0|2,0|";
    /// <summary>
    /// Within an entry the cells are joined by "-", and the last pair is not a cell of the piece:
    /// "0,0-1,0-1,2" has two cells, (0,0) and (1,0). Slot (2,0) stays open when piece 0 lands, so
    /// the level goes on.
    /// </summary>
    private const string Pieces = "0,0-1,0-1,2|2,0-6,2|";

    private readonly PointerEventData data = new();

    protected override void CleanUp()
    {
        // The backend is static, so a recording one left in place would carry over into later
        // tests.
        AudioOutput.Backend = new SilentAudioBackend();
        base.CleanUp();
    }

    /// <summary>
    /// Brings piece 0 into the wanted status by real events instead of setting it. OnBoard comes
    /// from a saved placement, Dragging from a press, and OnTween from a press and a release with
    /// no time stepped. The closing assert stops a test whose starting point was not reached.
    /// </summary>
    private Piece Arrange(Piece.Status from)
    {
        // The saved placement is read while the level opens, so it has to be stored before Open.
        if (from == OnBoard) Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"}]}");
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();
        var piece = scene.Piece(0);
        if (from is Dragging or OnTween) Press(piece);
        // Nothing was dragged in between, so this flight heads for the tray. That is why the
        // OnTween rows of the table settle as OnBottom.
        if (from == OnTween) piece.OnEndDrag(data);
        Assert.Equal(from, piece.status);
        return piece;
    }

    private void PointAt(Vector3 world) => Input.mousePosition = scene.host.ToScreen(world);

    private void Press(Piece piece)
    {
        PointAt(GameSceneHost.CellWorld(piece));
        piece.OnPointerDown(data);
    }

    /// <summary>
    /// Turns an event name from the table into handler calls. It steps no time, so the caller sees
    /// the status the event itself leaves behind.
    /// </summary>
    private void Act(Piece piece, string happening)
    {
        switch (happening)
        {
            case "press":
                Press(piece);
                break;
            case "drag":
                // A point away from the piece, so a drag that should be ignored would show up as a
                // changed position.
                PointAt(Vector3.Zero);
                piece.OnDrag(data);
                break;
            case "release over its place":
                // A drag puts the piece at pointer - beginTouchPosition + beginPosition + upDelta.
                // Solved for the pointer with the piece on slot (0,0), that gives this sum.
                PointAt(scene.SlotWorld(0, 0) - piece.beginPosition - piece.upDelta + piece.beginTouchPosition);
                piece.OnDrag(data);
                piece.OnEndDrag(data);
                break;
            case "release elsewhere":
                // The pointer stays where the press left it, so the piece is not over its slots
                // and flies back to the tray.
                piece.OnEndDrag(data);
                break;
            case "send back":
                piece.MoveToBottom();
                break;
            default:
                throw new ArgumentException(happening);
        }
    }

    /// <summary>
    /// The two last columns differ only where a flight is under way. A release over the slots gives
    /// OnTween at once and OnBoard after landing; an ignored event during a flight leaves OnTween,
    /// and the flight still ends in the tray.
    /// </summary>
    public static TheoryData<Piece.Status, string, bool, Piece.Status, Piece.Status> Transitions => new()
    {
        // from, event, GameState.canPlay, status right after it, status once flights have ended
        { OnBottom, "press", true, Dragging, Dragging },
        { OnBoard, "press", true, Dragging, Dragging },
        { Dragging, "release over its place", true, OnTween, OnBoard },
        { Dragging, "release elsewhere", true, OnTween, OnBottom },
        { OnBoard, "send back", true, OnTween, OnBottom },
        // Everything else is ignored.
        { OnBottom, "press", false, OnBottom, OnBottom },
        { OnBoard, "press", false, OnBoard, OnBoard },
        { Dragging, "press", true, Dragging, Dragging },
        { OnTween, "press", true, OnTween, OnBottom },
        { OnBottom, "drag", true, OnBottom, OnBottom },
        { OnBoard, "drag", true, OnBoard, OnBoard },
        { OnTween, "drag", true, OnTween, OnBottom },
        { OnBottom, "release elsewhere", true, OnBottom, OnBottom },
        { OnBoard, "release elsewhere", true, OnBoard, OnBoard },
        { OnTween, "release elsewhere", true, OnTween, OnBottom },
        { OnBottom, "send back", true, OnBottom, OnBottom },
        { Dragging, "send back", true, Dragging, Dragging },
        { OnTween, "send back", true, OnTween, OnBottom },
    };

    /// <summary>
    /// Runs one row of the table: status at once, then status, slot cover, outline and parent after
    /// a second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void StatusFollowsTheTransitionTable(Piece.Status from, string happening, bool canPlay, Piece.Status to, Piece.Status settled)
    {
        var piece = Arrange(from);
        var position = piece.transform.position;
        // Set after Arrange, whose own press would be ignored if play were already off.
        GameState.canPlay = canPlay;

        Act(piece, happening);
        Assert.Equal(to, piece.status);
        // Catches an event that leaves the status alone but still moves the piece.
        if (to == from && from != Dragging) Assert.Equal(position, piece.transform.position);

        scene.host.StepSeconds(1f);
        Assert.Equal(settled, piece.status);
        // Both slots of the piece must agree. A piece picked up from the board settles as
        // Dragging, so this also checks that the press frees its slots.
        bool covered = settled == OnBoard;
        Assert.Equal(covered, scene.Board.slots[new Vector2(0, 0)].hasCover);
        Assert.Equal(covered, scene.Board.slots[new Vector2(1, 0)].hasCover);
        Assert.Equal(settled == OnBottom, piece.shadows!.activeSelf);
        var utils = MonoUtils.instance!;
        var expectedParent = settled switch
        {
            OnBoard => utils.piecesTransform,
            OnBottom => utils.piecesBottomTransform,
            _ => utils.dragRegion,
        };
        Assert.Same(expectedParent, piece.transform.parent);
    }

    [Theory]
    [InlineData(OnBoard)]
    [InlineData(OnBottom)]
    public void APressLiftsThePieceSoItsLowestCellIsAboveTheFingerAtBoardSize(Piece.Status from)
    {
        // The anchor cell sits above the second cell, so a lift measured at tray size falls short once the piece has grown.
        if (from == OnBoard) Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,1\"}]}");
        scene.WriteLevel(1, 1, "0,0|0,1|1,0|", "0,1-0,0-1,2|1,0-6,2|");
        scene.Open();
        var piece = scene.Piece(0);
        Assert.Equal(from, piece.status);
        // Cell 1 is the lower of the two, at (0,0), while the anchor is at (0,1).
        var touch = GameSceneHost.CellWorld(piece, 1);
        var cellsBefore = piece.tiles.Select(t => t.transform.position).ToList();
        PointAt(touch);
        piece.OnPointerDown(data);

        // Checked before any time is stepped: the press itself moves the piece to the end of the
        // drag region and clears its placement, while lift and growth take time.
        Assert.Same(MonoUtils.instance!.dragRegion, piece.transform.parent);
        Assert.Equal(piece.transform.parent!.childCount - 1, piece.transform.GetSiblingIndex());
        Assert.Empty(piece.boardPositions);
        Assert.Empty(piece.matches);

        scene.host.StepSeconds(0.1f);
        Assert.Equal(Vector3.One, piece.transform.localScale);
        Assert.Equal(touch.Y + Piece.LIFT, piece.tiles.Min(t => t.transform.position.Y), 0.0001f);
        // From the board, already at board size, it rises straight up: every cell by the same height, none sideways.
        float rise = piece.tiles[0].transform.position.Y - cellsBefore[0].Y;
        // The status test in the loop condition makes this run zero times for a tray piece, whose
        // cells also spread apart as it grows.
        for (int i = 0; i < piece.tiles.Count && from == OnBoard; i++)
        {
            Assert.Equal(cellsBefore[i].X, piece.tiles[i].transform.position.X, 0.0001f);
            Assert.Equal(rise, piece.tiles[i].transform.position.Y - cellsBefore[i].Y, 0.0001f);
        }
    }

    [Fact]
    public void APieceDraggedRightAfterThePressFollowsThePointerFromTheFirstStep()
    {
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();
        var piece = scene.Piece(0);
        var from = GameSceneHost.CellWorld(piece);
        // Short frames, so that every step lands within the lift's 0.06 s.
        scene.host.frameSeconds = 0.01f;
        scene.host.Press(from);

        var away = new Vector3(-1.2f, 0.9f, 0f);
        // Starts at one frame for the press and gains one per move: 0.01 + 4 × 0.01 = 0.05 s,
        // still under the lift's 0.06 s.
        float seconds = scene.host.frameSeconds;
        for (int i = 1; i <= 4; i++)
        {
            var pointer = from + away * (i / 4f);
            scene.host.Move(pointer);
            seconds += scene.host.frameSeconds;
            // The whole upDelta counts from the first step on. A piece that was still partway
            // through its lift would sit lower than this and fail.
            var expected = pointer - piece.beginTouchPosition + piece.beginPosition + piece.upDelta;
            Assert.True(Vector3.Distance(expected, piece.transform.position) < 1e-4f,
                $"Step {i}, {seconds:0.000} s after the press: the piece is at {piece.transform.position}, the pointer puts it at {expected}.");
        }
        // Guards the setup: with longer frames the steps would fall after the lift and the test
        // would no longer cover the overlap.
        Assert.True(seconds < Piece.LIFT_SECONDS);

        // Once the lift's time is over the piece stays where the last step put it, and keeps growing to board size.
        var last = piece.transform.position;
        scene.host.StepSeconds(0.2f);
        Assert.Equal(last, piece.transform.position);
        Assert.Equal(Vector3.One, piece.transform.localScale);
    }

    [Fact]
    public void ADragStepMovesEveryCellByThePointersTravel()
    {
        var piece = Arrange(Dragging);
        // Lets lift and growth finish first, so that the start positions differ from later ones by
        // the drag alone.
        scene.host.StepSeconds(0.1f);
        var start = piece.tiles.Select(t => t.transform.position).ToList();
        var pressedAt = Input.mousePosition;
        // Pixels for one world unit, measured along X and used for both axes below.
        var screenPerWorld = scene.host.ToScreen(Vector3.UnitX).X - scene.host.ToScreen(Vector3.Zero).X;

        foreach (var travel in new[] { new Vector3(0.5f, -1f, 0), new Vector3(-2f, 0.25f, 0), Vector3.Zero })
        {
            // Each travel counts from the press, not from the step before. After (0.5,-1) and
            // (-2,0.25), the zero travel must bring every cell back to its start, so an error that
            // adds up would show.
            Input.mousePosition = pressedAt + new Vector2(travel.X, travel.Y) * screenPerWorld;
            piece.OnDrag(data);
            for (int i = 0; i < piece.tiles.Count; i++)
                Assert.True(Vector3.Distance(start[i] + travel, piece.tiles[i].transform.position) < 1e-4f,
                    $"After a travel of {travel} cell {i} is at {piece.tiles[i].transform.position}, not {start[i] + travel}.");
        }
    }

    [Fact]
    public void OfTwoPiecesFlyingOntoTheSameSlotsOnlyTheFirstToArriveLands()
    {
        // Both pieces have the same shape; either one alone completes the board.
        scene.WriteLevel(1, 1, "0,0|1,0|", "0,0-1,0-1,2|0,0-1,0-6,2|");
        scene.Open();
        var first = scene.Piece(0);
        var second = scene.Piece(1);
        // Short frames, so that the second piece is pressed, dragged and released while the first is still in the air.
        scene.host.frameSeconds = 0.002f;
        foreach (var piece in new[] { first, second })
        {
            scene.host.Press(GameSceneHost.CellWorld(piece));
            // Only the first piece gets time to finish its lift. The second is dragged and
            // released within a few short frames, before the first has landed.
            if (piece == first) scene.host.StepSeconds(Piece.LIFT_SECONDS);
            // Aims 0.35 to the right of the exact spot: near enough to match both slots, far
            // enough to leave a flight to watch.
            var to = scene.SlotWorld(0, 0) - piece.beginPosition - piece.upDelta + piece.beginTouchPosition + new Vector3(0.35f, 0, 0);
            scene.host.Move(to);
            // The second piece also finds two matches, because a piece in flight does not cover
            // its slots until it lands.
            Assert.Equal(2, piece.matches.Count);
            scene.host.Release(to);
        }
        Assert.Equal(OnTween, first.status);
        scene.host.StepSeconds(1f);

        Assert.Equal(OnBoard, first.status);
        Assert.Equal(OnBottom, second.status);
        Assert.Same(MonoUtils.instance!.piecesBottomTransform, second.transform.parent);
        Assert.Equal(Const.SCALED_TILE, second.transform.localScale.X, 0.0001f);
        Assert.Single(LogLines, l => l.StartsWith("Level complete"));
        // The piece that was turned away must leave no entry in the saved board.
        Assert.Equal("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"}]}", Utils.GetLevelData(1, 1));
        Assert.Equal(2, Utils.GetNumMoves(1, 1)); // the visit and the one landing
    }

    /// <summary>
    /// The first piece keeps the drag until it is released and home again; after that the second
    /// can be picked up, so the block does not outlast the drag.
    /// </summary>
    [Fact]
    public void APressWhileAnotherPieceIsDraggedIsIgnored()
    {
        var first = Arrange(Dragging);
        var second = scene.Piece(1);
        var secondAt = second.transform.position;

        Press(second);
        Assert.Equal(OnBottom, second.status);
        Assert.Equal(secondAt, second.transform.position);

        // The piece dragged first still hears its own release and goes home to the tray.
        first.OnEndDrag(data);
        scene.host.StepSeconds(1f);
        Assert.Equal(OnBottom, first.status);
        Press(second);
        Assert.Equal(Dragging, second.status);
    }

    /// <summary>
    /// Notes the name and volume of each clip played instead of making sound. Ids start at 1: Load
    /// returns the count after adding, so the first clip gets 1 and Play looks it up at index 0.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        private readonly List<string> paths = new();
        public readonly List<(string clip, float volume)> played = new();

        public int Load(string path)
        {
            paths.Add(Path.GetFileNameWithoutExtension(path));
            return paths.Count;
        }

        public int Play(int clip, float volume, bool loop)
        {
            played.Add((paths[clip - 1], volume));
            return 0;
        }

        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
        public void Update() { }
    }

    private RecordingBackend WithSounds()
    {
        var backend = new RecordingBackend();
        // Installed before the clips are made, since Play can only name clips that were loaded
        // through this same backend.
        AudioOutput.Backend = backend;
        var clips = new List<AudioClip?>();
        foreach (var name in new[] { "select", "onboard", "onbottom", "replay", "complete" })
        {
            // Four bytes are enough, as Load keeps the file name and does not look at the content.
            scene.WriteDataFile("audio/" + name + ".wav", "RIFF"u8.ToArray());
            clips.Add(AudioClip.FromFile("audio/" + name + ".wav"));
        }
        Sound.instance!.otherClips = clips;
        return backend;
    }

    [Fact]
    public void SoundsMarkThePickUpTheSnapAndTheReturn()
    {
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();
        var sounds = WithSounds();

        // With play off a tap is no pick-up, so it must not sound like one.
        GameState.canPlay = false;
        scene.Tap(scene.Piece(0));
        Assert.Empty(sounds.played);

        GameState.canPlay = true;
        scene.Tap(scene.Piece(0));
        // A tap is a press and a release: the pick-up sounds first, then the landing in the tray.
        Assert.Equal(new[] { ("select", 1f), ("onbottom", 1f) }, sounds.played);

        sounds.played.Clear();
        scene.DragHome(scene.Piece(0));
        Assert.Equal(new[] { ("select", 1f), ("onboard", 1f) }, sounds.played);

        // Sending a piece back makes no sound of its own.
        sounds.played.Clear();
        scene.Piece(0).MoveToBottom();
        scene.host.StepSeconds(1f);
        Assert.Empty(sounds.played);
    }

    [Fact]
    public void AnEffectWithoutAClipIsSilent()
    {
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();
        var backend = new RecordingBackend();
        AudioOutput.Backend = backend;
        // The entries are null and the list is shorter than the five clips WithSounds sets up. The
        // tap must still run without playing or logging anything.
        Sound.instance!.otherClips = [null, null];

        scene.Tap(scene.Piece(0));

        Assert.Empty(backend.played);
        Assert.Empty(LogLines);
    }
}
