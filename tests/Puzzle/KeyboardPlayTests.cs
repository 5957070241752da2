using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Scenes;
using Tessel.Tests.Storage;
using static Tessel.Piece.Status;

namespace Tessel.Tests.Puzzle;

/// <summary>The game scene played with the keys, alone and mixed with the mouse.</summary>
[Collection(PrefsCollection.Name)]
public sealed class KeyboardPlayTests : GameSceneTestBase
{
    // The three-piece level of the mouse's scene tests.
    private const string Positions = GameSceneTests.Positions;
    private const string Pieces = GameSceneTests.Pieces;
    private const string SolvedJson = GameSceneTests.SolvedJson;

    private KeyPlayer keys = null!;

    private void Open(string? saved = null)
    {
        scene.Build(Positions, Pieces, saved);
        keys = new KeyPlayer(scene.host);
    }

    private List<GameObject> Markers() =>
        MonoUtils.instance!.highlightsTransform!.Children.Select(c => c.gameObject).Where(g => g.activeSelf).ToList();

    private static List<GameObject> OutlineCells(Piece piece)
    {
        var group = piece.transform.Children.SingleOrDefault(c => c.gameObject.name == "Choice Outline");
        if (group == null || !group.gameObject.activeInHierarchy) return [];
        return group.Children.Select(c => c.gameObject).Where(g => g.activeSelf).ToList();
    }

    [Fact]
    public void EveryPiecePlacedWithTheKeysAloneCompletesTheLevel()
    {
        Open();
        // Enter, the arrows, Enter: after each landing the next piece in the tray is chosen by itself.
        keys.Press(Key.Tab);
        foreach (var piece in scene.Board.pieces)
        {
            Assert.Same(piece, keys.Keys.chosen);
            keys.PlaceHome(piece);
            Assert.Equal(OnBoard, piece.status);
        }

        Assert.Single(LogLines, l => l == "Level complete: World 1, level 1, 6 cells");
        Assert.Equal(SolvedJson, Utils.GetLevelData(1, 1));
        Assert.False(keys.Keys.outlineShown);
        Assert.All(scene.Board.pieces, p => Assert.Empty(OutlineCells(p)));
    }

    [Fact]
    public void TheChosenPieceIsRingedAndTabGoesRoundBothWays()
    {
        Open();
        Assert.Null(keys.Keys.chosen);
        keys.Press(Key.Tab);
        Assert.Same(scene.Piece(0), keys.Keys.chosen);
        keys.Press(Key.Tab);
        keys.Press(Key.Tab);
        Assert.Same(scene.Piece(2), keys.Keys.chosen);
        keys.Press(Key.Tab);
        Assert.Same(scene.Piece(0), keys.Keys.chosen);
        keys.Press(Key.Tab, shift: true);
        Assert.Same(scene.Piece(2), keys.Keys.chosen);

        // One outline cell under each cell of the chosen piece, above its shadows and beneath its cells, larger than a cell.
        var piece = scene.Piece(2);
        var ring = OutlineCells(piece);
        Assert.Equal(piece.tiles.Count, ring.Count);
        for (int i = 0; i < ring.Count; i++)
        {
            Assert.True(Vector3.Distance(piece.tiles[i].transform.position, ring[i].transform.position) < 1e-5f);
            Assert.True(ring[i].rectTransform.sizeDelta.X > piece.tiles[i].rectTransform.sizeDelta.X);
        }
        var group = ring[0].transform.parent!;
        Assert.Equal(piece.shadows!.transform.GetSiblingIndex() + 1, group.GetSiblingIndex());
        Assert.True(group.GetSiblingIndex() < piece.tiles[0].transform.GetSiblingIndex());
        Assert.Empty(OutlineCells(scene.Piece(0)));

        // The arrows choose by place: piece 1 lies left of piece 2 in the tray.
        keys.Press(Key.Left);
        Assert.Same(scene.Piece(1), keys.Keys.chosen);
        keys.Press(Key.Right);
        Assert.Same(scene.Piece(2), keys.Keys.chosen);
        keys.Press(Key.Right);
        Assert.Same(scene.Piece(2), keys.Keys.chosen);
    }

