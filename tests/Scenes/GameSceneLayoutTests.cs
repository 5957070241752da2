using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>What fits where on the screen at the default window size.</summary>
[Collection(PrefsCollection.Name)]
public sealed class GameSceneLayoutTests : PrefsTestBase
{
    private readonly GameSceneHost scene = new(540, 960);

    protected override void CleanUp() => scene.Dispose();

    private static RectF View()
    {
        var camera = Camera.main!;
        float h = camera.orthographicSize, w = h * Screen.width / Screen.height;
        var c = camera.transform.position;
        return new RectF(c.X - w, c.Y - h, 2 * w, 2 * h);
    }

    private static void AssertInside(RectF outer, RectF inner, string what)
    {
        const float e = 1e-4f;
        Assert.True(inner.x >= outer.x - e && inner.y >= outer.y - e && inner.xMax <= outer.xMax + e && inner.yMax <= outer.yMax + e,
            what + " " + inner + " is not inside " + outer);
    }

    private static string FullBoard()
    {
        var text = new System.Text.StringBuilder();
        for (int col = 0; col <= 9; col++)
            for (int row = 0; row <= 6; row++) text.Append(col).Append(',').Append(row).Append('|');
        return text.ToString();
    }

    [Fact]
    public void TheLargestBoardShowsWholeAboveTheTray()
    {
        scene.WriteLevel(1, 1, FullBoard(), "9,4-9,5-9,6-0,0|");
        scene.Open();

        var view = View();
        Assert.Equal(6.4f, Camera.main!.orthographicSize, 0.001f);
        var tray = scene.Find("Tray").rectTransform.WorldRect();
        foreach (var cell in MonoUtils.instance!.backgroundTilesTransform!.Children)
        {
            var rect = ((RectTransform)cell).WorldRect();
            AssertInside(view, rect, cell.gameObject.name);
            Assert.True(rect.y > tray.yMax, "the board overlaps the tray");
        }
        Assert.Equal(70, scene.Board.slots.Count);
    }

    [Fact]
    public void TheWholeTrayGridShowsInTheTray()
    {
        scene.WriteLevel(1, 1, "0,0|", "0,0-0,0|");
        scene.Open();

        var view = View();
        var tray = scene.Find("Tray").rectTransform.WorldRect();
        AssertInside(view, tray, "the tray");
        var half = new Vector2(Tile.WIDTH, Tile.HEIGHT) * Const.SCALED_TILE * GameScene.UnitsPerDesignPixel * 0.5f;
        for (int col = 0; col < GameScene.TRAY_COLUMNS; col++)
            for (int row = 0; row < GameScene.TRAY_ROWS; row++)
            {
                var c = scene.Board.GetBotPosition(new Vector2(col, row));
                AssertInside(tray, new RectF(c.X - half.X, c.Y - half.Y, 2 * half.X, 2 * half.Y), "tray cell " + col + "," + row);
            }
    }

    [Fact]
    public void APieceLiftedOffTheTopRowStaysInView()
    {
        // A column of three cells in the top right corner of the largest board.
        Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"9,4\"}]}");
        scene.WriteLevel(1, 1, FullBoard(), "9,4-9,5-9,6-0,0|");
        scene.Open();
        var piece = scene.Piece(0);

        scene.host.Press(GameSceneHost.CellWorld(piece, 2));
        scene.host.StepSeconds(0.2f);

        var view = View();
        foreach (var cell in piece.tiles) AssertInside(view, cell.rectTransform.WorldRect(), "lifted cell");
    }

    [Theory]
    [InlineData(1, 3, "Beginner", "Level 3")]
    [InlineData(2, 1, "Advanced", "Level 1")]
    [InlineData(3, 45, "Master", "Level 45")]
    [InlineData(4, 80, "Expert", "Level 80")]
    public void TheTopBarNamesTheWorldAndTheLevel(int world, int level, string title, string levelText)
    {
        scene.WriteLevel(world, level, "0,0|", "0,0-0,0|");
        scene.Open(world, level);

        Assert.Equal(title, scene.Find("World Title").GetComponent<Text>()!.text);
        Assert.Equal(levelText, scene.Controller.levelText!.text);
    }
}
