using System.Numerics;
using Tessel.Platform;

namespace Tessel;

// Undo and redo: the moves of this visit, and the flights that take them back or put them back.
public sealed partial class TileRegion
{
    /// <summary>The moves made on this board since the level opened, the last completion or a replay of a completed board.</summary>
    public readonly MoveHistory history = new();

    private readonly List<MoveStep> flying = new();

    /// <summary>There is a move to take back, nothing is moving, and the board is not complete.</summary>
    public bool CanUndo => history.CanUndo && IsStill();

    public bool CanRedo => history.CanRedo && IsStill();

    /// <summary>Takes back the last move: its pieces fly back where they came from. False when there is nothing to undo now.</summary>
    public bool Undo()
    {
        if (!CanUndo || !history.Undo(flying)) return false;
        Fly(back: true);
        return true;
    }

    /// <summary>Makes the last undone move again. False when there is nothing to redo now.</summary>
    public bool Redo()
    {
        if (!CanRedo || !history.Redo(flying)) return false;
        Fly(back: false);
        return true;
    }

    private void Fly(bool back)
    {
        Sound.instance?.Play(Sound.Others.Select, Piece.SOUND_VOLUME);
        for (int i = 0; i < flying.Count; i++)
        {
            var step = flying[i];
            if (step.piece.FlyTo(back ? step.from : step.to)) continue;
            // The board is not what the history says; rather than fly pieces onto covered cells, it forgets.
            Log.Warning("A move on " + levelName + " could not be " + (back ? "undone" : "redone") + "; the moves so far are forgotten.");
            history.Clear();
            return;
        }
    }

    /// <summary>A piece left <paramref name="from"/>: picked up, or sent back to the tray.</summary>
    public void OnPieceLifted(Piece piece, PiecePlace from) => history.Lifted(piece, from);

    /// <summary>A piece came to rest on the board or in the tray.</summary>
    public void OnPieceSettled(Piece piece)
    {
        history.Settled(piece, PiecePlace.Of(piece));
        MainController.instance?.OnBoardChanged();
    }

    /// <summary>
    /// The free slots under the cells of <paramref name="piece"/> with its anchor on <paramref name="anchor"/>,
    /// counting those the piece itself covers as free. False when a cell is no slot or another piece covers it.
    /// </summary>
    public bool FindSlotsFor(Piece piece, Vector2 anchor, List<Tile> into)
    {
        into.Clear();
        var cells = GetMatchPositions(piece, anchor);
        bool own = piece.status == Piece.Status.OnBoard;
        foreach (var cell in cells)
        {
            if (!slots.TryGetValue(cell, out var slot)) return false;
            if (slot.hasCover && !(own && piece.boardPositions.Contains(cell))) return false;
            into.Add(slot);
        }
        return true;
    }

    /// <summary>The placement of the pieces that lie on the board now, in id order.</summary>
    public LevelPrefs CurrentPlacement()
    {
        var placement = LevelPrefs.Empty();
        foreach (var piece in pieces)
        {
            if (piece.status != Piece.Status.OnBoard || piece.boardPositions.Count == 0) continue;
            placement.piecesPrefs!.Add(new PiecePrefs(piece.id, Utils.ConvertToString(piece.boardPositions[0])));
        }
        return placement;
    }

    // Undo and redo wait for every piece to come to rest, and stop at a complete board.
    private bool IsStill()
    {
        if (!GameState.canPlay || IsComplete()) return false;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].status is Piece.Status.Dragging or Piece.Status.OnTween) return false;
        return true;
    }
}
