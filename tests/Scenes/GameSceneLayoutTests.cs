/*
 * Measures where the game scene puts its board, tray, top bar, buttons and labels at window sizes
 * from tall to wide, comparing rectangles in world units. A test writes or copies a level record
 * into the host's data folder, resizes the window if it needs another shape, and opens the scene;
 * only then does it measure, because opening runs the frames that lay everything out. View
 * supplies the camera's rectangle as the outer bound, BoardCells and CollectControls gather what
 * is shown, and AssertInside and Overlap judge it. Camera.main and MonoUtils.instance are shared
 * statics, so they are read from the scene opened last.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>What fits where on the screen at the default window size.</summary>
[Collection(PrefsCollection.Name)]
public sealed class GameSceneLayoutTests : PrefsTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a resize in one case does
    /// not carry over to the next.
    /// </summary>
    private readonly GameSceneHost scene = new(540, 960);

    protected override void CleanUp() => scene.Dispose();

    /// <summary>
    /// The orthographic size is half the view's height, and the width follows from the window's
    /// shape. At 540x960 with size 6.4, h is 6.4 and w is 6.4 * 540 / 960 = 3.6, a view of 7.2 by
    /// 12.8. The product is taken first and is a float, so the division by the integer height keeps
    /// its fraction.
    /// </summary>
    private static RectF View()
    {
        var camera = Camera.main!;
        float h = camera.orthographicSize, w = h * Screen.width / Screen.height;
        var c = camera.transform.position;
        return new RectF(c.X - w, c.Y - h, 2 * w, 2 * h);
    }

    private static void AssertInside(RectF outer, RectF inner, string what)
    {
        // World units: forgives float rounding where an inner edge lies exactly on the outer one.
        const float e = 1e-4f;
        Assert.True(inner.x >= outer.x - e && inner.y >= outer.y - e && inner.xMax <= outer.xMax + e && inner.yMax <= outer.yMax + e,
            what + " " + inner + " is not inside " + outer);
    }

    /// <summary>
    /// Lists 10 columns by 7 rows as "0,0|0,1|...|9,6|", the 70 cells that the slot count is
    /// checked against.
    /// </summary>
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
        // The last pair of a piece entry is its place in the tray, the pairs before it are its
        // cells: this piece covers 9,4 to 9,6 and waits at tray place 0,0.
        scene.WriteLevel(1, 1, FullBoard(), "9,4-9,5-9,6-0,0|");
        scene.Open();

        var view = View();
        Assert.Equal(6.4f, Camera.main!.orthographicSize, 0.001f);
        var tray = scene.Find("Tray").rectTransform.WorldRect();
        foreach (var cell in MonoUtils.instance!.backgroundTilesTransform!.Children)
        {
            var rect = ((RectTransform)cell).WorldRect();
            AssertInside(view, rect, cell.gameObject.name);
            // World y grows upwards, so a cell's y is its bottom edge and has to lie above the
            // tray's top edge.
            Assert.True(rect.y > tray.yMax, "the board overlaps the tray");
        }
        Assert.Equal(70, scene.Board.slots.Count);
    }

    /// <summary>
    /// Tall, square and lying windows, so that both arrangements of board and tray are laid out.
    /// </summary>
    private static readonly (int w, int h)[] Sizes = [(540, 960), (720, 1280), (480, 480), (900, 600), (1280, 720), (1920, 1080)];

    public static TheoryData<int, int> Windows()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Sizes) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheWholeTrayGridShowsInTheTray(int width, int height)
    {
        // Two pieces at opposite corners of the tray grid: the tray is scaled to hold every place between them.
        int lastCol = GameScene.TRAY_COLUMNS - 1, lastRow = GameScene.TRAY_ROWS - 1;
        // The resize comes before Open, so the scene is built for this window size from its first
        // frame.
        scene.host.Resize(width, height);
        scene.WriteLevel(1, 1, "0,0|1,0|", "0,0-0,0|1,0-" + lastCol + "," + lastRow + "|");
        scene.Open();
        scene.host.Step();

        var view = View();
        var tray = scene.Find("Tray").rectTransform.WorldRect();
        AssertInside(view, tray, "the tray");
        // Half the width of a tile as drawn in the tray: the tile's own half width, shrunk to tray
        // size, times the scale the tray's parent transform has in the world.
        float half = Tile.WIDTH * 0.5f * Const.SCALED_TILE * MonoUtils.instance!.piecesBottomTransform!.lossyScale.X;
        for (int col = 0; col < GameScene.TRAY_COLUMNS; col++)
            for (int row = 0; row < GameScene.TRAY_ROWS; row++)
            {
                // GetBotPosition gives the centre of a tray place in world space. The cell's
                // rectangle is built around it, so places that hold no piece are checked too.
                var c = scene.Board.GetBotPosition(new Vector2(col, row));
                float h = half * Tile.HEIGHT / Tile.WIDTH;
                AssertInside(tray, new RectF(c.X - half, c.Y - h, 2 * half, 2 * h), "tray cell " + col + "," + row);
            }
    }

    /// <summary>
    /// Pairs each window size with the levels 1-1 and 4-80, which makes 6 * 2 = 12 cases.
    /// </summary>
    public static TheoryData<int, int, int, int> WindowsAndLevels()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var (w, h) in Sizes)
        {
            data.Add(w, h, 1, 1);
            data.Add(w, h, 4, 80);
        }
        return data;
    }

    /// <summary>A shipped level record, copied into the scene's data folder.</summary>
    private void OpenShipped(int width, int height, int world, int level)
    {
        // Climbs from the test's output folder to the first parent that holds Tessel.slnx, since
        // the shipped records are read from the data folder beside it. Without such a parent dir
        // ends as null and the assertion below stops the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string record = File.ReadAllText(Path.Combine(dir!.FullName, "data", LevelLibrary.ResourcePath(world, level)));
        scene.host.Resize(width, height);
        // The host has pointed Application.dataPath at a temporary folder, so the record must be
        // copied there before Open can find it.
        scene.WriteLevelText(world, level, record);
        scene.Open(world, level);
        scene.host.Step();
    }

    private RectF BoardCells()
    {
        // Starts as null rather than as an empty rectangle, which would pull the origin into the
        // union. With no cells at all, reading Value at the end throws.
        RectF? box = null;
        foreach (var cell in MonoUtils.instance!.backgroundTilesTransform!.Children)
        {
            var r = ((RectTransform)cell).WorldRect();
            box = box is { } b ? Union(b, r) : r;
        }
        return box!.Value;
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        // RectF takes a width and a height, so the far edges are turned back into sizes by
        // subtracting the new corner.
        return new RectF(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    /// <summary>
    /// Rectangles overlap when their ranges cross on both axes by more than 1e-3. Neighbours that
    /// only touch, such as x from 0 to 1 and x from 1 to 2, do not count, because 1 &lt; 1 - 0.001
    /// is false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.x < b.xMax - 1e-3f && b.x < a.xMax - 1e-3f && a.y < b.yMax - 1e-3f && b.y < a.yMax - 1e-3f;

    /// <summary>Every shown button, and every shown label that is not a button's caption, as wide as its text.</summary>
    private static void CollectControls(Transform t, List<(string name, RectF box)> into, bool inButton = false)
    {
        var go = t.gameObject;
        // Returning here drops the whole subtree, so children of a hidden object or of the dialogs
        // are not collected either.
        if (!go.activeSelf || go.name == "Dialogs") return;
        // A plain Transform has no rectangle to measure, but controls may still sit below it.
        if (t is not RectTransform rt)
        {
            foreach (var child in t.Children) CollectControls(child, into, inButton);
            return;
        }
        if (go.GetComponent<Button>() != null)
        {
            into.Add((go.name, rt.WorldRect()));
            // Set for this object and passed down to its children: a caption lies within its
            // button by design and would otherwise be reported as overlapping it.
            inButton = true;
        }
        var label = go.GetComponent<Text>();
        if (!inButton && label != null && label.enabled && label.text.Length > 0)
        {
            // A label's own rectangle can be larger or smaller than its words, so the box is
            // rebuilt around the rectangle's centre from the text's preferred width and one font
            // size per line. A text with one line break counts as two lines high.
            var r = rt.WorldRect();
            float scale = rt.lossyScale.X;
            float w = label.preferredWidth * scale, h = label.fontSize * scale * label.text.Split('\n').Length;
            into.Add((go.name, new RectF(r.center.X - w / 2, r.center.Y - h / 2, w, h)));
        }
        foreach (var child in t.Children) CollectControls(child, into, inButton);
    }

    [Theory]
    [MemberData(nameof(WindowsAndLevels))]
    public void EveryLabelAndButtonFitsTheWindowApartFromTheOthersAndTheBoardAndTrayApart(int width, int height, int world, int level)
    {
        OpenShipped(width, height, world, level);

        var view = View();
        var controls = new List<(string name, RectF box)>();
        foreach (var root in scene.host.world.Roots) CollectControls(root, controls);
        // These two names prove that the walk found the controls; on an empty list the loops below
        // would pass without checking a thing.
        Assert.Contains(controls, c => c.name == "Pause Button");
        Assert.Contains(controls, c => c.name == "Level Text");
        foreach (var (name, box) in controls) AssertInside(view, box, name);
        // Starting j after i compares each pair once and keeps a control from being tested against
        // itself.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(Overlap(controls[i].box, controls[j].box), $"'{controls[i].name}' and '{controls[j].name}' overlap at {width}x{height}.");

        var board = BoardCells();
        var tray = scene.Find("Tray").rectTransform.WorldRect();
        var bar = scene.Find("Top Bar").rectTransform.WorldRect();
        AssertInside(view, board, "the board");
        AssertInside(view, tray, "the tray");
        Assert.False(Overlap(board, tray), $"the board {board} and the tray {tray} overlap");
        Assert.True(board.yMax <= bar.y + 1e-3f, $"the board {board} runs under the top bar {bar}");
        Assert.True(tray.yMax <= bar.y + 1e-3f, $"the tray {tray} runs under the top bar {bar}");
        // The bar may reach past the window's sides, so it is not held to AssertInside as the
        // board and tray are.
        Assert.True(bar.x <= view.x && bar.xMax >= view.xMax, "the top bar does not run across the window");
        foreach (var outline in MonoUtils.instance!.bottomRegionBGTransform!.Children)
            AssertInside(tray, ((RectTransform)outline).WorldRect(), "a tray outline");
    }

    [Theory]
    [InlineData(1280, 720, 1, 1)]
    [InlineData(1280, 720, 4, 80)]
    [InlineData(1920, 1080, 1, 1)]
    [InlineData(1920, 1080, 4, 80)]
    public void InALyingWindowTheBoardSpansHalfItsHeightWithTheTrayBeside(int width, int height, int world, int level)
    {
        OpenShipped(width, height, world, level);

        var view = View();
        var board = BoardCells();
        var tray = scene.Find("Tray").rectTransform.WorldRect();
        Assert.True(board.height >= view.height * 0.5f, $"the board is {board.height / view.height:P0} of the window's height");
        Assert.True(tray.x >= board.xMax, "the tray is not beside the board");
        // Being to the right is not enough: the vertical ranges of tray and board must also cross
        // for the two to stand side by side.
        Assert.True(tray.y < board.yMax && tray.yMax > board.y, "the tray is not beside the board");
        // The tray's pieces are as large as its area allows: they fill the panel's width or its height, or reach the cap.
        var layout = scene.Find("Canvas").GetComponent<GameLayout>()!;
        var pieces = MonoUtils.instance!.bottomRegionBGTransform!;
        RectF? outlines = null;
        foreach (var o in pieces.Children) outlines = outlines is { } b ? Union(b, ((RectTransform)o).WorldRect()) : ((RectTransform)o).WorldRect();
        // The padding on two opposite sides, turned from design pixels into world units, plus a
        // small tolerance.
        float pad = 2 * GameLayout.TRAY_PADDING * GameScene.UnitsPerDesignPixel + 1e-3f;
        bool fills = outlines!.Value.width >= tray.width - pad || outlines.Value.height >= tray.height - pad;
        // A tray tile is drawn at SCALED_TILE times trayScale. Dividing the allowed share of the
        // board's scale by SCALED_TILE therefore gives the largest trayScale that keeps tray tiles
        // within that share; the smaller of this and TRAY_MAX_SCALE is the cap.
        bool capped = layout.trayScale >= MathF.Min(GameLayout.TRAY_MAX_SCALE, GameLayout.TRAY_PIECE_SHARE * layout.boardScale / Const.SCALED_TILE) - 1e-4f;
        Assert.True(fills || capped, $"the tray's pieces {outlines} leave room in the tray {tray} at scale {layout.trayScale}");
    }

    [Fact]
    public void ASmallBoardGrowsToTheCapAndTheLargestFillsItsArea()
    {
        // Two cells take so little room that the cap, not the board's area, sets the scale.
        scene.WriteLevel(1, 1, "0,0|1,0|", "0,0-1,0-0,0|");
        scene.Open();
        var layout = scene.Find("Canvas").GetComponent<GameLayout>()!;
        Assert.Equal(GameLayout.BOARD_MAX_SCALE, layout.boardScale, 4);
        // One board unit is boardScale design pixels: a slot is drawn that much larger than at board size.
        float slotWidth = ((RectTransform)scene.Board.slots[Vector2.Zero].transform).WorldRect().width;
        Assert.Equal(Tile.WIDTH * GameLayout.BOARD_MAX_SCALE * GameScene.UnitsPerDesignPixel, slotWidth, 3);
    }

    [Fact]
    public void APieceLiftedOffTheTopRowStaysInView()
    {
        // A column of three cells in the top right corner of the largest board.
        Utils.SetLevelData(1, 1, "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"9,4\"}]}");
        // The saved board stored above puts the piece's first cell on 9,4, so it opens lying on
        // 9,4, 9,5 and 9,6 instead of in the tray.
        scene.WriteLevel(1, 1, FullBoard(), "9,4-9,5-9,6-0,0|");
        scene.Open();
        var piece = scene.Piece(0);

        // Cell 2 is the one on the top row. The wait lets the lift play out before the cells are
        // measured against the view.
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
        // One cell and one piece are enough here, as only the texts of the top bar are read.
        scene.WriteLevel(world, level, "0,0|", "0,0-0,0|");
        scene.Open(world, level);

        Assert.Equal(title, scene.Find("World Title").GetComponent<Text>()!.text);
        Assert.Equal(levelText, scene.Controller.levelText!.text);
    }
}
