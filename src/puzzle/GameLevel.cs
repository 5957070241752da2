using System.Text.Json;

namespace Tessel;

/// <summary>
/// One level record as shipped: the board text <see cref="positions"/> and the pieces text
/// <see cref="pieces"/>, stored as JSON <c>{"positions": "...", "pieces": "..."}</c>.
/// </summary>
public sealed class GameLevel
{
    public string positions = "";
    public string pieces = "";

    public GameLevel()
    {
    }

    public GameLevel(string positions, string pieces)
    {
        this.positions = positions ?? "";
        this.pieces = pieces ?? "";
    }

    /// <summary>Reads a record from its JSON text.</summary>
    /// <exception cref="LevelFormatException">The text is not JSON, or a field is missing or not a text.</exception>
    public static GameLevel FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(
                "The level record is not valid JSON (" + e.Message + "); write it as {\"positions\": \"...\", \"pieces\": \"...\"}.", e);
        }
        catch (ArgumentException e)
        {
            // A string holding half a surrogate pair cannot be turned into the UTF-8 the reader needs.
            throw new LevelFormatException(
                "The level record holds text that is not valid Unicode; save it again as UTF-8 text.", e);
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new LevelFormatException(
                    "The level record is a JSON " + root.ValueKind.ToString().ToLowerInvariant() + ", not an object; write it as {\"positions\": \"...\", \"pieces\": \"...\"}.");
            return new GameLevel(ReadText(root, "positions"), ReadText(root, "pieces"));
        }
    }

    /// <summary>The record as the JSON text the game ships, one line.</summary>
    public string ToJson() =>
        "{\"positions\": " + JsonSerializer.Serialize(positions, GameJson.Default.String) + ", \"pieces\": " + JsonSerializer.Serialize(pieces, GameJson.Default.String) + "}";

    private static string ReadText(JsonElement root, string name)
    {
        try
        {
            if (!root.TryGetProperty(name, out JsonElement value))
                throw new LevelFormatException("The level record has no \"" + name + "\" field; add it as a text.");
            if (value.ValueKind != JsonValueKind.String)
                throw new LevelFormatException(
                    "The level record's \"" + name + "\" field is a JSON " + value.ValueKind.ToString().ToLowerInvariant() + ", not a text; write it in double quotes.");
            return value.GetString() ?? "";
        }
        catch (InvalidOperationException e)
        {
            // JSON may escape half a surrogate pair ("\ud800"), in a name or a text, which no .NET text can hold safely.
            throw new LevelFormatException(
                "The level record escapes half a surrogate pair, which is not a character; remove that \\u escape.", e);
        }
    }
}
