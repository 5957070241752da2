using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>What the level maker opens on and where its export goes; set before the scene loads.</summary>
public sealed record MakeLevelSettings(int World = 1, int Level = 1, string? ExportPath = null, bool OverwriteShippedLevels = false)
{
    /// <summary>The blank grid: rows in x, columns in y; the board area the game shows whole unless set.</summary>
    public Vector2 Grid { get; init; } = MakeLevelScene.GridSize;
}

/// <summary>
/// The level maker's scene: a title bar and a note line, the 10 by 7 authoring grid, a row of
/// command buttons, the checker's report and the tray grid. Laid out in design pixels in the
/// 720 x 1280 box like the game scene, so its board and tray have the game's sizes.
/// </summary>
public static class MakeLevelScene
{
    // Apart from the chain of game scenes, which counts up from 0.
    public const int Index = 20;
    public const string Name = "MakeLevel";

    public static MakeLevelSettings settings = new();

    /// <summary>The grid the author starts from: rows in x, columns in y, the board area the game shows whole.</summary>
    public static readonly Vector2 GridSize = new(LevelFit.BOARD_ROWS, LevelFit.BOARD_COLUMNS);

    public static readonly Vector2 TopBarCentre = new(0, 610);
    public static readonly Vector2 TopBarSize = new(720, 60);
    public static readonly Vector2 NoteCentre = new(0, 553);

    /// <summary>The lower-left corner of the grid's cell (0,0) box, which puts the 10 by 7 grid in the middle.</summary>
    public static readonly Vector2 BoardOrigin = new(-325.5f, -20f);

    public static readonly Vector2 ButtonRowCentre = new(0, -56);
    public static readonly Vector2 ButtonSize = new(82, 54);
    public const float BUTTON_GAP = 6f;

    public static readonly Vector2 ReportCentre = new(0, -192);
    public static readonly Vector2 ReportSize = new(690, 196);
    public const float REPORT_FONT_SIZE = 19f;

    /// <summary>The commands on the button row, in order, with their keys.</summary>
    public static readonly (string Name, string Key, Action<MakeLevelController> Run)[] Commands =
    [
        ("Board", "P", c => c.GeneratePositions()),
        ("Piece", "K", c => c.GeneratePieces()),
        ("Decoy", "D", c => c.GetRedundant()),
        ("Arrange", "A", c => c.ArrangeTray()),
        ("Tray", "T", c => c.AdjustPieces()),
        ("Hint", "H", c => c.ShowHint()),
        ("Save", "S", c => c.OnComplete()),
        // Shift forces an export the checker rejects, from the keyboard or with the mouse.
        ("Export", "E", c => c.Export(force: Input.GetKey(Key.Shift))),
    ];

    public static void Register(SceneManager scenes) => scenes.Register(Index, Name, Build);

    public static void Build()
    {
        var s = settings;
        GameScene.MainCamera();
        var canvas = GameScene.Canvas();
        Backdrop(canvas);

        var bar = GameScene.Box(canvas, "Top Bar", TopBarCentre, TopBarSize, new Sprite("bar"), GameScene.BarColour);
        GameScene.Label(bar.transform, "Title", "Level maker: " + LevelLibrary.LevelName(s.World, s.Level), Vector2.Zero, 30, GameScene.Ink, bold: true);
        var note = GameScene.Label(canvas, "Note", "", NoteCentre, 20, GameScene.MutedInk);
        note.rectTransform.sizeDelta = new Vector2(700, 48);

        var trayPanel = GameScene.Box(canvas, "Tray", GameScene.TrayCentre, GameScene.TrayPanelSize,
            new Sprite("panel", SpriteShape.RoundedRectangle) { cornerRadius = 28 }, GameScene.TrayColour).transform;
        var tray = GameScene.Container(trayPanel, "Tray Grid", GameScene.TrayGridOrigin());

        var boardGo = GameObject.CreateRect("Authoring Board", canvas);
        boardGo.rectTransform.pivot = Vector2.Zero;
        boardGo.rectTransform.anchoredPosition = BoardOrigin;
        Ghosts(GameScene.Container(boardGo.transform, "Grid", Vector2.Zero));
        // The cells of a blank grid and of a record share this container, from which the maker collects the slots.
        var backgrounds = GameScene.Container(boardGo.transform, "Backgrounds", Vector2.Zero);
        var cutMarks = GameScene.Container(boardGo.transform, "Cut Marks", Vector2.Zero);
        var hints = GameScene.Container(boardGo.transform, "Hint Pieces", Vector2.Zero);
        var board = boardGo.AddComponent<TileRegion2>(r => r.size = s.Grid);

        Buttons(canvas);
        var report = GameScene.Label(canvas, "Report", "", ReportCentre, REPORT_FONT_SIZE, GameScene.Ink);
        report.rectTransform.sizeDelta = ReportSize;
        report.alignment = TextAlignment.Left;
        var dragRegion = GameScene.Container(canvas, "Drag Region", Vector2.Zero);

        new GameObject("Mono Utils").AddComponent<MonoUtils>(u =>
        {
            u.tile_background = MakerTemplates.LabelledCell();
            u.tile_normal = BoardTemplates.PieceCell();
            u.piece2Prefab = MakerTemplates.Piece2();
            u.dragRegion = dragRegion;
            u.bottomRegion = tray;
            u.tileSprites = PiecePalette.TileSprites();
            u.hintPiecesTransform = hints;
            u.backgroundTilesTransform = backgrounds;
        });

        new GameObject("Make Level Controller").AddComponent<MakeLevelController>(c =>
        {
            c.donotDestroyOnLoad = PersistentObject.Template;
            c.sceneName = Name;
            c.tileRegion = board;
            c.world = s.World;
            c.level = s.Level;
            c.exportPath = s.ExportPath;
            c.overwriteShippedLevels = s.OverwriteShippedLevels;
            c.cutMarks = cutMarks;
            c.cutMark = MakerTemplates.CutMark();
            c.noteText = note;
            c.reportText = report;
        });
    }

    /// <summary>The centre of command button <paramref name="index"/> in design pixels.</summary>
    public static Vector2 ButtonCentre(int index)
    {
        float step = ButtonSize.X + BUTTON_GAP;
        float first = -step * (Commands.Length - 1) * 0.5f;
        return ButtonRowCentre + new Vector2(first + step * index, 0);
    }

    private static void Buttons(Transform canvas)
    {
        for (int i = 0; i < Commands.Length; i++)
        {
            var run = Commands[i].Run;
            MakerTemplates.CommandButton(canvas, Commands[i].Name, Commands[i].Key, ButtonCentre(i), ButtonSize, () =>
            {
                if (MakeLevelController.instance is { } maker) run(maker);
            });
        }
    }

    /// <summary>A faint cell under every cell of the grid, so a switched-off cell can still be found and clicked.</summary>
    private static void Ghosts(Transform container)
    {
        var ghost = MakerTemplates.GhostCell();
        for (int c = 0; c < GridSize.Y; c++)
        for (int r = 0; r < GridSize.X; r++)
        {
            var go = ghost.Instantiate(container);
            go.transform.localPosition = HexGeometry.GetLocalPosition(c, r);
        }
    }

    private static void Backdrop(Transform canvas)
    {
        var pattern = GameScene.Container(canvas, "Backdrop", Vector2.Zero);
        pattern.gameObject.AddComponent<GridTile>(g =>
        {
            g.tile = MakerTemplates.BackdropTile();
            g.numRight = 5;
            g.numTop = 10;
            g.parentTransform = pattern;
        });
    }
}
