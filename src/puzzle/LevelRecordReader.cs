using System.Globalization;
using System.Numerics;

namespace Tessel;

/// <summary>
/// Turns the two texts of a level record into board entries and piece records. Every way a record
/// can break the grammar raises a <see cref="LevelFormatException"/> naming the entry, so a bad
/// record is found when it loads rather than as a board that can never be finished.
/// </summary>
public static class LevelRecordReader
{
    public const char ENTRY_SEPARATOR = '|';
    public const char FIELD_SEPARATOR = ',';
    public const char ELEMENT_SEPARATOR = '-';
    public const string REDUNDANT_MARK = "r";

    /// <summary>Reads both texts of a record; <paramref name="levelName"/>, when given, heads every error.</summary>
    public static ParsedLevel Read(GameLevel level, string? levelName = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        try
        {
            return new ParsedLevel(ReadPositions(level.positions), ReadPieces(level.pieces));
        }
        catch (LevelFormatException e) when (levelName is not null && e.Level is null)
        {
            throw e.WithLevel(levelName);
        }
    }

    /// <summary>Longest stretch of an entry's text quoted in an error; a record can be very long.</summary>
    public const int EXCERPT_LENGTH = 40;

    // Records larger than these are no level of this game, and building a scene from one would
    // take seconds: the board area is 10 by 7 cells and the largest shipped board has 55 entries,
    // 11 pieces and 49 piece cells, in texts of some 250 characters. The board cap is also the
    // most slots the level maker's solver counts.

    /// <summary>Most board entries, slots and stones together.</summary>
    public const int MAX_BOARD_ENTRIES = 128;

    /// <summary>Most piece records, decoys included.</summary>
    public const int MAX_PIECE_RECORDS = 64;

    /// <summary>Most cells in all piece records together.</summary>
    public const int MAX_PIECE_CELLS = 256;

    /// <summary>Longest positions or pieces text, in characters.</summary>
    public const int MAX_TEXT_LENGTH = 16 * 1024;

    /// <summary>
    /// Why a record is too large to be a level, or null when it is not: checked before anything
    /// is taken apart or built, so a huge record costs no more than a glance.
    /// </summary>
    public static string? SizeProblem(GameLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return PositionsSizeProblem(level.positions) ?? PiecesSizeProblem(level.pieces);
    }

    private static string? PositionsSizeProblem(string? positions)
    {
        if (positions == null) return null;
        if (positions.Length > MAX_TEXT_LENGTH) return TooLong("positions", positions.Length);
        int entries = 0;
        foreach (var range in positions.AsSpan().Split(ENTRY_SEPARATOR))
            if (range.End.Value > range.Start.Value) entries++;
        return entries > MAX_BOARD_ENTRIES
            ? "The positions text holds " + entries + " board entries; a level holds at most " + MAX_BOARD_ENTRIES + ", so this record is damaged or no level of this game."
            : null;
    }

    private static string? PiecesSizeProblem(string? pieces)
    {
        if (pieces == null) return null;
        if (pieces.Length > MAX_TEXT_LENGTH) return TooLong("pieces", pieces.Length);
        int records = 0, cells = 0;
        var text = pieces.AsSpan();
        foreach (var range in text.Split(ENTRY_SEPARATOR))
        {
            var record = text[range];
            if (record.IsEmpty) continue;
            records++;
            int elements = 0;
            bool lastIsMark = false;
            foreach (var part in record.Split(ELEMENT_SEPARATOR))
            {
                var element = record[part];
                if (element.IsEmpty) continue;
                elements++;
                lastIsMark = element.SequenceEqual(REDUNDANT_MARK);
            }
            if (lastIsMark) elements--;
            // The last element is the tray position, not a cell.
            if (elements > 1) cells += elements - 1;
        }
        if (records > MAX_PIECE_RECORDS)
            return "The pieces text holds " + records + " piece records; a level holds at most " + MAX_PIECE_RECORDS + ", so this record is damaged or no level of this game.";
        if (cells > MAX_PIECE_CELLS)
            return "The pieces text holds " + cells + " piece cells; a level holds at most " + MAX_PIECE_CELLS + ", so this record is damaged or no level of this game.";
        return null;
    }

    private static string TooLong(string field, int length) =>
        "The " + field + " text is " + length + " characters long; a level's is at most " + MAX_TEXT_LENGTH + ", so this record is damaged or no level of this game.";

