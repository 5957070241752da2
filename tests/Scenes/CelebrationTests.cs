using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>
/// The finished board lights up, cell after cell, and sparks burst from the last piece; then
/// the cells fade, all before the completion dialog, whose delay stays as it was. A frame of
/// it allocates nothing.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class CelebrationTests : GameSceneTestBase
{
    private const string Positions = "0,0|1,0|2,0|0,1|1,1|2,1|";
    private const string Pieces = "0,0-1,0-1,2|2,0-2,1-6,2|0,1-1,1-11,2|";

    private BoardCelebration Celebration => scene.Find("Celebration").GetComponent<BoardCelebration>()!;

    private List<Image> Active(string name)
    {
        var found = new List<Image>();
        foreach (var child in scene.Find("Celebration").transform.Children)
            if (child.gameObject.name == name && child.gameObject.activeSelf) found.Add(child.gameObject.GetComponent<Image>()!);
        return found;
    }

    /// <summary>Every piece but the last dragged home, the last one pressed and carried there; the release is left to the test.</summary>
    private Piece CarryLastHome()
    {
        scene.WriteLevel(1, 1, Positions, Pieces);
        scene.Open();
        scene.host.frameSeconds = 0.01f;
        for (int i = 0; i < scene.Board.pieces.Count - 1; i++) scene.DragHome(scene.Piece(i));
        var last = scene.Piece(scene.Board.pieces.Count - 1);
        scene.host.Press(GameSceneHost.CellWorld(last));
        scene.host.Move(scene.SlotWorld(last.center) - last.beginPosition - last.upDelta + last.beginTouchPosition);
        return last;
    }

    [Fact]
    public void TheBoardLightsUpAndSparksBeforeItFadesAndTheDialogKeepsItsTime()
    {
        var last = CarryLastHome();
        var to = scene.SlotWorld(last.center) - last.beginPosition - last.upDelta + last.beginTouchPosition;
        scene.host.Release(to);
        var cells = scene.Board.GetTileOnBoard();
        int completedAt = -1, firstLight = -1, firstFade = -1, dialogAt = -1;
        float brightest = 0f;
        for (int frame = 0; frame < 300 && dialogAt < 0; frame++)
        {
            scene.host.Step();
            if (completedAt < 0 && Celebration.isCelebrating)
            {
                completedAt = frame;
                // The sparks fly from the cells of the piece that finished the board.
                var sparks = Active("Spark");
                Assert.Equal(BoardCelebration.SPARKS, sparks.Count);
                var nearest = sparks.Min(s => last.tiles.Min(t => System.Numerics.Vector3.Distance(s.transform.position, t.transform.position)));
                Assert.True(nearest < 0.3f, $"The nearest spark is {nearest} world units from the last piece.");
            }
            float light = Active("Light").Select(l => l.color.a).DefaultIfEmpty(0f).Max();
            brightest = Math.Max(brightest, light);
            if (firstLight < 0 && light > 0f) firstLight = frame;
            if (firstFade < 0 && cells.Any(c => c.GetComponent<Image>()!.fadeAlpha < 1f)) firstFade = frame;
            if (dialogAt < 0 && DialogController.instance!.IsDialogShowing(DialogType.Complete))
            {
                dialogAt = frame;
                // By the dialog the light and the sparks are gone and every cell has faded.
                Assert.False(Celebration.isCelebrating);
                Assert.Empty(Active("Light"));
                Assert.Empty(Active("Spark"));
                Assert.All(cells, c => Assert.Equal(0f, c.GetComponent<Image>()!.fadeAlpha));
            }
        }

        Assert.True(completedAt >= 0, "The board never celebrated.");
        Assert.InRange(brightest, BoardCelebration.PEAK_ALPHA * 0.9f, BoardCelebration.PEAK_ALPHA);
        Assert.True(firstLight < firstFade, $"The first light came at frame {firstLight}, the first fade at {firstFade}.");
        Assert.InRange(firstFade - completedAt, 19, 21);
        // 0.7 s and 0.03 s a cell, at 0.01 s a frame.
        int expected = (int)Math.Round((MainController.COMPLETE_DELAY + MainController.COMPLETE_DELAY_PER_CELL * cells.Count) * 100);
        Assert.InRange(dialogAt - completedAt, expected - 1, expected + 1);
    }

    [Fact]
    public void AReplayDuringTheCelebrationPutsItAway()
    {
        var last = CarryLastHome();
        scene.host.Release(scene.SlotWorld(last.center) - last.beginPosition - last.upDelta + last.beginTouchPosition);
        scene.host.StepSeconds(0.1f);
        Assert.True(Celebration.isCelebrating);
        scene.Controller.Replay();
        Assert.False(Celebration.isCelebrating);
        Assert.Empty(Active("Light"));
        Assert.Empty(Active("Spark"));
    }

    [Fact]
    public void AFrameOfTheCelebrationAllocatesNothing()
    {
        var last = CarryLastHome();
        var to = scene.SlotWorld(last.center) - last.beginPosition - last.upDelta + last.beginTouchPosition;
        scene.host.Release(to);
        // A first celebration, drawn frame by frame, then a replay and the same again: the second is measured.
        for (int k = 0; k < 60; k++)
        {
            scene.host.Step();
            scene.host.Draw();
        }
        scene.Controller.Replay();
        scene.host.StepSeconds(1f);
        for (int i = 0; i < scene.Board.pieces.Count - 1; i++) scene.DragHome(scene.Piece(i));
        scene.host.Press(GameSceneHost.CellWorld(last));
        scene.host.Move(to);
        scene.host.Release(to);
        scene.host.Step(3);
        Assert.True(Celebration.isCelebrating);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 15; k++)
        {
            scene.host.Step();
            scene.host.Draw();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Celebration.isCelebrating);
        Assert.Equal(0, allocated);
    }
}
