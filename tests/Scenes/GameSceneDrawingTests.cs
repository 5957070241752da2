using System.Numerics;
using Tessel.Platform;

namespace Tessel.Tests.Scenes;

/// <summary>What the frame's draw list walks while a piece is dragged over the real board.</summary>
public sealed class GameSceneDrawingTests : GameSceneTestBase
{
    [Fact]
    public void ADraggedPieceIsAllTheDrawListWalksAndWhatItCopiesIsWhatAWalkWouldDraw()
    {
        scene.WriteLevel(1, 3, GameSceneTests.Positions, GameSceneTests.Pieces);
        scene.Open(1, 3);
        var list = scene.host.drawList;
        scene.host.Draw();
        scene.host.Draw();
        var everything = new DrawList(copyUnchanged: false);
        everything.Build(scene.host.world);
        int objects = everything.Walked;

        // Settled, nothing is walked.
        for (int i = 0; i < 120 && list.Walked > 0; i++)
        {
            scene.host.Step();
            scene.host.Draw();
        }
        Assert.Equal(0, list.Walked);

        var piece = scene.Piece(1);
        var from = GameSceneHost.CellWorld(piece);
        var to = scene.SlotWorld(piece.center);
        scene.host.Press(from);
        scene.host.Draw();
        var walked = new List<int>();
        for (int i = 1; i <= 20; i++)
        {
            scene.host.Move(Vector3.Lerp(from, to, i / 20f));
            scene.host.Draw();
            walked.Add(list.Walked);
            everything.Build(scene.host.world);
            Assert.Equal(everything.Items.Select(Describe), list.Items.Select(Describe));
        }
        walked.Sort();
        // The held piece, its markers and the path down to them; the rest of the scene is copied.
        Assert.True(walked[10] * 5 < objects, $"A dragged frame walked {walked[10]} of the scene's {objects} objects (median).");
        Assert.True(walked[10] > 0);
    }

    private static string Describe(DrawItem item) =>
        $"{item.kind} {item.rect} {item.color} {item.scale} {((Graphic?)item.image ?? item.text)?.gameObject.name}";
}
