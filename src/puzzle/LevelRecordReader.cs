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

    /// <summary>
    /// The board entries in text order. An entry of two fields is a slot, of three or more a stone;
    /// empty entries are skipped.
    /// </summary>
    public static List<BoardEntry> ReadPositions(string? positions)
    {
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
