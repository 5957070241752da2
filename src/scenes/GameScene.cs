using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The game scene: a title bar, the board, the tray of pieces beneath it, and the level
/// controller that fills them. Built in design pixels in the 720 x 1280 box, origin at its
/// centre, y up; <see cref="GameLayout"/> then scales the board and the tray to their areas, and
/// in a lying window sets the tray beside the board in the 1280 wide box.
/// </summary>
public static class GameScene
{
    public const int Index = 4;
    public const string Name = "Game";

    public const float UnitsPerDesignPixel = 0.01f;
    public static readonly Vector2 CanvasSize = new(720, 1280);

    public static readonly Color Background = Color.Hex("#1B2030");
    public static readonly Color BarColour = Color.Hex("#141824");
    public static readonly Color TrayColour = Color.Hex("#262E42");
    public static readonly Color Ink = Color.Hex("#F3EFE4");
    public static readonly Color MutedInk = Color.Hex("#9AA4B8");

    public static readonly Vector2 TopBarCentre = new(0, 590);
    public static readonly Vector2 TopBarSize = new(720, 100);

    /// <summary>
    /// Where the middle of every board lands. The board area runs from y = -290 to 310: room for
    /// 10 columns by 7 rows with their frame, and above it room for a piece lifted off the top row.
    /// </summary>
    public static readonly Vector2 BoardCentre = new(0, 10);

    /// <summary>The tray grid is 17 columns by 7 rows at 0.53 of board size, centred here.</summary>
    public const int TRAY_COLUMNS = 17;
    public const int TRAY_ROWS = 7;
    public static readonly Vector2 TrayCentre = new(0, -465);
    public static readonly Vector2 TrayPanelSize = new(660, 334);

