using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Lays the board scene out in the design box the camera fitted, again whenever the box changes.
/// Upright, the top bar, the board and the tray keep their places and the board and the tray's
/// pieces are scaled to fill their areas. Lying, the top bar runs across the top, the board takes
/// the left of the window and the tray stands beside it. The board, the drag region and the tray
/// are scaled as wholes, so a piece keeps its own scale of 1 on the board and 0.53 in the tray
/// and the stored tray places keep their meaning.
/// </summary>
public sealed class GameLayout : Component
{
    /// <summary>Design pixels between the window's edges, the top bar, the board and the tray.</summary>
    public const float MARGIN = 24f;

    /// <summary>A small board's cells grow to at most this scale; beyond it a board of a few cells would look swollen.</summary>
    public const float BOARD_MAX_SCALE = 1.8f;

    /// <summary>The tray grid grows to at most this scale, and its pieces to at most this share of the board's.</summary>
    public const float TRAY_MAX_SCALE = 1.6f;
    public const float TRAY_PIECE_SHARE = 0.75f;

    /// <summary>Design pixels between the tray's pieces and its panel's edge.</summary>
    public const float TRAY_PADDING = 20f;

    /// <summary>A lying tray takes at most this share of the width beside the board.</summary>
    public const float TRAY_MAX_SHARE = 0.5f;

    /// <summary>
    /// The shares of a lying window's width the board may take, and how large the tray's cells
    /// should be next to the board's (2.5 x 0.53: about 0.4 of a board cell) before the board gives way.
    /// </summary>
    private const float BOARD_MIN_SHARE = 0.5f, BOARD_MAX_SHARE = 2f / 3f, TRAY_BALANCE = 2.5f;
    private const int BOARD_SHARE_STEPS = 16;

    private static readonly Vector2 DecoyNoteSize = GameScene.DecoyNoteSize;

    /// <summary>The smallest the decoy note is drawn, so its two lines stay readable.</summary>
    private const float MIN_NOTE_SCALE = 0.7f;

    /// <summary>Top bar children this far from its middle keep their distance to the nearer edge.</summary>
    private const float EDGE_CHILD = 100f;

    /// <summary>The upright board area: between y = -290 and 310, as wide as the box less the margins.</summary>
    private const float UPRIGHT_BOARD_BOTTOM = -290f, UPRIGHT_BOARD_TOP = 310f, UPRIGHT_SIDE_MARGIN = 20f;

    public RectTransform? topBar;
    public TileRegion? board;

    /// <summary>The board's parent, in whose space the middle of the board's cells is <see cref="GameScene.BoardCentre"/>.</summary>
    public Transform? boardFrame;
    public RectTransform? tray;
    public Transform? trayPieces;
    public Transform? trayOutlines;
    public Transform? dragRegion;
    public RectTransform? message;
    public RectTransform? decoyGuide;

    /// <summary>The board's scale at the last layout: one board unit is this many design pixels.</summary>
    public float boardScale { get; private set; } = 1f;

    /// <summary>The tray grid's scale at the last layout.</summary>
    public float trayScale { get; private set; } = 1f;

    /// <summary>Whether the last layout was the lying one.</summary>
    public bool lying { get; private set; }

    private RectTransform[] barChildren = [];
    private float[] barChildX = [];
    private Vector2 barSize;
    private bool measured;
    private Vector2 cellsMin, cellsMax, trayMin, trayMax;
    private float laidWidth = -1, laidHeight = -1;
    private bool laidLoaded;

    protected override void Start()
    {
        if (topBar != null)
        {
            barSize = topBar.sizeDelta;
            int n = topBar.childCount;
            barChildren = new RectTransform[n];
            barChildX = new float[n];
            for (int i = 0; i < n; i++)
            {
                barChildren[i] = (RectTransform)topBar.GetChild(i);
                barChildX[i] = barChildren[i].anchoredPosition.X;
            }
        }
        Relayout();
    }

    // After the camera's refit in the per-frame steps, before anything is drawn.
    protected override void LateUpdate() => Relayout();

    /// <summary>Lays the scene out again when the box changed or the board has been built since the last time.</summary>
    public void Relayout()
    {
        var camera = UICamera.instance;
        if (camera == null) return;
        bool loaded = board != null && board.pieces.Count + board.SlotsInOrder.Count > 0;
        float w = camera.width * 200f, h = camera.height * 200f;
        if (w == laidWidth && h == laidHeight && loaded == laidLoaded) return;
        if (loaded && !measured) Measure();
        float oldBoardScale = boardScale;
        laidWidth = w;
        laidHeight = h;
        laidLoaded = loaded;
        lying = camera.landscape;
        if (lying) LayOutLying(w, h);
        else LayOutUpright(w);
        if (loaded) KeepHeldPieces(boardScale / oldBoardScale);
    }

