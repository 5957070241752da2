using System.Numerics;
using Tessel.Platform;

namespace Tessel;

// Hints: a copy of one piece, shown on the board cells where it belongs.
public sealed partial class TileRegion
{
    /// <summary>A hint piece appears this many times too large ...</summary>
    public const float HINT_START_SCALE = 7f;

    /// <summary>... and shrinks onto its place in this many seconds.</summary>
    public const float HINT_SECONDS = 0.3f;

    /// <summary>The square of 0.00001 in single precision: closer cells are the same cell.</summary>
    private const float SAME_CELL = 9.9999994e-11f;

    private static readonly Vector3 HintStartScale = new(HINT_START_SCALE, HINT_START_SCALE, HINT_START_SCALE);

    /// <summary>
    /// Shows where one piece goes: first a piece lying on the board in a wrong place, otherwise a
    /// piece still in the tray. True when a hint piece was added; a piece that already has one,
    /// a decoy, or one being dragged or in flight is never chosen. A complete board shows none.
    /// </summary>
    public bool ShowHint()
    {
        // Between the completion and its dialog the board is finished: a copy would only cover it.
        if (IsComplete()) return false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (HasHint(p.id) || p.isRedundant || p.status != Piece.Status.OnBoard) continue;
            if (IsOnAHomeOfItsShape(p)) continue;
            if (ShowHint(p)) return true;
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (HasHint(p.id) || p.isRedundant || p.status != Piece.Status.OnBottom) continue;
            if (ShowHint(p)) return true;
        }
        return false;
    }

    /// <summary>
    /// Shows a copy of <paramref name="piece"/> at its own home or, when a piece of the same shape
    /// already lies there, at the first free home of that shape. False when every such home is taken.
    /// </summary>
    public bool ShowHint(Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var same = FindSamePieces(piece);
        for (int i = 0; i < same.Count; i++)
        {
            var s = same[i];
            if (s.isRedundant || HomeTaken(same, s.center)) continue;

            var container = MonoUtils.Required(MonoUtils.instance?.hintPiecesTransform, "hintPiecesTransform");
            var hint = CreatePiece(s.defaultPositions, container);
            hint.transform.localScale = HintStartScale;
            hint.transform.localPosition = GetLocalPosition(s.center);
            hint.id = piece.id;
            MakeUntouchable(hint);
            Tween.ScaleTo(hint.gameObject, Vector3.One, HINT_SECONDS);
            hintPieces.Add(hint);
            return true;
        }
        return false;
    }

    /// <summary><paramref name="sample"/> first, then every other piece of the same shape, in piece order.</summary>
    public List<Piece> FindSamePieces(Piece sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        var result = new List<Piece>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var q = pieces[i];
            if (q == sample) continue;
            if (Compare2List(GetMatchPositions(q, sample.center), sample.defaultPositions)) result.Add(q);
        }
        result.Insert(0, sample);
        return result;
    }

    /// <summary>Both lists have the same length and the same cell at every index.</summary>
    public static bool Compare2List(IReadOnlyList<Vector2> list1, IReadOnlyList<Vector2> list2)
    {
        ArgumentNullException.ThrowIfNull(list1);
        ArgumentNullException.ThrowIfNull(list2);
        if (list1.Count != list2.Count) return false;
        for (int i = 0; i < list1.Count; i++)
            if (!SameCell(list1[i], list2[i])) return false;
        return true;
    }

    private static bool SameCell(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < SAME_CELL;

    private bool HasHint(int id)
    {
        for (int i = 0; i < hintPieces.Count; i++)
            if (hintPieces[i].id == id) return true;
        return false;
    }

    /// <summary>Lies with its anchor on the home anchor of itself or of any piece of its shape.</summary>
    private bool IsOnAHomeOfItsShape(Piece p)
    {
        if (p.boardPositions.Count == 0) return false;
        var same = FindSamePieces(p);
        for (int i = 0; i < same.Count; i++)
            if (SameCell(p.boardPositions[0], same[i].center)) return true;
        return false;
    }

    private static bool HomeTaken(List<Piece> same, Vector2 home)
    {
        for (int i = 0; i < same.Count; i++)
        {
            var o = same[i];
            if (o.status == Piece.Status.OnBoard && o.boardPositions.Count > 0 && SameCell(o.boardPositions[0], home)) return true;
        }
        return false;
    }

    /// <summary>A hint is only shown: its cells must never be picked up like a piece, nor hide a piece beneath from the pointer.</summary>
    private static void MakeUntouchable(Piece hint)
    {
        for (int i = 0; i < hint.tiles.Count; i++)
        {
            var cell = hint.tiles[i];
            cell.piece = null;
            var image = cell.GetComponent<Image>();
            if (image != null) image.raycastTarget = false;
        }
    }
}
