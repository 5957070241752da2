using System.Text.Json;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The saved placement of one level's pieces, stored as compact JSON such as
/// <c>{"piecesPrefs":[{"id":0,"boardPosition":"3,2"}]}</c>. Under "level_data_" it holds either
/// nothing or the placement that last completed the level; under "level_progress_" the pieces of
/// a board the player left half-done.
/// </summary>
public sealed class LevelPrefs
{
    /// <summary>One entry per piece that lay on the board, in id order. A new record has no list.</summary>
    public List<PiecePrefs>? piecesPrefs { get; set; }

    /// <summary>The record with an empty list, as a level with nothing saved starts.</summary>
    public static LevelPrefs Empty() => new() { piecesPrefs = new List<PiecePrefs>() };

    public string ToJson() => JsonSerializer.Serialize(this, GameJson.Default.LevelPrefs);

    /// <summary>
    /// Reads a stored text. An absent or empty text is a record with an empty list; so is a text
    /// that is not such JSON, which one log line names, because a damaged saved board must not
    /// keep the level from opening: its pieces then simply start in the tray.
    /// </summary>
    public static LevelPrefs FromJson(string? text, string levelName) => FromJson(text, levelName, "saved board");

    /// <summary>The same for the record <paramref name="what"/> names in the warning, e.g. "half-done board".</summary>
    public static LevelPrefs FromJson(string? text, string levelName, string what)
    {
        if (string.IsNullOrEmpty(text)) return Empty();
        LevelPrefs? read = null;
        string? problem = null;
        try
        {
            read = JsonSerializer.Deserialize(text, GameJson.Default.LevelPrefs);
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Deciphered text can hold any code units; half a surrogate pair, raw or escaped, is not text JSON can carry.
            problem = "it holds text that is not valid Unicode";
        }
        if (problem == null && read?.piecesPrefs == null) problem = "it has no \"piecesPrefs\" list";
        if (problem == null)
        {
            // Entries are kept even when their position is missing: the board puts such a piece in the tray.
            for (int i = 0; i < read!.piecesPrefs!.Count; i++)
                if (read.piecesPrefs[i] == null) { problem = "entry " + i + " of \"piecesPrefs\" is null"; break; }
        }
        if (problem == null) return read!;
        Log.Warning("The " + what + " of " + levelName + " could not be read (" + problem + "); the level starts with every piece in the tray.");
        return Empty();
    }
}
