namespace Tessel;

/// <summary>
/// Everything a maker command can change: which board cells are shown, the record's two texts,
/// the pieces cut so far (as indices of the board's cells), the decoys, the slots and the pieces
/// as they lie in the tray. Undo puts one back; Play keeps one while the level is tried.
/// </summary>
public sealed class MakerSnapshot
{
    public MakerSnapshot(bool[] shown, string positions, string pieces, int[][] cut, int totalTiles, string redundantPiece, int[] slots, string tray)
    {
        Shown = shown;
        Positions = positions;
        Pieces = pieces;
        Cut = cut;
        TotalTiles = totalTiles;
        RedundantPiece = redundantPiece;
        Slots = slots;
        Tray = tray;
    }

    /// <summary>Per cell of the board's container, in child order: shown or not.</summary>
    public bool[] Shown { get; }

    public string Positions { get; }
    public string Pieces { get; }

    /// <summary>The recorded pieces, each the container indices of its cells in recording order.</summary>
    public int[][] Cut { get; }

    public int TotalTiles { get; }
    public string RedundantPiece { get; }

    /// <summary>The container indices of the slots, in slot order.</summary>
    public int[] Slots { get; }

    /// <summary>The tray's pieces with the places they lie on, as a pieces text; "" for an empty tray.</summary>
    public string Tray { get; }

    /// <summary>True when the two hold the same state, so a command that changed nothing leaves no step to undo.</summary>
    public bool SameAs(MakerSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Positions != other.Positions || Pieces != other.Pieces || TotalTiles != other.TotalTiles ||
            RedundantPiece != other.RedundantPiece || Tray != other.Tray) return false;
        if (!Shown.AsSpan().SequenceEqual(other.Shown) || !Slots.AsSpan().SequenceEqual(other.Slots) || Cut.Length != other.Cut.Length) return false;
        for (int i = 0; i < Cut.Length; i++)
            if (!Cut[i].AsSpan().SequenceEqual(other.Cut[i])) return false;
        return true;
    }
}

/// <summary>The maker's undo and redo steps: the state before each command, named for the command.</summary>
public sealed class MakerHistory
{
    /// <summary>Steps kept; the oldest go first.</summary>
    public const int LIMIT = 100;

    private readonly List<(MakerSnapshot state, string name)> undo = new();
    private readonly List<(MakerSnapshot state, string name)> redo = new();

    public int UndoCount => undo.Count;
    public int RedoCount => redo.Count;

    /// <summary>Keeps <paramref name="before"/> as the step back from command <paramref name="name"/>; a new step drops the steps that were undone.</summary>
    public void Push(MakerSnapshot before, string name)
    {
        if (undo.Count == LIMIT) undo.RemoveAt(0);
        undo.Add((before, name));
        redo.Clear();
    }

    /// <summary>The state before the last command, and its name; <paramref name="current"/> becomes the step forward.</summary>
    public (MakerSnapshot state, string name)? Undo(MakerSnapshot current) => Move(undo, redo, current);

    /// <summary>The state after the last undone command, and its name; <paramref name="current"/> becomes the step back.</summary>
    public (MakerSnapshot state, string name)? Redo(MakerSnapshot current) => Move(redo, undo, current);

    private static (MakerSnapshot, string)? Move(List<(MakerSnapshot state, string name)> from, List<(MakerSnapshot state, string name)> to, MakerSnapshot current)
    {
        if (from.Count == 0) return null;
        var (state, name) = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add((current, name));
        return (state, name);
    }
}

/// <summary>
/// A maker session kept while its level is tried in the game scene: what the grid was built from,
/// the state it had and its undo steps, so the maker comes back exactly as it was left.
/// </summary>
public sealed class MakerSession
{
    public MakerSession(int world, int level, GameLevel start, IReadOnlyList<string> keptStones, string startLine, MakerHistory history)
    {
        World = world;
        Level = level;
        Start = start;
        KeptStones = keptStones;
        StartLine = startLine;
        History = history;
    }

    public int World { get; }
    public int Level { get; }

    /// <summary>The record the grid was built from when the session began.</summary>
    public GameLevel Start { get; }

    public IReadOnlyList<string> KeptStones { get; }
    public string StartLine { get; }
    public MakerHistory History { get; }

    /// <summary>The state the maker had when it was left.</summary>
    public MakerSnapshot? State { get; set; }

    public string Note { get; set; } = "";
}
