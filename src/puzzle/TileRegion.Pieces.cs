using System.Numerics;
using Tessel.Platform;

namespace Tessel;

// Building the pieces, and the geometry of shapes and of the tray.
public sealed partial class TileRegion
{
    /// <summary>Offset of a shadow from its cell: 5 board units right and 5 down.</summary>
    public static readonly Vector3 SHADOW_OFFSET = new(5f, -5f, 0f);

    private static readonly Vector3 TrayScale = new(Const.SCALED_TILE, Const.SCALED_TILE, Const.SCALED_TILE);

    /// <summary>Builds every piece of the record, in the tray or, when the saved placement names it, on the board.</summary>
    /// <exception cref="LevelFormatException">The pieces text breaks the grammar.</exception>
    public void LoadPieces(GameLevel gameLevel)
    {
        ArgumentNullException.ThrowIfNull(gameLevel);
        List<PieceRecord> records;
        try
        {
            records = LevelRecordReader.ReadPieces(gameLevel.pieces);
        }
        catch (LevelFormatException e) when (e.Level is null)
        {
            throw e.WithLevel(levelName);
        }
        LoadPieces(records, wholeOrNothing: false);
    }

    private void LoadPieces(IReadOnlyList<PieceRecord> records, bool wholeOrNothing)
    {
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        var onBoard = MonoUtils.Required(utils.piecesTransform, nameof(utils.piecesTransform));
        var inTray = MonoUtils.Required(utils.piecesBottomTransform, nameof(utils.piecesBottomTransform));
        var outlines = MonoUtils.Required(utils.bottomRegionBGTransform, nameof(utils.bottomRegionBGTransform));
        var outlineTemplate = MonoUtils.Required(utils.tile_background_bottom, nameof(utils.tile_background_bottom));

        var placements = SavedPlacements(records, wholeOrNothing);
        int counter = 0;
        foreach (var record in records)
        {
            var placement = placements[counter];
            var piece = CreatePiece(record.Cells, placement != null ? onBoard : inTray);
            piece.isRedundant = record.IsRedundant;
            pieces.Add(piece);
            piece.bottomPosition = record.BottomPosition;
            piece.id = counter++;
            piece.transform.localScale = placement != null ? Vector3.One : TrayScale;

            if (placement != null)
            {
                piece.status = Piece.Status.OnBoard;
                piece.transform.localPosition = GetLocalPosition(placement.Value);
                piece.boardPositions.Clear();
                piece.boardPositions.AddRange(GetMatchPositions(piece, placement.Value));
                piece.UpdateTileBoardPosition();
                foreach (var p in piece.boardPositions) slots[p].hasCover = true;
            }
            else
            {
                piece.transform.localPosition = GetLocalPosition(piece.bottomPosition) * Const.SCALED_TILE;
            }

            // Pieces restored on the board get their outline in the tray too.
            foreach (var q in GetMatchPositions(piece, piece.bottomPosition))
            {
                var outline = NewTile(outlineTemplate, outlines);
                outline.transform.localScale = TrayScale;
                outline.transform.localPosition = GetLocalPosition(q) * Const.SCALED_TILE;
                outline.position = q;
            }
        }
    }

    /// <summary>
    /// The saved anchor slot of every piece that can go back there. A saved board can outlive a
    /// change of its level: a piece whose place does not fit starts in the tray and one log line
    /// says why; with <paramref name="wholeOrNothing"/>, one such piece, or an entry for a piece
    /// the level no longer has, sends every piece to the tray, with one line for the whole board.
    /// </summary>
    private Vector2?[] SavedPlacements(IReadOnlyList<PieceRecord> records, bool wholeOrNothing)
    {
        var placements = new Vector2?[records.Count];
        var saved = levelPrefs.piecesPrefs;
        if (saved == null || saved.Count == 0) return placements;
        var claimed = new HashSet<Vector2>();
        for (int id = 0; id < records.Count; id++)
        {
            placements[id] = SavedPlacement(records[id], id, claimed, out var problem);
            if (problem == null) continue;
            if (!wholeOrNothing)
            {
                Log.Warning(problem + "; it starts in the tray.");
                continue;
            }
            return NoPlacements(placements, problem);
        }
        if (!wholeOrNothing) return placements;
        var seen = new HashSet<int>();
        foreach (var entry in saved)
        {
            if (entry.id < 0 || entry.id >= records.Count)
                return NoPlacements(placements, "it names piece " + entry.id + ", which the level does not have");
            if (!seen.Add(entry.id))
                return NoPlacements(placements, "it names piece " + entry.id + " twice");
        }
        return placements;
    }

