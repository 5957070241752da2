using System.Numerics;

namespace Tessel;

// The match test that runs on every drag step, and freeing a piece's slots.
public sealed partial class TileRegion
{
    /// <summary>How near, in world units, the anchor cell must come to a free slot to snap there.</summary>
    public const float MATCH_DISTANCE = 0.4f;

    // Reused on every drag step: the match test must not allocate.
    private readonly List<Vector2> matchPositions = new();

    /// <summary>
    /// Finds the free slot nearest the piece's anchor cell and, when it is near enough and the whole
    /// shape fits on free slots there, fills <see cref="Piece.matches"/> and shows the markers.
    /// Of equally near slots the first in entry order wins.
    /// </summary>
    public bool CheckMatch(Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var best = NearestFree(slotOrder, piece.tileCenter.transform.position, out float bestDistance);

        piece.ResetMatchColor();
        piece.matches.Clear();
        if (best == null || bestDistance >= MATCH_DISTANCE) return false;

        return MatchShapeOn(piece, best);
    }

    /// <summary>The uncovered cell of <paramref name="cells"/> nearest <paramref name="point"/>; of equally near ones the first.</summary>
    internal static Tile? NearestFree(List<Tile> cells, Vector3 point, out float distance)
    {
        Tile? best = null;
        distance = float.MaxValue;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (cell.hasCover) continue;
            float d = Vector3.Distance(cell.transform.position, point);
            if (d < distance)
            {
                distance = d;
                best = cell;
            }
        }
        return best;
    }

    /// <summary>
    /// With the anchor cell on the free slot <paramref name="anchor"/>: adds the slot under each
    /// cell to <see cref="Piece.matches"/> in order, stopping at the first that is missing or
    /// covered, and shows the markers when every cell found one.
    /// </summary>
    private bool MatchShapeOn(Piece piece, Tile anchor)
    {
        GetMatchPositions(piece, anchor.position, matchPositions);
        for (int i = 0; i < matchPositions.Count; i++)
        {
            if (!slots.TryGetValue(matchPositions[i], out var slot) || slot.hasCover) return false;
            piece.matches.Add(slot);
        }
        piece.HighlightMatchColor();
        return true;
    }

    /// <summary>Frees the slot under every cell of the piece's board positions.</summary>
    public void ClearCovers(Piece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        for (int i = 0; i < piece.boardPositions.Count; i++)
            if (slots.TryGetValue(piece.boardPositions[i], out var slot)) slot.hasCover = false;
    }
}
