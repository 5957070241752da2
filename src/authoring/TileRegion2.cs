using System.Globalization;
using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The authoring board: the board's cells labelled with their coordinates, which the author
/// switches on and off with a click, and a 17 by 7 tray grid on which the recorded pieces are laid
/// out and dragged from place to place. Pieces never go onto the board, so nothing is covered,
/// saved or completed here.
/// </summary>
public sealed class TileRegion2 : Component
{
    public const int TRAY_COLUMNS = 17;
    public const int TRAY_ROWS = 7;

    /// <summary>How near, in world units, a dropped piece's anchor cell must come to a tray cell to snap there.</summary>
    public const float MATCH_DISTANCE = 0.2f;

    /// <summary>The tray grid is drawn faintly, so the pieces stand out on it.</summary>
    public const float TRAY_CELL_OPACITY = 0.4f;

    public const float HINT_START_SCALE = 7f;
    public const float HINT_SECONDS = 0.3f;

    public static TileRegion2? instance { get; private set; }

    /// <summary>The blank grid: rows while the row index is below x, columns while the column index is below y.</summary>
    public Vector2 size = new(7, 10);

    /// <summary>The board's slots read from a record, in entry order.</summary>
    public readonly Dictionary<Vector2, Tile> slots = new();

    /// <summary>The tray grid's cells, column by column, rows ascending.</summary>
    public readonly Dictionary<Vector2, Tile> bottomSlots = new();

    /// <summary>The laid-out pieces, each a <see cref="Piece2"/>, in record order.</summary>
    public readonly List<Piece> pieces = new();

    public readonly List<Piece> hintPieces = new();

    /// <summary>Not used by the authoring board.</summary>
    public LevelPrefs levelPrefs = LevelPrefs.Empty();

    /// <summary>The record being authored, the level maker's own.</summary>
    public GameLevel gameLevel = new();

    private static readonly Vector3 TrayScale = new(Const.SCALED_TILE, Const.SCALED_TILE, Const.SCALED_TILE);

    // The tray cells again in map order, and the shape list the match test reuses, so a drag step allocates nothing.
    private readonly List<Tile> bottomOrder = new();
    private readonly List<Vector2> matchPositions = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Builds the board's labelled cells: a blank grid of <see cref="size"/> when the record has no
    /// board yet, else one cell per slot of its positions text (stones are not shown).
    /// </summary>
    /// <exception cref="LevelFormatException">A board entry has fewer than two fields or a field that is not a whole number.</exception>
    public void Testing()
    {
        gameLevel = MakeLevelController.instance?.gameLevel ?? gameLevel;
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        var container = MonoUtils.Required(utils.backgroundTilesTransform, nameof(utils.backgroundTilesTransform));
        var template = MonoUtils.Required(utils.tile_background, nameof(utils.tile_background));

        if (string.IsNullOrEmpty(gameLevel.positions))
        {
            for (int c = 0; c < size.Y; c++)
            for (int r = 0; r < size.X; r++)
                MakeLabelledCell(template, container, c, r);
            return;
        }

        // The whole text is read first, so a bad entry leaves no half-built board.
        var entries = LevelRecordReader.ReadPositions(gameLevel.positions);
        foreach (var entry in entries)
        {
            if (entry.IsStone) continue;
            slots[entry.Cell] = MakeLabelledCell(template, container, entry.Column, entry.Row);
        }
    }

    /// <summary>Builds the tray grid, faint, at tray scale.</summary>
    public void Testing2()
    {
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        var tray = MonoUtils.Required(utils.bottomRegion, nameof(utils.bottomRegion));
        var template = MonoUtils.Required(utils.tile_background, nameof(utils.tile_background));
        for (int a = 0; a < TRAY_COLUMNS; a++)
        for (int i = 0; i < TRAY_ROWS; i++)
        {
            var cell = NewTile(template, tray);
            cell.transform.localScale = TrayScale;
            cell.transform.localPosition = TileRegion.GetLocalPosition(a, i) * Const.SCALED_TILE;
            cell.position = new Vector2(a, i);
            cell.type = Tile.Type.Background;
            var image = cell.GetComponent<Image>();
            if (image != null)
            {
                image.color = image.color.WithAlpha(TRAY_CELL_OPACITY);
                // A tray cell is a place to drop pieces on, not a board cell to switch off.
                image.raycastTarget = false;
            }
            if (cell.transform.childCount > 0) cell.transform.GetChild(0).gameObject.SetActive(false);
            bottomSlots[cell.position] = cell;
            bottomOrder.Add(cell);
        }
    }

    /// <summary>Creates the pieces of a record in the tray, after those already there; ids follow on from them.</summary>
    /// <exception cref="LevelFormatException">The pieces text breaks the grammar.</exception>
    public void LoadPieces(GameLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var records = LevelRecordReader.ReadPieces(level.pieces);
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        var tray = MonoUtils.Required(utils.bottomRegion, nameof(utils.bottomRegion));
        // Ids go on from the pieces already laid out, so two pieces never share a colour or a hint.
        int counter = pieces.Count;
        foreach (var record in records)
        {
            var piece = CreatePiece(record.Cells, tray);
            piece.boardPositions.Clear();
            piece.boardPositions.AddRange(GetMatchPositions(piece, record.BottomPosition));
            piece.isRedundant = record.IsRedundant;
            pieces.Add(piece);
            piece.bottomPosition = record.BottomPosition;
            piece.id = counter++;
            piece.transform.localScale = TrayScale;
            piece.transform.localPosition = TileRegion.GetLocalPosition(record.BottomPosition) * Const.SCALED_TILE;
            // A piece let go before it ever snapped goes back here, not to the world's origin.
            if (piece is Piece2 authoring) authoring.botPosition = piece.transform.position;
        }
    }