    private void LayOutUpright(float boxWidth)
    {
        PlaceBar(GameScene.TopBarCentre.Y, boxWidth);
        var area = new RectF(-boxWidth * 0.5f + UPRIGHT_SIDE_MARGIN, UPRIGHT_BOARD_BOTTOM,
            boxWidth - 2f * UPRIGHT_SIDE_MARGIN, UPRIGHT_BOARD_TOP - UPRIGHT_BOARD_BOTTOM);
        boardScale = BoardScaleFor(area.width, area.height);
        PlaceBoard(area.center);

        var panel = GameScene.TrayPanelSize;
        trayScale = TrayScaleFor(panel.X - 2f * TRAY_PADDING, panel.Y - 2f * TRAY_PADDING);
        PlaceTray(GameScene.TrayCentre, panel);
        if (decoyGuide != null)
        {
            decoyGuide.localScale = Vector3.One;
            decoyGuide.anchoredPosition = Vector2.Zero;
        }
    }

    private void LayOutLying(float boxWidth, float boxHeight)
    {
        float barY = boxHeight * 0.5f - barSize.Y * 0.5f;
        PlaceBar(barY, boxWidth);
        float left = -boxWidth * 0.5f + MARGIN, right = boxWidth * 0.5f - MARGIN;
        float top = barY - barSize.Y * 0.5f - MARGIN, bottom = -boxHeight * 0.5f + MARGIN;
        float inner = right - left - MARGIN, height = top - bottom;

        // The board takes up to two thirds of the width, less when that leaves the tray's pieces
        // too small beside it: of the shares tried, the one whose smaller side is largest.
        float bestScore = -1f, bestBoard = 1f, bestTray = 1f;
        for (int step = 0; step <= BOARD_SHARE_STEPS; step++)
        {
            float share = BOARD_MIN_SHARE + (BOARD_MAX_SHARE - BOARD_MIN_SHARE) * step / BOARD_SHARE_STEPS;
            boardScale = BoardScaleFor(inner * share, height);
            float room = MathF.Min(inner - boardScale * CellsSize.X, inner * TRAY_MAX_SHARE);
            trayScale = TrayScaleFor(room - 2f * TRAY_PADDING, height - 2f * TRAY_PADDING);
            float score = MathF.Min(boardScale, TRAY_BALANCE * trayScale * Const.SCALED_TILE);
            if (score < bestScore) continue;
            bestScore = score;
            bestBoard = boardScale;
            bestTray = trayScale;
        }
        boardScale = bestBoard;
        trayScale = bestTray;
        float boardWidth = boardScale * CellsSize.X;
        var panel = TrayPanelFor(trayScale);

        // What the two leave over is shared out evenly: the outer margins and the gap between them.
        float spare = MathF.Max(0f, right - left - boardWidth - panel.X - MARGIN) / 3f;
        float middle = (top + bottom) * 0.5f;
        var boardCentre = new Vector2(left + spare + boardWidth * 0.5f, middle);
        var trayCentre = new Vector2(right - spare - panel.X * 0.5f, middle);
        PlaceBoard(boardCentre);
        PlaceTray(trayCentre, panel);
        PlaceDecoyGuide(trayCentre, panel, bottom, right);
    }

    /// <summary>
    /// The decoy note goes under the tray where there is room for it, else over the foot of the
    /// tray, made narrow enough to stay in the tray's column: it must never hide a slot.
    /// </summary>
    private void PlaceDecoyGuide(Vector2 trayCentre, Vector2 panel, float bottom, float right)
    {
        if (decoyGuide == null) return;
        float room = trayCentre.Y - panel.Y * 0.5f - bottom;
        var note = DecoyNoteSize;
        // Under the tray it may be a little smaller; only when that room is too small for a readable
        // note does it go over the tray's foot.
        float underScale = MathF.Min(1f, room / (note.Y + MARGIN * 0.5f));
        bool underTray = underScale >= MIN_NOTE_SCALE;
        float scale = underTray ? underScale : MathF.Min(1f, panel.X / note.X);
        float x = underTray ? MathF.Min(trayCentre.X, right - note.X * scale * 0.5f) : trayCentre.X;
        float y = underTray ? bottom + note.Y * scale * 0.5f : trayCentre.Y - panel.Y * 0.5f + note.Y * scale * 0.5f;
        // The holder stands where the note's offset beneath it, scaled with it, puts the note at (x, y).
        decoyGuide.localScale = new Vector3(scale, scale, 1f);
        decoyGuide.anchoredPosition = new Vector2(x, y - GameScene.DecoyNoteCentre.Y * scale);
    }

    private Vector2 CellsSize => measured ? cellsMax - cellsMin : Vector2.Zero;