    [Fact]
    public void ACarriedPieceShowsTheMarkersWhereItFitsAndEscapeSendsItBack()
    {
        Open();
        keys.Press(Key.Tab);
        keys.Press(Key.Enter);
        var piece = scene.Piece(0);
        Assert.Equal(Dragging, piece.status);
        Assert.True(piece.carriedByKeys);
        // Picked up, it goes to the first place it fits.
        Assert.Equal(new Vector2(0, 0), keys.Keys.carriedCell);
        scene.host.StepSeconds(0.3f);
        // It hovers a little off those slots, a little see-through, so that the markers show.
        Assert.True(Vector3.Distance(scene.SlotWorld(0, 0) + Piece.KEYS_HOVER, GameSceneHost.CellWorld(piece)) < 1e-4f);
        Assert.Equal(Vector3.One, piece.transform.localScale);
        Assert.Equal(2, Markers().Count);
        Assert.All(piece.tiles, t => Assert.Equal(Piece.KEYS_CARRY_OPACITY, t.GetComponent<Image>()!.fadeAlpha));

        // One row up it still fits; one more column right its second cell would fall on the stone.
        keys.Press(Key.Up);
        Assert.Equal(new Vector2(0, 1), keys.Keys.carriedCell);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, 1) }, piece.matches.Select(m => m.position));
        Assert.Equal(2, Markers().Count);
        keys.Press(Key.Down);
        keys.Press(Key.Right);
        keys.Press(Key.Right);
        Assert.Equal(new Vector2(2, 0), keys.Keys.carriedCell);
        Assert.Empty(Markers());
        // The arrows stop at the edge of the board.
        keys.Press(Key.Right);
        Assert.Equal(new Vector2(2, 0), keys.Keys.carriedCell);
        scene.host.StepSeconds(0.2f);
        Assert.True(Vector3.Distance(scene.SlotWorld(2, 0) + Piece.KEYS_HOVER, GameSceneHost.CellWorld(piece)) < 1e-4f);

        Input.PostKeyDown(Key.Back);
        scene.host.Step();
        Assert.True(keys.Keys.ownsBackKey);
        Input.PostKeyUp(Key.Back);
        scene.host.StepSeconds(1f);
        Assert.False(keys.Keys.ownsBackKey);
        Assert.Equal(OnBottom, piece.status);
        Assert.False(piece.carriedByKeys);
        Assert.Same(piece, keys.Keys.chosen);
        Assert.Empty(Markers());
        Assert.All(piece.tiles, t => Assert.Equal(1f, t.GetComponent<Image>()!.fadeAlpha));
        Assert.All(scene.Board.slots.Values, s => Assert.False(s.hasCover));

        // Dropped where it does not fit, it flies back to the tray as a mouse release there would.
        keys.Press(Key.Enter);
        keys.Press(Key.Right);
        keys.Press(Key.Right);
        keys.Press(Key.Enter);
        scene.host.StepSeconds(1f);
        Assert.Equal(OnBottom, piece.status);
        Assert.Same(piece, keys.Keys.chosen);
    }

    [Fact]
    public void EscapeSendsACarriedPieceBackWithoutPausingAndKeysOverThePauseDialogLeaveTheBoardAlone()
    {
        Open();
        var dialogs = DialogController.instance!;
        var piece = scene.Piece(0);
        keys.Press(Key.Tab);
        keys.Press(Key.Enter);
        Assert.Equal(Dragging, piece.status);
        keys.Press(Key.Back);
        scene.host.StepSeconds(1f);
        Assert.Equal(OnBottom, piece.status);
        Assert.False(dialogs.IsDialogShowing());

        keys.Press(Key.Back);
        Assert.True(dialogs.IsDialogShowing(DialogType.Pause));
        keys.Press(Key.Enter);
        keys.Press(Key.Tab);
        scene.host.StepSeconds(0.5f);
        Assert.Equal(OnBottom, piece.status);
        Assert.False(piece.carriedByKeys);
        keys.Press(Key.Back);
        Assert.False(dialogs.IsDialogShowing());
    }

    [Fact]
    public void APieceOnTheBoardIsPickedUpWhereItLies()
    {
        Open(SolvedJson.Replace(",{\"id\":2,\"boardPosition\":\"0,1\"}", ""));
        var piece = scene.Piece(1);
        keys.Press(Key.Tab);
        keys.Press(Key.Tab);
        Assert.Same(piece, keys.Keys.chosen);
        keys.Press(Key.Enter);

        Assert.Equal(new Vector2(2, 0), keys.Keys.carriedCell);
        Assert.False(scene.Board.slots[new Vector2(2, 0)].hasCover);
        Assert.Equal(2, Markers().Count);
        keys.Press(Key.Enter);
        scene.host.StepSeconds(0.6f);
        Assert.Equal(OnBoard, piece.status);
        Assert.True(Vector3.Distance(scene.SlotWorld(2, 0), GameSceneHost.CellWorld(piece)) < 1e-4f);
        Assert.All(piece.tiles, t => Assert.Equal(1f, t.GetComponent<Image>()!.fadeAlpha));
        // Landed, the choice moves on to the piece still in the tray.
        Assert.Same(scene.Piece(2), keys.Keys.chosen);
    }

    [Fact]
    public void AQuickClickWhosePressAndReleaseComeInOneFrameHidesTheOutlineToo()
    {
        Open();
        keys.Press(Key.Tab);
        Assert.True(keys.Keys.outlineShown);
        var corner = new System.Numerics.Vector2(5, 5);
        Input.PostPointerDown(corner);
        Input.PostPointerUp(corner);
        scene.host.Step();
        Assert.False(keys.Keys.outlineShown);
    }

    [Fact]
    public void TheMouseAndTheKeysShareTheBoard()
    {
        Open();
        // The mouse places the first piece; a press hides the outline the keys had shown.
        keys.Press(Key.Tab);
        Assert.True(keys.Keys.outlineShown);
        scene.DragHome(scene.Piece(0));
        Assert.Equal(OnBoard, scene.Piece(0).status);
        Assert.False(keys.Keys.outlineShown);

        // While the keys carry a piece the pointer can neither move it nor pick up another.
        keys.Press(Key.Tab);
        Assert.Same(scene.Piece(1), keys.Keys.chosen);
        keys.Press(Key.Enter);
        var carried = scene.Piece(1);
        scene.host.StepSeconds(0.3f);
        var at = carried.transform.position;
        scene.host.Press(GameSceneHost.CellWorld(carried));
        scene.host.Move(GameSceneHost.CellWorld(carried) + new Vector3(1f, -1f, 0));
        scene.host.Release(GameSceneHost.CellWorld(carried) + new Vector3(1f, -1f, 0));
        Assert.Equal(at, carried.transform.position);
        Assert.True(carried.carriedByKeys);
        var other = scene.Piece(2);
        scene.host.Press(GameSceneHost.CellWorld(other));
        Assert.Equal(OnBottom, other.status);
        scene.host.Release(GameSceneHost.CellWorld(other));

        keys.MoveTo(carried.center);
        keys.Press(Key.Enter);
        scene.host.StepSeconds(0.6f);
        Assert.Equal(OnBoard, carried.status);

        // The last piece with the mouse again, and the level is complete.
        scene.DragHome(other);
        Assert.Single(LogLines, l => l == "Level complete: World 1, level 1, 6 cells");
        Assert.Equal(SolvedJson, Utils.GetLevelData(1, 1));
    }
}