    /// <summary>Takes every laid-out piece and hint piece off the board, so a new cut can take their place.</summary>
    public void ClearPieces()
    {
        foreach (var piece in pieces) GameObject.Destroy(piece.gameObject);
        foreach (var hint in hintPieces) GameObject.Destroy(hint.gameObject);
        pieces.Clear();
        hintPieces.Clear();
    }

    /// <summary>Makes one authoring piece from its home coordinates inside <paramref name="container"/>; the caller places and scales it.</summary>
    public Piece CreatePiece(IReadOnlyList<Vector2> positions, Transform container)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(container);
        if (positions.Count == 0) throw new ArgumentException("A piece needs at least one cell.", nameof(positions));
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        var cellTemplate = MonoUtils.Required(utils.tile_normal, nameof(utils.tile_normal));
        var piece = MonoUtils.Required(utils.piece2Prefab, nameof(utils.piece2Prefab)).Instantiate(container).GetComponent<Piece>()
            ?? throw new InvalidOperationException("The authoring piece template built an object without a Piece.");
        var authoring = piece as Piece2;
        piece.center = positions[0];
        piece.defaultPositions.AddRange(positions);

        var c = TileRegion.GetLocalPosition(piece.center);
        foreach (var p in piece.defaultPositions)
        {
            var cell = NewTile(cellTemplate, piece.transform);
            cell.transform.localScale = Vector3.One;
            cell.transform.localPosition = TileRegion.GetLocalPosition(p) - c;
            cell.position = new Vector2((int)p.X, (int)p.Y);
            cell.piece2 = authoring;
            cell.type = Tile.Type.Normal;
            piece.tiles.Add(cell);
        }
        foreach (var p in piece.defaultPositions) piece.tilePositions.Add(p - positions[0]);
        return piece;
    }

    /// <summary>The cells the piece covers when its anchor cell sits on <paramref name="centerPosition"/>; the first is that cell.</summary>
    public List<Vector2> GetMatchPositions(Piece piece, Vector2 centerPosition)
    {
        var result = new List<Vector2>(piece.tilePositions.Count);
        TileRegion.GetMatchPositions(piece, centerPosition, result);
        return result;
    }

    /// <summary>
    /// Finds the tray cell nearest the piece's anchor cell and, when it is near enough and the
    /// whole shape lies on the tray grid there, fills the piece's matches. Tray cells are never
    /// covered, so pieces may be dropped over each other.
    /// </summary>
    public bool CheckMatch(Piece2 piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var best = TileRegion.NearestFree(bottomOrder, piece.tileCenter.transform.position, out float bestDistance);

        piece.ResetMatchColor();
        piece.matches.Clear();
        if (best == null || bestDistance >= MATCH_DISTANCE) return false;

        TileRegion.GetMatchPositions(piece, best.position, matchPositions);
        for (int i = 0; i < matchPositions.Count; i++)
        {
            if (!bottomSlots.TryGetValue(matchPositions[i], out var cell) || cell.hasCover) return false;
            piece.matches.Add(cell);
        }
        piece.HighlightMatchColor();
        return true;
    }

    /// <summary>Shows where the first piece still lying in the tray without a hint belongs; false when there is none.</summary>
    public bool ShowHint()
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece.status != Piece.Status.OnBottom || HasHint(piece.id)) continue;
            ShowHint(piece);
            return true;
        }
        return false;
    }

    /// <summary>A copy of the piece on its home cells, growing in from large.</summary>
    public void ShowHint(Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        var hint = CreatePiece(piece.defaultPositions, MonoUtils.Required(utils.hintPiecesTransform, nameof(utils.hintPiecesTransform)));
        // A hint only shows; it is not another piece to drag about.
        foreach (var cell in hint.tiles)
        {
            cell.piece2 = null;
            var image = cell.GetComponent<Image>();
            if (image != null) image.raycastTarget = false;
        }
        hint.transform.localScale = new Vector3(HINT_START_SCALE, HINT_START_SCALE, HINT_START_SCALE);
        hint.transform.localPosition = TileRegion.GetLocalPosition(piece.center);
        hint.id = piece.id;
        Tween.ScaleTo(hint.gameObject, Vector3.One, HINT_SECONDS);
        hintPieces.Add(hint);
    }

    private bool HasHint(int id)
    {
        for (int i = 0; i < hintPieces.Count; i++)
            if (hintPieces[i].id == id) return true;
        return false;
    }

    private static Tile MakeLabelledCell(ITemplate template, Transform container, int col, int row)
    {
        var cell = NewTile(template, container);
        cell.transform.localScale = Vector3.One;
        cell.transform.localPosition = TileRegion.GetLocalPosition(col, row);
        cell.position = new Vector2(col, row);
        cell.type = Tile.Type.Background;
        if (cell.transform.childCount > 0)
        {
            var label = cell.transform.GetChild(0).gameObject.GetComponent<Text>();
            if (label != null) label.text = col.ToString(CultureInfo.InvariantCulture) + "," + row.ToString(CultureInfo.InvariantCulture);
        }
        return cell;
    }

    private static Tile NewTile(ITemplate template, Transform container) =>
        template.Instantiate(container).GetComponent<Tile>()
            ?? throw new InvalidOperationException("A cell template built an object without a Tile.");
}
