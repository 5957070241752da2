using System.Numerics;

namespace Tessel;

/// <summary>One entry of a board text: a slot a piece must cover, or a stone that only blocks the cell.</summary>
public readonly record struct BoardEntry(Vector2 Cell, bool IsStone)
{
    public int Column => (int)Cell.X;
    public int Row => (int)Cell.Y;
}

/// <summary>One record of a pieces text, read but not yet turned into a scene object.</summary>
public sealed class PieceRecord
{
    public PieceRecord(int id, IReadOnlyList<Vector2> cells, Vector2 bottomPosition, bool isRedundant)
    {
        ArgumentNullException.ThrowIfNull(cells);
        if (cells.Count == 0) throw new ArgumentException("A piece needs at least one cell.", nameof(cells));
        Id = id;
        Cells = cells;
        BottomPosition = bottomPosition;
        IsRedundant = isRedundant;
    }

    /// <summary>Position of the record among the non-empty records, from 0.</summary>
    public int Id { get; }

    /// <summary>Home coordinates of the cells in record order; the first is the anchor cell.</summary>
    public IReadOnlyList<Vector2> Cells { get; }

    /// <summary>Home coordinates of the anchor cell.</summary>
    public Vector2 Anchor => Cells[0];

    /// <summary>Tray-grid coordinates where the anchor cell sits while the piece lies in the tray.</summary>
    public Vector2 BottomPosition { get; }

    /// <summary>A decoy: completing the board does not need it and hints never use it.</summary>
    public bool IsRedundant { get; }
}

/// <summary>A level record taken apart: the board entries in text order and the piece records in id order.</summary>
public sealed class ParsedLevel
{
    public ParsedLevel(IReadOnlyList<BoardEntry> entries, IReadOnlyList<PieceRecord> pieces)
    {
        Entries = entries ?? throw new ArgumentNullException(nameof(entries));
        Pieces = pieces ?? throw new ArgumentNullException(nameof(pieces));
    }

    public IReadOnlyList<BoardEntry> Entries { get; }

    public IReadOnlyList<PieceRecord> Pieces { get; }
}
