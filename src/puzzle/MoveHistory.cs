using System.Numerics;

namespace Tessel;

/// <summary>Where a piece lies while it is still: in its own tray place, or on the board with its anchor cell on a slot.</summary>
public readonly record struct PiecePlace(bool onBoard, Vector2 anchor)
{
    public static readonly PiecePlace Tray = new(false, default);

    public static PiecePlace Board(Vector2 anchor) => new(true, anchor);

    /// <summary>Where a piece that is not moving lies now.</summary>
    public static PiecePlace Of(Piece piece) =>
        piece.status == Piece.Status.OnBoard && piece.boardPositions.Count > 0 ? Board(piece.boardPositions[0]) : Tray;
}

/// <summary>One piece's part of a move: it went from one place to another. A move of several steps (a replay) is undone as one.</summary>
public readonly record struct MoveStep(Piece piece, PiecePlace from, PiecePlace to, int move);

/// <summary>
/// The moves of one visit to a level, for undo and redo. A move is recorded when its piece comes
/// to rest somewhere else than where it was picked up, but it takes its place in the order in which
/// the pieces were picked up: slots are freed at a pick-up and claimed at a landing, so in that
/// order every move finds its cells free when the moves are taken back one after the other.
/// The history only holds steps; the board flies the pieces and reports where they came to rest.
/// </summary>
public sealed class MoveHistory
{
    private readonly List<MoveStep> done = new();
    // The redo chain: the next step to redo is the last.
    private readonly List<MoveStep> undone = new();
    // Pieces picked up or sent off by the player or a replay, and where they were.
    private readonly List<MoveStep> moving = new();
    // Pieces flying for an undo or a redo, and where they are to come to rest.
    private readonly List<MoveStep> flights = new();
    private int lastMove;
    private int group = -1;

    public bool CanUndo => done.Count > 0 && !IsMoving;

    public bool CanRedo => undone.Count > 0 && !IsMoving;

    /// <summary>A piece is on its way that the history knows of; undo and redo wait until it has come to rest.</summary>
    public bool IsMoving => moving.Count > 0 || flights.Count > 0;

    public int UndoCount => done.Count;

    public int RedoCount => undone.Count;

    /// <summary>Every piece sent off until <see cref="EndGroup"/> belongs to one move.</summary>
    public void BeginGroup() => group = ++lastMove;

    public void EndGroup() => group = -1;

    /// <summary>A piece left <paramref name="from"/>, picked up or sent back to the tray.</summary>
    public void Lifted(Piece piece, PiecePlace from)
    {
        if (IndexOf(flights, piece) >= 0) return;
        int i = IndexOf(moving, piece);
        if (i >= 0) moving.RemoveAt(i);
        moving.Add(new MoveStep(piece, from, from, group >= 0 ? group : ++lastMove));
    }

    /// <summary>A piece came to rest at <paramref name="at"/>: a move when that is not where it left from.</summary>
    public void Settled(Piece piece, PiecePlace at)
    {
        int f = IndexOf(flights, piece);
        if (f >= 0)
        {
            var expected = flights[f].to;
            flights.RemoveAt(f);
            // Another piece took its cells while it flew: the board is no longer what the history says.
            if (expected != at) Clear();
            return;
        }
        int i = IndexOf(moving, piece);
        if (i < 0) return;
        var step = moving[i];
        moving.RemoveAt(i);
        if (step.from == at) return;
        undone.Clear();
        int k = done.Count;
        while (k > 0 && done[k - 1].move > step.move) k--;
        done.Insert(k, step with { to = at });
    }

    /// <summary>
    /// Takes the last move off the history onto the redo chain and hands its steps, last first, to
    /// <paramref name="into"/>, each piece flying back to the step's start. False when there is none.
    /// </summary>
    public bool Undo(List<MoveStep> into)
    {
        into.Clear();
        if (!CanUndo) return false;
        int move = done[^1].move;
        while (done.Count > 0 && done[^1].move == move)
        {
            var step = done[^1];
            done.RemoveAt(done.Count - 1);
            undone.Add(step);
            into.Add(step);
            flights.Add(step with { to = step.from });
        }
        return true;
    }

    /// <summary>Puts the last undone move back, its steps first first, each piece flying to the step's end. False when there is none.</summary>
    public bool Redo(List<MoveStep> into)
    {
        into.Clear();
        if (!CanRedo) return false;
        int move = undone[^1].move;
        while (undone.Count > 0 && undone[^1].move == move)
        {
            var step = undone[^1];
            undone.RemoveAt(undone.Count - 1);
            done.Add(step);
            into.Add(step);
            flights.Add(step);
        }
        return true;
    }

    /// <summary>Forgets every move, as at the start of a visit: the board was completed or replayed after completion.</summary>
    public void Clear()
    {
        done.Clear();
        undone.Clear();
        moving.Clear();
        flights.Clear();
        group = -1;
    }

    private static int IndexOf(List<MoveStep> steps, Piece piece)
    {
        for (int i = 0; i < steps.Count; i++)
            if (steps[i].piece == piece) return i;
        return -1;
    }
}
