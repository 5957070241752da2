using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessel.Platform;

/// <summary>
/// The persistent key-value store of ints, floats and strings. Values live in memory; only
/// <see cref="Save"/> writes them to the store file, always as a whole and by atomic replace, so a
/// crash mid-save leaves the previous file intact.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The store file's name in the player's data folder.</summary>
    public const string DefaultFileName = "prefs.json";

    private const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int IntValue;
        public readonly float FloatValue;
        public readonly string? StringValue;

        public Entry(int value) { Kind = Kind.Int; IntValue = value; FloatValue = 0; StringValue = null; }
        public Entry(float value) { Kind = Kind.Float; IntValue = 0; FloatValue = value; StringValue = null; }
        public Entry(string value) { Kind = Kind.String; IntValue = 0; FloatValue = 0; StringValue = value; }
    }

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    // False when an unreadable file could not be moved aside: writing would destroy it.
    private readonly bool mayWriteFile;

    /// <summary>A store that lives in memory only; <see cref="Save"/> does nothing.</summary>
    public PreferenceStore()
    {
        mayWriteFile = false;
    }

    private PreferenceStore(string path, bool mayWriteFile)
    {
        FilePath = path;
        this.mayWriteFile = mayWriteFile;
    }

    /// <summary>The store file, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Number of keys held.</summary>
    public int Count => entries.Count;

    /// <summary>
    /// Opens the store bound to <paramref name="path"/>. A missing file gives an empty store. A file
    /// that cannot be read is moved aside under a fresh name in the same folder, which one warning
    /// names, and the store starts empty.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new PreferenceStore(path, mayWriteFile: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside(path, "it could not be opened: " + e.Message);
        }

        var store = new PreferenceStore(path, mayWriteFile: true);
        string? problem = store.Load(bytes);
        return problem is null ? store : SetAside(path, problem);
    }

    public bool HasKey(string key) => entries.ContainsKey(Checked(key));

    public void DeleteKey(string key) => entries.Remove(Checked(key));

    public void DeleteAll() => entries.Clear();

    /// <summary>The int under <paramref name="key"/>; the default when absent or held as another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.Int ? e.IntValue : defaultValue;

    public void SetInt(string key, int value) => entries[Checked(key)] = new Entry(value);

    /// <summary>The float under <paramref name="key"/>; the default when absent or held as another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.Float ? e.FloatValue : defaultValue;

    public void SetFloat(string key, float value) => entries[Checked(key)] = new Entry(value);

    /// <summary>The string under <paramref name="key"/>; the default when absent or held as another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.String ? e.StringValue! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        entries[Checked(key)] = new Entry(value);
    }

    /// <summary>
    /// Writes the whole store to a temporary file beside the store file, forces it to disk and
    /// renames it over the store file. Does nothing for a store kept in memory only.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old file is left as it was.</exception>
    public void Save()
    {
        if (FilePath is null) return;
        if (!mayWriteFile)
            throw new IOException($"The preferences are not saved to \"{FilePath}\" because an unreadable file there could not be moved aside; move or remove that file by hand.");

        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, WriterOptions))
                    Write(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // The system's own message names the temporary file and may lack a full stop.
            throw new IOException($"The preference file \"{FilePath}\" could not be written ({e.Message.TrimEnd('.', ' ')}); " +
                                  "free some disk space or check that the data folder can be written.", e);
        }
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a page, so Base64's "+" and "/" may stay as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("values");
        foreach (var (key, entry) in entries)
        {
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case Kind.Int:
                    writer.WriteNumber("int", entry.IntValue);
                    break;
                case Kind.Float:
                    // JSON numbers have no NaN or infinities; those travel as their names.
                    if (float.IsFinite(entry.FloatValue)) writer.WriteNumber("float", entry.FloatValue);
                    else writer.WriteString("float", entry.FloatValue.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    // JSON text cannot carry a lone surrogate (the writer would replace it), so
                    // such a string travels as Base64 of its UTF-16LE code units.
                    if (IsWholeUtf16(entry.StringValue!)) writer.WriteString("string", entry.StringValue);
                    else writer.WriteBase64String("utf16", Utf16Units.ToBytes(entry.StringValue!));
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Load(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException)
        {
            return "it is not valid JSON";
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var version)
                || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion
                || !root.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
                return "it is not a preference file of this game";

            try
            {
                foreach (var property in values.EnumerateObject())
                {
                    if (entries.ContainsKey(property.Name) || !TryReadEntry(property.Value, out var entry))
                    {
                        entries.Clear();
                        return "its contents do not have the expected layout";
                    }
                    entries.Add(property.Name, entry);
                }
            }
            catch (InvalidOperationException)
            {
                // A key or text escaping half a surrogate pair parses as JSON but cannot become a string.
                entries.Clear();
                return "it holds text that is not valid UTF-16";
            }
        }
        return null;
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var only = members.Current;
        if (members.MoveNext()) return false;

        var value = only.Value;
        switch (only.Name)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                entry = new Entry(i);
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f):
                entry = new Entry(f);
                return true;
            case "float" when value.ValueKind == JsonValueKind.String
                              && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g)
                              && !float.IsFinite(g):
                entry = new Entry(g);
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(value.GetString()!);
                return true;
            case "utf16" when value.ValueKind == JsonValueKind.String
                              && value.TryGetBytesFromBase64(out byte[]? units) && units.Length % 2 == 0:
                entry = new Entry(Utf16Units.FromBytes(units));
                return true;
            default:
                return false;
        }
    }

    private static bool IsWholeUtf16(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    private static PreferenceStore SetAside(string path, string problem)
    {
        string stamp = Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string basePath = path + ".unreadable-" + stamp;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string aside = attempt == 1 ? basePath : basePath + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
            }
            catch (FileNotFoundException)
            {
                // Gone between the read and the move: nothing is left to protect.
                return new PreferenceStore(path, mayWriteFile: true);
            }
            catch (IOException) when (File.Exists(aside))
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The preference file \"{path}\" could not be read ({problem}) and could not be moved aside ({e.Message}). " +
                            "The game starts with empty preferences and will not save them until the file is moved or removed by hand.");
                return new PreferenceStore(path, mayWriteFile: false);
            }
            Log.Warning($"The preference file \"{path}\" could not be read ({problem}). It was moved to \"{aside}\" and the game starts with empty preferences.");
            return new PreferenceStore(path, mayWriteFile: true);
        }
        Log.Warning($"The preference file \"{path}\" could not be read ({problem}) and no free name was found to move it aside. " +
                    "The game starts with empty preferences and will not save them until old \".unreadable\" files are removed.");
        return new PreferenceStore(path, mayWriteFile: false);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