    /// <summary>
    /// The board entries in text order. An entry of two fields is a slot, of three or more a stone;
    /// empty entries are skipped.
    /// </summary>
    public static List<BoardEntry> ReadPositions(string? positions)
    {
        if (PositionsSizeProblem(positions) is { } tooLarge) throw new LevelFormatException(tooLarge);
        var texts = CUtils.BuildListFromString<string>(positions, ENTRY_SEPARATOR);
        if (texts.Count == 0)
            throw new LevelFormatException(
                "The positions text holds no board entry; list at least one slot as column,row followed by \"|\".");

        var entries = new List<BoardEntry>(texts.Count);
        var slotIndex = new Dictionary<Vector2, int>(texts.Count);
        for (int i = 0; i < texts.Count; i++)
        {
            string text = texts[i];
            string[] fields = text.Split(FIELD_SEPARATOR);
            if (fields.Length < 2)
                throw new LevelFormatException(
                    BoardEntry(i, text) + " has only one field; write a slot as column,row and a stone as column,row,x.");
            if (!TryReadNumber(fields[0], out int column)) throw NotANumber(BoardEntry(i, text), "column", fields[0]);
            if (!TryReadNumber(fields[1], out int row)) throw NotANumber(BoardEntry(i, text), "row", fields[1]);
            var cell = new Vector2(column, row);
            bool isStone = fields.Length > 2;
            if (!isStone)
            {
                if (slotIndex.TryGetValue(cell, out int first))
                    throw new LevelFormatException(
                        BoardEntry(i, text) + " is a second slot at (" + column + "," + row + "), already board entry " + first + " " + Excerpt(texts[first]) +
                        "; a cell can hold only one slot, so remove one of them.");
                slotIndex.Add(cell, i);
            }
            entries.Add(new BoardEntry(cell, isStone));
        }
        return entries;
    }

    /// <summary>
    /// The piece records in id order: each record's cells (the first is the anchor), its tray
    /// position (the last element) and its redundant mark (a last element "r").
    /// </summary>
    public static List<PieceRecord> ReadPieces(string? pieces)
    {
        if (PiecesSizeProblem(pieces) is { } tooLarge) throw new LevelFormatException(tooLarge);
        var texts = CUtils.BuildListFromString<string>(pieces, ENTRY_SEPARATOR);
        var records = new List<PieceRecord>(texts.Count);
        for (int id = 0; id < texts.Count; id++)
        {
            string text = texts[id];
            var elements = CUtils.BuildListFromString<string>(text, ELEMENT_SEPARATOR);
            bool isRedundant = elements.Count > 0 && elements[^1] == REDUNDANT_MARK;
            if (isRedundant) elements.RemoveAt(elements.Count - 1);
            if (elements.Count < 2)
                throw new LevelFormatException(
                    PieceRecordName(id, text) + " has " + (elements.Count == 0 ? "no element" : "only one element") +
                    (isRedundant ? " besides the \"r\" mark" : "") +
                    "; it needs at least one cell and then the tray position, each as column,row separated by \"-\".");

            var cells = new List<Vector2>(elements.Count - 1);
            Vector2 bottom = default;
            for (int e = 0; e < elements.Count; e++)
            {
                string element = elements[e];
                string[] fields = element.Split(FIELD_SEPARATOR);
                if (fields.Length < 2)
                    throw new LevelFormatException(Element(id, text, e, element) + " has only one field; write it as column,row.");
                if (!TryReadNumber(fields[0], out int column)) throw NotANumber(Element(id, text, e, element), "column", fields[0]);
                if (!TryReadNumber(fields[1], out int row)) throw NotANumber(Element(id, text, e, element), "row", fields[1]);
                var cell = new Vector2(column, row);
                if (e == elements.Count - 1) bottom = cell;
                else cells.Add(cell);
            }
            records.Add(new PieceRecord(id, cells, bottom, isRedundant));
        }
        return records;
    }

    /// <summary>The text in double quotes, cut to <see cref="EXCERPT_LENGTH"/> characters with "..." when longer.</summary>
    public static string Excerpt(string text)
    {
        if (text.Length <= EXCERPT_LENGTH) return "\"" + text + "\"";
        int length = char.IsHighSurrogate(text[EXCERPT_LENGTH - 1]) ? EXCERPT_LENGTH - 1 : EXCERPT_LENGTH;
        return "\"" + text[..length] + "...\"";
    }

    // Messages are built only when a record fails: building them for every element of a long
    // record would copy the record once per element.
    private static string BoardEntry(int index, string text) => "Board entry " + index + " " + Excerpt(text);

    private static string PieceRecordName(int id, string text) => "Piece record " + id + " " + Excerpt(text);

    private static string Element(int id, string record, int index, string element) =>
        PieceRecordName(id, record) + ", element " + index + " " + Excerpt(element) + ",";

    private static bool TryReadNumber(string field, out int value) =>
        int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static LevelFormatException NotANumber(string where, string what, string field) =>
        new(where + " has a " + what + " that is not a whole number: " + Excerpt(field) + "; write it in decimal digits.");
}
