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

    public static readonly Vector2 TopBarCentre = new(0, 618);
    public static readonly Vector2 TopBarSize = new(720, 44);

    /// <summary>The note area between the title bar and the grid: the start used, and the last note under it.</summary>
    public static readonly Vector2 NoteCentre = new(0, 560);
    public static readonly Vector2 NoteSize = new(700, 72);
    public const float NOTE_FONT_SIZE = 18f;

    /// <summary>The lower-left corner of the grid's cell (0,0) box, which puts the 10 by 7 grid in the middle.</summary>
    public static readonly Vector2 BoardOrigin = new(-325.5f, -20f);

    public static readonly Vector2 ButtonRowCentre = new(0, -52);
    public static readonly Vector2 ButtonSize = new(82, 50);
    public const float BUTTON_GAP = 6f;

    /// <summary>The buttons of the record's commands fill the first row; the grid's, undo, redo and Play the second.</summary>
    public const int FIRST_ROW_BUTTONS = 8;

    public static readonly Vector2 ReportCentre = new(0, -216);
    public static readonly Vector2 ReportSize = new(690, 160);
    public const float REPORT_FONT_SIZE = 18f;

    /// <summary>
    /// The commands on the button rows, in order, with their keys; a step is a command that Undo
    /// takes back (Undo and Redo move among the steps, and are none).
    /// </summary>
    public static readonly (string Name, string Key, Action<MakeLevelController> Run, bool Step)[] Commands =
    [
        ("Board", "P", c => c.GeneratePositions(), true),
        ("Piece", "K", c => c.GeneratePieces(), true),
        ("Decoy", "D", c => c.GetRedundant(), true),
        ("Arrange", "A", c => c.ArrangeTray(), true),
        ("Tray", "T", c => c.AdjustPieces(), true),
        ("Hint", "H", c => c.ShowHint(), true),
        ("Save", "S", c => c.OnComplete(), true),
        // Shift forces an export the checker rejects, from the keyboard or with the mouse.
        ("Export", "E", c => c.Export(force: Input.GetKey(Key.Shift)), true),
        ("Clear", "C", c => c.ClearGrid(), true),
        ("Fill", "F", c => c.FillGrid(), true),
        ("Invert", "I", c => c.InvertGrid(), true),
        ("Undo", "Ctrl+Z", c => c.Undo(), false),
        ("Redo", "Ctrl+Y", c => c.Redo(), false),
        ("Play", "Enter", c => c.Play(), true),
    ];

    /// <summary>A maker session to come back to after its level was tried in the game scene.</summary>
    public static MakerSession? resume;

    public static void Register(SceneManager scenes) => scenes.Register(Index, Name, Build);

    public static void Build()
    {
        // Back from a trial of the level: its store in memory gives way to the maker's own.
        LevelTrial.End();
        var s = settings;
        GameScene.MainCamera();
        var canvas = GameScene.Canvas();
        Backdrop(canvas);

        var bar = GameScene.Box(canvas, "Top Bar", TopBarCentre, TopBarSize, new Sprite("bar"), GameScene.BarColour);
        GameScene.Label(bar.transform, "Title", "Level maker: " + LevelLibrary.LevelName(s.World, s.Level), Vector2.Zero, 26, GameScene.Ink, bold: true);
        var note = GameScene.Label(canvas, "Note", "", NoteCentre, NOTE_FONT_SIZE, GameScene.MutedInk);
        note.rectTransform.sizeDelta = NoteSize;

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

    /// <summary>The centre of command button <paramref name="index"/> in design pixels: each row is centred on its own.</summary>
    public static Vector2 ButtonCentre(int index)
    {
        float step = ButtonSize.X + BUTTON_GAP;
        int row = index < FIRST_ROW_BUTTONS ? 0 : 1;
        int inRow = row == 0 ? FIRST_ROW_BUTTONS : Commands.Length - FIRST_ROW_BUTTONS;
        int column = row == 0 ? index : index - FIRST_ROW_BUTTONS;
        float first = -step * (inRow - 1) * 0.5f;
        return ButtonRowCentre + new Vector2(first + step * column, -(ButtonSize.Y + BUTTON_GAP) * row);
    }

    private static void Buttons(Transform canvas)
    {
        for (int i = 0; i < Commands.Length; i++)
        {
            var (name, _, run, step) = Commands[i];
            var button = MakerTemplates.CommandButton(canvas, name, Commands[i].Key, ButtonCentre(i), ButtonSize, () =>
            {
                if (MakeLevelController.instance is not { } maker) return;
                if (step) maker.Command(name, run);
                else run(maker);
            });
            if (name == "Play") button.GetComponent<Image>()!.color = MakerTemplates.PlayButtonColour;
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