    private static readonly Sprite BarSprite = new("bar", SpriteShape.Rectangle);
    private static readonly Sprite PanelSprite = new("panel", SpriteShape.RoundedRectangle) { cornerRadius = 28 };

    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition(Index, Name, Build) { appearSeconds = SceneIndex.APPEAR_SECONDS });

    public static void Build()
    {
        MainCamera(lyingToo: true);
        var canvas = Canvas();
        SceneUi.Bands(canvas, UICamera.instance!);

        var levelText = TopBar(canvas);
        var tray = TrayPanel(canvas);
        var board = Board(canvas, out var backgroundTiles, out var highlights, out var placedPieces, out var hintPieces);
        var trayOutlines = Container(tray, "Tray Outlines", TrayGridOrigin());
        var trayPieces = Container(tray, "Tray Pieces", TrayGridOrigin());
        var dragRegion = Container(canvas, "Drag Region", Vector2.Zero);
        var message = Message(canvas);
        var hintNudge = GameControls.Build(levelText.transform.parent!);
        var decoyGuide = DecoyGuide(canvas);
        canvas.gameObject.AddComponent<GameLayout>(l =>
        {
            l.topBar = (RectTransform)levelText.transform.parent!;
            l.board = board;
            l.boardFrame = board.transform.parent;
            l.tray = (RectTransform)tray;
            l.trayPieces = trayPieces;
            l.trayOutlines = trayOutlines;
            l.dragRegion = dragRegion;
            l.message = message.rectTransform;
            l.decoyGuide = decoyGuide.rectTransform;
        });
        // Last on the canvas, so that the dialogs lie above everything else, and a toast above them.
        DialogTemplates.AddDialogLayer(canvas);
        ToastTemplate.Build(canvas, ToastTemplate.GamePosition);

        new GameObject("Mono Utils").AddComponent<MonoUtils>(u =>
        {
            u.tile_background = BoardTemplates.Slot();
            u.tile_background2 = BoardTemplates.Backdrop();
            u.tile_background_bottom = BoardTemplates.TrayOutline();
            u.tile_shadow = BoardTemplates.Shadow();
            u.tile_stone = BoardTemplates.Stone();
            u.tile_normal = BoardTemplates.PieceCell();
            u.piecePrefab = BoardTemplates.Piece();
            u.dragRegion = dragRegion;
            u.tileSprites = PiecePalette.TileSprites();
            u.hintPiecesTransform = hintPieces;
            u.backgroundTilesTransform = backgroundTiles;
            u.piecesTransform = placedPieces;
            u.piecesBottomTransform = trayPieces;
            u.bottomRegionBGTransform = trayOutlines;
            u.highlightsTransform = highlights;
        });

        new GameObject("Keyboard Play").AddComponent<KeyboardPlay>(k => k.outlineTemplate = BoardTemplates.ChoiceOutline());

        var controller = new GameObject("Main Controller");
        controller.AddComponent<Pooler>(p => p.objectPrefab = BoardTemplates.Marker());
        controller.AddComponent<MainController>(c =>
        {
            c.donotDestroyOnLoad = PersistentObject.Template;
            c.sceneName = Name;
            c.music = Music.Type.MainMusic;
            c.tileRegion = board;
            c.hintPieces = hintPieces.gameObject;
            c.levelText = levelText;
            c.messageText = message;
            c.hintNudge = hintNudge;
            c.decoyGuide = decoyGuide;
        });
    }

    /// <summary>The main camera; with <paramref name="lyingToo"/> it lays the design box down in a window wider than high.</summary>
    internal static void MainCamera(bool lyingToo = false)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.AddComponent<Camera>(c => c.backgroundColor = Background);
        go.AddComponent<UICamera>(lyingToo ? DesignBox.ApplyBoth : DesignBox.Apply);
    }

    internal static Transform Canvas()
    {
        var go = GameObject.CreateRect("Canvas");
        go.rectTransform.sizeDelta = CanvasSize;
        go.transform.localScale = new Vector3(UnitsPerDesignPixel, UnitsPerDesignPixel, 1);
        return go.transform;
    }

    /// <summary>The world's name and, below it, the level number that the controller writes.</summary>
    private static Text TopBar(Transform canvas)
    {
        // As wide as any window, so that a lying window shows the bar from edge to edge.
        var bar = Box(canvas, "Top Bar", TopBarCentre, new Vector2(SceneUi.SPAN, TopBarSize.Y), BarSprite, BarColour);
        Label(bar.transform, "World Title", WorldTitle(GameState.chosenWorld), new Vector2(0, 18), 40, Ink, bold: true);
        return Label(bar.transform, "Level Text", "", new Vector2(0, -26), 28, MutedInk);
    }

    public static string WorldTitle(int world) =>
        world >= 1 && world <= Const.WORLD_NAME.Length ? Const.WORLD_NAME[world - 1] : "World " + world;

    /// <summary>
    /// The board object, pivoted at its lower-left corner, with its containers in drawing order:
    /// backdrops, slots and stones; highlight markers; placed pieces; hint pieces.
    /// </summary>
    private static TileRegion Board(Transform canvas, out Transform backgroundTiles, out Transform highlights,
        out Transform placedPieces, out Transform hintPieces)
    {
        // The frame is what the layout scales and moves; inside it the board centres itself on BoardCentre as it loads.
        var frame = GameObject.CreateRect("Board Frame", canvas);
        var go = GameObject.CreateRect("Board", frame.transform);
        go.rectTransform.pivot = Vector2.Zero;
        go.rectTransform.anchoredPosition = BoardCentre;
        backgroundTiles = Container(go.transform, "Board Cells", Vector2.Zero);
        highlights = Container(go.transform, "Highlights", Vector2.Zero);
        placedPieces = Container(go.transform, "Placed Pieces", Vector2.Zero);
        hintPieces = Container(go.transform, "Hint Pieces", Vector2.Zero);
        // Hints are only shown: the group lets the pointer through to the pieces beneath, and pulses.
        hintPieces.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        hintPieces.gameObject.AddComponent<HintEffect>();
        var celebration = Container(go.transform, "Celebration", Vector2.Zero).gameObject.AddComponent<BoardCelebration>(BoardTemplates.Celebration);
        return go.AddComponent<TileRegion>(r => r.celebration = celebration);
    }

    private static Transform TrayPanel(Transform canvas) =>
        Box(canvas, "Tray", TrayCentre, TrayPanelSize, PanelSprite, TrayColour).transform;

    /// <summary>The tray grid's lower-left corner relative to the tray's centre, so the whole grid sits in the middle.</summary>
    public static Vector2 TrayGridOrigin()
    {
        var size = TrayGridSize();
        return new Vector2(-size.X * 0.5f, -size.Y * 0.5f);
    }

    /// <summary>The box of the full tray grid, every column and row, in design pixels.</summary>
    public static Vector2 TrayGridSize()
    {
        float width = (HexGeometry.GetLocalPosition(TRAY_COLUMNS - 1, 0).X + Tile.EDGE_SIZE) * Const.SCALED_TILE;
        float height = (HexGeometry.GetLocalPosition(1, TRAY_ROWS - 1).Y + Tile.HEIGHT * 0.5f) * Const.SCALED_TILE;
        return new Vector2(width, height);
    }

    public const string DecoyGuideText = "Not every piece is needed:\nsome are decoys. Tap to go on.";

    /// <summary>
    /// Where the decoy note sits: above the board area, under the top bar. Between the board and
    /// the tray there is no room, and a large board's lower rows would be hidden.
    /// </summary>
    public static readonly Vector2 DecoyNoteCentre = new(0, 425);
    public static readonly Vector2 DecoyNoteSize = new(600, 150);

    /// <summary>A note above the board, shown once on the first level with a decoy piece; a tap puts it away for good.</summary>
    private static Guide DecoyGuide(Transform canvas)
    {
        var holder = GameObject.CreateRect("Decoy Guide", canvas);
        var content = GameObject.CreateRect("Decoy Note", holder.transform);
        content.rectTransform.sizeDelta = DecoyNoteSize;
        content.rectTransform.anchoredPosition = DecoyNoteCentre;
        content.AddComponent<Image>(i =>
        {
            i.sprite = PanelSprite;
            i.color = KitStyle.Gold;
        });
        Label(content.transform, "Guide Text", DecoyGuideText, Vector2.Zero, 30, Background, bold: true).rectTransform.sizeDelta = new Vector2(560, 110);
        content.SetActive(false);
        var guide = holder.AddComponent<Guide>(g =>
        {
            g.type = Guide.Type.Decoy;
            g.content = content;
        });
        content.AddComponent<Button>().onClick.Add(guide.Done);
        return guide;
    }

    /// <summary>A short message over the board: why a level could not be opened.</summary>
    private static Text Message(Transform canvas)
    {
        var label = Label(canvas, "Message", "", BoardCentre, 36, Ink, bold: true);
        label.rectTransform.sizeDelta = new Vector2(660, 160);
        label.gameObject.SetActive(false);
        return label;
    }

    internal static Transform Container(Transform parent, string name, Vector2 position)
    {
        var go = GameObject.CreateRect(name, parent);
        go.rectTransform.anchoredPosition = position;
        return go.transform;
    }

    internal static Image Box(Transform parent, string name, Vector2 position, Vector2 size, Sprite sprite, Color colour) =>
        KitStyle.Box(parent, name, position, size, sprite, colour);

    internal static Text Label(Transform parent, string name, string text, Vector2 position, float fontSize, Color colour, bool bold = false)
    {
        var go = GameObject.CreateRect(name, parent);
        go.rectTransform.sizeDelta = new Vector2(700, fontSize * 1.4f);
        go.rectTransform.anchoredPosition = position;
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = colour;
            t.bold = bold;
        });
    }
}