    private Vector2?[] NoPlacements(Vector2?[] placements, string problem)
    {
        Log.Warning("The half-done board of " + levelName + " no longer fits the level (" + problem + "); every piece starts in the tray.");
        Array.Clear(placements);
        return placements;
    }

    /// <summary>
    /// The saved anchor slot of a piece, when it can go back there: every cell of its shape must
    /// land on a slot that no piece restored before it has claimed. Otherwise null, and the problem.
    /// </summary>
    private Vector2? SavedPlacement(PieceRecord record, int id, HashSet<Vector2> claimed, out string? problem)
    {
        problem = null;
        PiecePrefs? entry = null;
        foreach (var candidate in levelPrefs.piecesPrefs!)
            if (candidate.id == id) { entry = candidate; break; }
        if (entry == null) return null;

        string where = "Piece " + id + " of " + levelName;
        if (entry.boardPosition == null)
        {
            problem = where + " has a saved place without a position";
            return null;
        }
        Vector2 anchor;
        try
        {
            anchor = Utils.ConvertToVector2(entry.boardPosition);
        }
        catch (FormatException)
        {
            problem = where + " has the saved place \"" + entry.boardPosition + "\", which is not column,row";
            return null;
        }
        var cells = HexGeometry.TranslateCells(record.Cells, anchor);
        foreach (var cell in cells)
        {
            bool isSlot = slots.ContainsKey(cell);
            if (isSlot && !claimed.Contains(cell)) continue;
            problem = where + " does not fit its saved place " + entry.boardPosition + ": the cell " + Utils.ConvertToString(cell) +
                (isSlot ? " is already covered" : " is not a slot");
            return null;
        }
        foreach (var cell in cells) claimed.Add(cell);
        return anchor;
    }

    /// <summary>Makes one piece from its home coordinates inside <paramref name="container"/>; the caller places and scales it.</summary>
    public Piece CreatePiece(IReadOnlyList<Vector2> positions, Transform container)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(container);
        if (positions.Count == 0) throw new ArgumentException("A piece needs at least one cell.", nameof(positions));
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        var cellTemplate = MonoUtils.Required(utils.tile_normal, nameof(utils.tile_normal));
        var shadowTemplate = MonoUtils.Required(utils.tile_shadow, nameof(utils.tile_shadow));

        var piece = MonoUtils.Required(utils.piecePrefab, nameof(utils.piecePrefab)).Instantiate(container).GetComponent<Piece>()
            ?? throw new InvalidOperationException("The piece template built an object without a Piece.");
        var shadows = MonoUtils.Required(piece.shadows, "shadow group of the piece template").transform;
        piece.center = positions[0];
        piece.defaultPositions.AddRange(positions);

        var c = GetLocalPosition(piece.center);
        foreach (var p in piece.defaultPositions)
        {
            var cell = NewTile(cellTemplate, piece.transform);
            cell.transform.localScale = Vector3.One;
            cell.transform.localPosition = GetLocalPosition(p) - c;
            cell.position = new Vector2((int)p.X, (int)p.Y);
            cell.piece = piece;

            var shadow = NewTile(shadowTemplate, shadows);
            shadow.transform.localScale = Vector3.One;
            shadow.transform.localPosition = cell.transform.localPosition + SHADOW_OFFSET;

            piece.tiles.Add(cell);
        }
        foreach (var p in piece.defaultPositions) piece.tilePositions.Add(p - positions[0]);
        return piece;
    }

    /// <summary>The cells the piece covers when its anchor cell sits on <paramref name="centerPosition"/>; the first is that cell.</summary>
    public List<Vector2> GetMatchPositions(Piece piece, Vector2 centerPosition)
    {
        var result = new List<Vector2>(piece.tilePositions.Count);
        GetMatchPositions(piece, centerPosition, result);
        return result;
    }

    /// <summary>The same into a list the caller keeps, so the drag step allocates nothing.</summary>
    public static void GetMatchPositions(Piece piece, Vector2 centerPosition, List<Vector2> result)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var home = piece.tiles.Count > 0 ? piece.tileCenter.position : piece.center;
        HexGeometry.TranslateShape(home, piece.tilePositions, centerPosition, result);
    }

    /// <summary>World position of the centre of tray cell <paramref name="bottomPosition"/>.</summary>
    public Vector3 GetBotPosition(Vector2 bottomPosition)
    {
        var tray = MonoUtils.Required(MonoUtils.instance?.piecesBottomTransform, "piecesBottomTransform");
        return tray.TransformPoint(GetLocalPosition(bottomPosition) * Const.SCALED_TILE);
    }
}
