/*
 * Resizes the window in the middle of play and checks that the piece or dialog in use carries on
 * under the new layout. Each test builds the shared three-piece level, brings a piece or dialog
 * into the state in question, resizes, and steps the host so that the layout catches up before
 * measuring. Positions are read again after each resize, because the same slot, tray place or
 * mouse position then maps to another world point.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;
using static Tessel.Piece.Status;

namespace Tessel.Tests.Scenes;

/// <summary>The window changes shape while the board is played: a held piece, a carried piece and an open dialog carry on.</summary>
[Collection(PrefsCollection.Name)]
public sealed class GameSceneResizeTests : GameSceneTestBase
{
    private const string Positions = GameSceneTests.Positions;
    private const string Pieces = GameSceneTests.Pieces;

    /// <summary>
    /// The mouse stays at its screen position through a resize, so its world point has to be worked
    /// out anew from the camera.
    /// </summary>
    private static Vector3 Pointer() => Camera.main!.ScreenToWorldPoint(Input.mousePosition);

    private static float CellWidth(Transform cell) => ((RectTransform)cell).WorldRect().width;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void APieceHeldWhileTheWindowLiesDownAndStandsUpFollowsThePointerAndLandsOnItsSlots(int width, int height)
    {
        scene.Build(Positions, Pieces);
        var piece = scene.Piece(1);
        var grip = GameSceneHost.CellWorld(piece);
        scene.host.Press(grip);
        scene.host.StepSeconds(0.2f);
        scene.host.Move(grip + new Vector3(0.3f, 0.2f, 0));

        // Lies the window down and then stands it back up at its starting size, with the piece
        // held throughout.
        foreach (var (w, h) in new[] { (width, height), (540, 960) })
        {
            scene.host.Resize(w, h);
            scene.host.Step();
            Assert.Equal(Dragging, piece.status);
            // Still board size on the board as it is now laid out.
            Assert.Equal(CellWidth(scene.Board.slots[Vector2.Zero].transform), CellWidth(piece.tiles[0].transform), 4);

            // It follows the pointer step for step.
            var pointer = Pointer();
            // Taken after the resize, so that the distance compared below comes from the pointer's
            // step alone and not from the new layout.
            var before = piece.transform.position;
            var step = new Vector3(0.25f, -0.1f, 0);
            scene.host.Move(pointer + step);
            Assert.True(Vector3.Distance(before + step, piece.transform.position) < 1e-3f, "the piece does not follow the pointer");
        }

        // Once more lying, where it is dropped on its home slots.
        scene.host.Resize(width, height);
        scene.host.Step();
        // The distance the held piece keeps from the pointer. Moving the pointer to home minus
        // this offset brings the piece itself to home.
        var offset = piece.transform.position - Pointer();
        var home = scene.SlotWorld(piece.center);
        scene.host.Move(home - offset);
        // Every cell must have found a slot before the release, or the piece would not settle on
        // the board.
        Assert.Equal(piece.tiles.Count, piece.matches.Count);
        scene.host.Release(home - offset);
        scene.host.StepSeconds(0.6f);

        Assert.Equal(OnBoard, piece.status);
        for (int i = 0; i < piece.tiles.Count; i++)
            Assert.True(Vector3.Distance(scene.SlotWorld(piece.boardPositions[i]), piece.tiles[i].transform.position) < 1e-4f);
    }

    [Fact]
    public void APieceFlyingBackWhileTheWindowChangesLandsInItsTrayPlaceAtTraySize()
    {
        scene.Build(Positions, Pieces);
        var piece = scene.Piece(2);
        var trayPlace = piece.transform.position;
        scene.host.Press(GameSceneHost.CellWorld(piece));
        scene.host.StepSeconds(0.2f);
        // Let go at its own lifted position, away from the board's slots, the piece starts its
        // flight back; one step later it is still on the way.
        scene.host.Release(GameSceneHost.CellWorld(piece));
        scene.host.Step();
        Assert.Equal(OnTween, piece.status);

        scene.host.Resize(1280, 720);
        scene.host.StepSeconds(1f);

        Assert.Equal(OnBottom, piece.status);
        // Shows that the resize really moved the tray place, so landing at the old target would
        // not pass.
        Assert.NotEqual(trayPlace, piece.transform.position);
        Assert.True(Vector3.Distance(scene.Board.GetBotPosition(piece.bottomPosition), piece.transform.position) < 1e-4f);
        Assert.Equal(Const.SCALED_TILE, piece.transform.localScale.X, 5);
    }

    [Fact]
    public void APieceCarriedByTheKeysHoversOverItsCellAfterTheWindowLiesDown()
    {
        scene.Build(Positions, Pieces);
        var keys = new KeyPlayer(scene.host);
        // Tab chooses a piece and Enter picks it up; the wait lets it reach its cell before the
        // window changes.
        keys.Press(Key.Tab);
        keys.Press(Key.Enter);
        scene.host.StepSeconds(0.3f);
        var play = keys.Keys;
        Assert.True(play.isCarrying);

        scene.host.Resize(1280, 720);
        scene.host.Step();

        var piece = play.chosen!;
        // The carried piece's first cell belongs at its board cell plus the fixed hover offset,
        // both taken in the new layout.
        Assert.True(Vector3.Distance(scene.Board.CellWorldPosition(play.carriedCell) + Piece.KEYS_HOVER, GameSceneHost.CellWorld(piece)) < 1e-4f);
        keys.Press(Key.Enter);
        scene.host.StepSeconds(0.6f);
        Assert.Equal(OnBoard, piece.status);
    }

    [Fact]
    public void ThePauseDialogStaysOpenWhileTheWindowLiesDownAndStandsUp()
    {
        scene.Build(Positions, Pieces);
        DialogController.instance!.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        scene.host.StepSeconds(0.5f);
        Assert.True(DialogController.instance.IsDialogShowing(DialogType.Pause));

        // Checked after each change of shape, there and back, so the message names the size at
        // which the dialog closed.
        foreach (var (w, h) in new[] { (1280, 720), (540, 960) })
        {
            scene.host.Resize(w, h);
            scene.host.StepSeconds(0.3f);
            Assert.True(DialogController.instance.IsDialogShowing(DialogType.Pause), $"the pause dialog closed at {w}x{h}");
        }
    }
}