    private Vector2 TraySize => measured ? trayMax - trayMin : Vector2.Zero;

    private float BoardScaleFor(float width, float height)
    {
        var size = CellsSize;
        if (size.X <= 0f || size.Y <= 0f) return 1f;
        return MathF.Min(BOARD_MAX_SCALE, MathF.Min(width / size.X, height / size.Y));
    }

    private float TrayScaleFor(float width, float height)
    {
        var size = TraySize;
        float cap = MathF.Min(TRAY_MAX_SCALE, TRAY_PIECE_SHARE * boardScale / Const.SCALED_TILE);
        if (size.X <= 0f || size.Y <= 0f) return 1f;
        return MathF.Max(0.1f, MathF.Min(cap, MathF.Min(width / size.X, height / size.Y)));
    }

    /// <summary>The lying tray's panel: its pieces with padding, and never lower than a third of the window's height.</summary>
    private Vector2 TrayPanelFor(float scale)
    {
        var size = TraySize * scale;
        return new Vector2(size.X + 2f * TRAY_PADDING, MathF.Max(size.Y + 2f * TRAY_PADDING, laidHeight / 3f));
    }

    private void PlaceBar(float y, float boxWidth)
    {
        if (topBar == null) return;
        topBar.anchoredPosition = new Vector2(0f, y);
        float shift = (boxWidth - GameScene.CanvasSize.X) * 0.5f;
        for (int i = 0; i < barChildren.Length; i++)
        {
            float x = barChildX[i];
            if (MathF.Abs(x) >= EDGE_CHILD) x += MathF.Sign(x) * shift;
            var child = barChildren[i];
            child.anchoredPosition = new Vector2(x, child.anchoredPosition.Y);
        }
    }

    /// <summary>Scales the board and the drag region alike and puts the middle of the board's cells on <paramref name="centre"/>.</summary>
    private void PlaceBoard(Vector2 centre)
    {
        var scale = new Vector3(boardScale, boardScale, 1f);
        if (dragRegion != null) dragRegion.localScale = scale;
        if (message != null) message.anchoredPosition = centre;
        if (boardFrame == null) return;
        boardFrame.localScale = scale;
        var from = GameScene.BoardCentre * boardScale;
        boardFrame.localPosition = new Vector3(centre.X - from.X, centre.Y - from.Y, 0f);
    }

    /// <summary>Sizes the tray panel and puts the middle of its pieces' places on the panel's middle.</summary>
    private void PlaceTray(Vector2 centre, Vector2 panel)
    {
        if (tray == null) return;
        tray.anchoredPosition = centre;
        tray.sizeDelta = panel;
        if (!measured) return;
        var mid = (trayMin + trayMax) * 0.5f;
        var scale = new Vector3(trayScale, trayScale, 1f);
        var position = new Vector3(-mid.X * trayScale, -mid.Y * trayScale, 0f);
        if (trayPieces != null)
        {
            trayPieces.localScale = scale;
            trayPieces.localPosition = position;
        }
        if (trayOutlines != null)
        {
            trayOutlines.localScale = scale;
            trayOutlines.localPosition = position;
        }
    }

    /// <summary>The box of the board's cells in board units, and of the pieces' places in the tray grid's space.</summary>
    private void Measure()
    {
        measured = true;
        var half = new Vector2(Tile.WIDTH * 0.5f, Tile.HEIGHT * 0.5f);
        var cells = MonoUtils.instance?.backgroundTilesTransform;
        (cellsMin, cellsMax) = Bounds(cells, half);
        (trayMin, trayMax) = Bounds(trayOutlines, half * Const.SCALED_TILE);
    }

    private static (Vector2 min, Vector2 max) Bounds(Transform? container, Vector2 half)
    {
        if (container == null || container.childCount == 0) return (Vector2.Zero, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(-float.MaxValue);
        for (int i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i);
            var p = new Vector2(child.localPosition.X, child.localPosition.Y);
            // A backdrop's frame reaches past its cell, and the margins are measured from what is drawn.
            var reach = child is RectTransform rt ? Vector2.Max(half, rt.sizeDelta * new Vector2(child.localScale.X, child.localScale.Y) * 0.5f) : half;
            min = Vector2.Min(min, p - reach);
            max = Vector2.Max(max, p + reach);
        }
        return (min, max);
    }

    /// <summary>A piece held while the board was laid out anew keeps its grip, grown or shrunk with the board.</summary>
    private void KeepHeldPieces(float ratio)
    {
        if (board == null) return;
        for (int i = 0; i < board.pieces.Count; i++) board.pieces[i].KeepHeldAfterRelayout(ratio);
        KeyboardPlay.instance?.KeepCarriedAfterRelayout();
    }
}
