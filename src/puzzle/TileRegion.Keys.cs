using System.Numerics;

namespace Tessel;

// What playing with the keyboard needs from the board: where a cell lies, the match test at a
// given cell, the first place a shape fits and the box that holds every slot.
public sealed partial class TileRegion
{
    /// <summary>The world position of the centre of board cell <paramref name="cell"/>, slot or not.</summary>
    public Vector3 CellWorldPosition(Vector2 cell)
    {
        var cells = MonoUtils.Required(MonoUtils.instance?.backgroundTilesTransform, "backgroundTilesTransform");
        return cells.TransformPoint(GetLocalPosition(cell));
    }

    /// <summary>
    /// The match test for a piece whose anchor cell sits exactly on <paramref name="cell"/>: the
    /// same result and markers as <see cref="CheckMatch"/> gives for a piece held there.
    /// </summary>
    public bool CheckMatchAt(Piece piece, Vector2 cell)
    {
        ArgumentNullException.ThrowIfNull(piece);
        piece.ResetMatchColor();
        piece.matches.Clear();
        if (!slots.TryGetValue(cell, out var slot) || slot.hasCover) return false;
        return MatchShapeOn(piece, slot);
    }

    /// <summary>True when every cell of the piece would find a free slot with its anchor cell on <paramref name="cell"/>.</summary>
    public bool Fits(Piece piece, Vector2 cell)
    {
        ArgumentNullException.ThrowIfNull(piece);
        GetMatchPositions(piece, cell, matchPositions);
        for (int i = 0; i < matchPositions.Count; i++)
            if (!slots.TryGetValue(matchPositions[i], out var slot) || slot.hasCover) return false;
        return true;
    }

    /// <summary>
    /// The first slot, in entry order, on which the piece's anchor cell can sit with the whole
    /// shape on free slots; else the first free slot; else the first slot. False on a board without slots.
    /// </summary>
    public bool TryFindPlaceFor(Piece piece, out Vector2 cell)
    {
        ArgumentNullException.ThrowIfNull(piece);
        cell = default;
        if (slotOrder.Count == 0) return false;
        Tile? free = null;
        for (int i = 0; i < slotOrder.Count; i++)
        {
            var slot = slotOrder[i];
            if (slot.hasCover) continue;
            free ??= slot;
            if (!Fits(piece, slot.position)) continue;
            cell = slot.position;
            return true;
        }
        cell = (free ?? slotOrder[0]).position;
        return true;
    }

    /// <summary>The smallest box of columns and rows that holds every slot: where a carried anchor cell may go.</summary>
    public (Vector2 min, Vector2 max) SlotBounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < slotOrder.Count; i++)
        {
            min = Vector2.Min(min, slotOrder[i].position);
            max = Vector2.Max(max, slotOrder[i].position);
        }
        return (min, max);
    }
}
