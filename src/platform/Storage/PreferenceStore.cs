using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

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
    private bool mayWriteFile;

    private string whyNotSaved = "an unreadable file there could not be moved aside; move or remove that file by hand";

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

    /// <summary>True when the last <see cref="Save"/> did not reach the disk; false before any save.</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>The folder the store file lives in, or null for a store kept in memory only.</summary>
    public string? Folder => FilePath is null ? null : Path.GetDirectoryName(FilePath);

    /// <summary>Number of keys held.</summary>
    public int Count => entries.Count;

    /// <summary>The keys stored, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => entries.Keys;

    /// <summary>The largest store file read; a finished game's store is well under a megabyte.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Opens the store bound to <paramref name="path"/>. A missing file gives an empty store. Only a
    /// regular file is read: a folder, a pipe or a device there, a file over
    /// <see cref="MaxFileBytes"/> or one that is not a store at all is moved aside under a fresh
    /// name in the same folder, which one warning names, and the store starts empty. Entries that
    /// cannot be read are dropped and the rest kept; the original file is then copied aside once.
    /// A file the system will not let the game read is not damaged: it stays where it is, and the
    /// store starts empty and is never saved over it. A temporary file left by an interrupted save
    /// is removed.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        RemoveStaleTemporary(TemporaryPath(path));

        switch (OutsideFile.TryReadBytes(path, MaxFileBytes, out byte[] bytes, out string problem))
        {
            case OutsideFileStatus.Missing:
                return new PreferenceStore(path, mayWriteFile: true);
            case OutsideFileStatus.Denied:
                return KeepUnreadable(path, problem);
            case OutsideFileStatus.Refused:
                return SetAside(path, problem);
        }

        var store = new PreferenceStore(path, mayWriteFile: true);
        var read = store.Load(bytes);
        if (read.Problem is not null) return SetAside(path, read.Problem);
        if (read.Dropped.Count > 0) return store.KeepDamagedOriginal(bytes, read);
        return store;
    }

    /// <summary>
    /// Reads a store file's contents into a store kept in memory. Never throws for any bytes:
    /// <paramref name="problem"/> says why the whole file is unreadable (the store is then empty),
    /// and <paramref name="dropped"/> lists each entry left out because it could not be read.
    /// </summary>
    public static PreferenceStore FromBytes(byte[] bytes, out string? problem, out IReadOnlyList<string> dropped)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var store = new PreferenceStore();
        var read = store.Load(bytes);
        problem = read.Problem;
        dropped = read.Dropped;
        return store;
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
        LastSaveFailed = true;
        if (!mayWriteFile)
            throw new IOException($"The preferences are not saved to \"{FilePath}\" because {whyNotSaved}.");

        string temp = TemporaryPath(FilePath);
        string folder = Path.GetDirectoryName(FilePath)!;
        try
        {
            Directory.CreateDirectory(folder);
            byte[] contents = ToBytes();
            using (var stream = CreateTemporary(temp))
            {
                stream.Write(contents);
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
        LastSaveFailed = false;
        // Without this a power cut soon after the rename could leave neither the old store nor the new one.
        FileSystemFacts.FlushFolder(folder);
    }

    /// <summary>The store file's contents as <see cref="Save"/> writes them; <see cref="FromBytes"/> reads them back whole.</summary>
    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            Write(writer);
        return buffer.WrittenSpan.ToArray();
    }

    private static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>
    /// A new, empty temporary file. It is created exclusively, so a link planted under its name is
    /// never followed: the planted entry is removed (the link, not what it points at) and the
    /// file made afresh.
    /// </summary>
    private static FileStream CreateTemporary(string temp)
    {
        try
        {
            return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (FileSystemFacts.KindOf(temp, followLinks: false) is not (FileKind.Missing or FileKind.Directory))
        {
            File.Delete(temp);
            return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    private static void RemoveStaleTemporary(string temp)
    {
        if (FileSystemFacts.KindOf(temp, followLinks: false) is FileKind.Missing or FileKind.Directory) return;
        TryDelete(temp);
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

    private readonly record struct LoadResult(string? Problem, List<string> Dropped);

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Fills the store from the file's bytes. A file that is not a store of this version at all
    /// gives a problem and no entries; an entry that cannot be read is dropped and named.
    /// </summary>
    private LoadResult Load(byte[] bytes)
    {
        var dropped = new List<string>();
        ReadOnlyMemory<byte> text = bytes;
        // Some editors begin a UTF-8 file with a byte-order mark; the text after it is the same.
        if (bytes.AsSpan().StartsWith(Utf8ByteOrderMark)) text = text[Utf8ByteOrderMark.Length..];

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return Salvage(text.Span, dropped)
                ? new LoadResult(null, dropped)
                : new LoadResult("it is not valid JSON", dropped);
        }

        using (document)
        {
            if (!TryFindValues(document.RootElement, out var values))
                return new LoadResult("it is not a preference file of this game", dropped);

            foreach (var property in values.EnumerateObject())
                AddEntry(NameOf(property), property.Value, dropped);
        }
        return new LoadResult(null, dropped);
    }

    private void AddEntry(string? key, JsonElement value, List<string> dropped)
    {
        if (key is null)
            dropped.Add("a key that is not valid text");
        else if (entries.ContainsKey(key))
            dropped.Add("a second \"" + Excerpt(key) + "\"");
        else if (!TryReadEntry(value, out var entry))
            dropped.Add("\"" + Excerpt(key) + "\"");
        else
            entries.Add(key, entry);
    }

    /// <summary>
    /// Reads the entries before the point where a file stops being JSON (cut off by a full disk or
    /// a copy that did not finish, or damaged in the middle). True when at least one was read;
    /// the rest of the file counts as one dropped part.
    /// </summary>
    private bool Salvage(ReadOnlySpan<byte> text, List<string> dropped)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 64 });
        bool versionSeen = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isVersion = reader.ValueTextEquals("version"u8);
                bool isValues = reader.ValueTextEquals("values"u8);
                if (!reader.Read()) break;
                if (isVersion)
                {
                    versionSeen = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) && v == FormatVersion;
                }
                else if (isValues && versionSeen && reader.TokenType == JsonTokenType.StartObject)
                {
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        string? key = IsWholeText(reader.ValueSpan) ? reader.GetString() : null;
                        using var value = JsonDocument.ParseValue(ref reader);
                        AddEntry(key, value.RootElement, dropped);
                    }
                    break;
                }
                else
                {
                    reader.Skip();
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Where the damage starts; what came before it is kept.
        }
        if (entries.Count == 0)
        {
            dropped.Clear();
            return false;
        }
        dropped.Add("the rest of the file, which is cut off or not valid JSON");
        return true;
    }

    /// <summary>True for an object holding "version" 1 and a "values" object; members it does not know are ignored.</summary>
    private static bool TryFindValues(JsonElement root, out JsonElement values)
    {
        values = default;
        if (root.ValueKind != JsonValueKind.Object) return false;
        bool versionSeen = false, valuesSeen = false;
        foreach (var member in root.EnumerateObject())
        {
            switch (NameOf(member))
            {
                case "version":
                    versionSeen = member.Value.ValueKind == JsonValueKind.Number
                                  && member.Value.TryGetInt32(out int v) && v == FormatVersion;
                    break;
                case "values":
                    valuesSeen = member.Value.ValueKind == JsonValueKind.Object;
                    values = member.Value;
                    break;
            }
        }
        return versionSeen && valuesSeen;
    }

    /// <summary>The member's name, or null when it is not valid UTF-8 or escapes half a surrogate pair.</summary>
    private static string? NameOf(JsonProperty property)
    {
        // Checked first because the reader's own refusal is an exception, and a file can hold
        // thousands of such names: throwing for each made one damaged file take many milliseconds.
        if (!IsWholeText(JsonMarshal.GetRawUtf8PropertyName(property))) return null;
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The string value's text, or null when it is not valid UTF-8 or escapes half a surrogate pair.</summary>
    private static string? TextOf(JsonElement value)
    {
        var raw = JsonMarshal.GetRawUtf8Value(value);
        if (raw.Length < 2 || !IsWholeText(raw[1..^1])) return null;
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>True when JSON string contents, as written in the file, are valid UTF-8 whose \u escapes pair every surrogate.</summary>
    private static bool IsWholeText(ReadOnlySpan<byte> raw)
    {
        if (!Utf8.IsValid(raw)) return false;
        bool pendingHigh = false;
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != (byte)'\\')
            {
                if (pendingHigh) return false;
                continue;
            }
            if (i + 1 >= raw.Length) return false;
            if (raw[i + 1] != (byte)'u')
            {
                if (pendingHigh) return false;
                i++;
                continue;
            }
            if (i + 6 > raw.Length || !ushort.TryParse(raw.Slice(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
                return false;
            i += 5;
            if (char.IsHighSurrogate((char)unit))
            {
                if (pendingHigh) return false;
                pendingHigh = true;
            }
            else if (char.IsLowSurrogate((char)unit))
            {
                if (!pendingHigh) return false;
                pendingHigh = false;
            }
            else if (pendingHigh)
            {
                return false;
            }
        }
        return !pendingHigh;
    }

    private static string Excerpt(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var only = members.Current;
        if (members.MoveNext()) return false;

        var value = only.Value;
        try
        {
            switch (NameOf(only))
            {
                case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                    entry = new Entry(i);
                    return true;
                case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f):
                    entry = new Entry(f);
                    return true;
                case "float" when value.ValueKind == JsonValueKind.String
                                  && float.TryParse(TextOf(value), NumberStyles.Float, CultureInfo.InvariantCulture, out float g)
                                  && !float.IsFinite(g):
                    entry = new Entry(g);
                    return true;
                case "string" when value.ValueKind == JsonValueKind.String && TextOf(value) is { } text:
                    entry = new Entry(text);
                    return true;
                case "utf16" when value.ValueKind == JsonValueKind.String
                                  && value.TryGetBytesFromBase64(out byte[]? units) && units.Length % 2 == 0:
                    entry = new Entry(Utf16Units.FromBytes(units));
                    return true;
                default:
                    return false;
            }
        }
        catch (InvalidOperationException)
        {
            // A name or text escaping half a surrogate pair parses as JSON but cannot become a string.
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

    private static string AsideBase(string path, string tag) =>
        path + "." + tag + "-" + Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string AsideName(string basePath, int attempt) =>
        attempt == 1 ? basePath : basePath + "-" + attempt.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A file the system will not let the game read may hold the player's progress intact, so it
    /// is neither moved nor saved over: the game plays on defaults and keeps them in memory.
    /// </summary>
    private static PreferenceStore KeepUnreadable(string path, string problem)
    {
        Log.Warning($"The preference file \"{path}\" cannot be read ({problem}). It is left as it is, and the game starts with defaults " +
                    "and will not save over it; let the game read the file (check its owner and permissions) and start again to play on with it.");
        return new PreferenceStore(path, mayWriteFile: false)
        {
            whyNotSaved = "the game may not read the file there and saving would replace it; let the game read that file, or move it away",
        };
    }

    private static PreferenceStore SetAside(string path, string problem)
    {
        string basePath = AsideBase(path, "unreadable");
        bool isFolder = FileSystemFacts.KindOf(path, followLinks: false) == FileKind.Directory;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string aside = AsideName(basePath, attempt);
            if (FileSystemFacts.KindOf(aside, followLinks: false) != FileKind.Missing) continue;
            try
            {
                // Only the entry is renamed: a link moves as a link, and nothing it points at is touched.
                if (isFolder) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // Gone between the read and the move: nothing is left to protect.
                return new PreferenceStore(path, mayWriteFile: true);
            }
            catch (IOException) when (FileSystemFacts.KindOf(aside, followLinks: false) != FileKind.Missing)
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

    /// <summary>
    /// Keeps the entries that were read and a copy of the file as it was, since the next save
    /// drops what could not be read. A copy with the same bytes made at an earlier start is reused.
    /// </summary>
    private PreferenceStore KeepDamagedOriginal(byte[] bytes, LoadResult read)
    {
        string path = FilePath!;
        string what = "some of the contents could not be read (" + string.Join(", ", read.Dropped.Take(3)) +
                      (read.Dropped.Count > 3 ? " and " + (read.Dropped.Count - 3) + " more" : "") + ")";
        string? failure = null;
        string? copy = FindEarlierCopy(path, bytes) ?? WriteCopy(path, bytes, out failure);
        if (copy is null)
        {
            mayWriteFile = false;
            Log.Warning($"In the preference file \"{path}\" {what}. No copy of the file could be kept ({failure}), so the game keeps the values it could read " +
                        "but will not save them until the file is copied or removed by hand.");
            return this;
        }
        string kept = Count == 1 ? "the one value it could read" : $"the {Count} values it could read";
        Log.Warning($"In the preference file \"{path}\" {what}; the game keeps {kept} and drops the rest. " +
                    $"The file as it was is kept in \"{copy}\".");
        return this;
    }

    private const string DamagedTag = "damaged";

    private static string? FindEarlierCopy(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(path)!;
        try
        {
            foreach (string candidate in Directory.EnumerateFiles(folder, Path.GetFileName(path) + "." + DamagedTag + "-*"))
            {
                // Only regular files are opened: a pipe under such a name would block the start.
                if (FileSystemFacts.KindOf(candidate, followLinks: false) != FileKind.Regular) continue;
                if (new FileInfo(candidate).Length != bytes.Length) continue;
                if (File.ReadAllBytes(candidate).AsSpan().SequenceEqual(bytes)) return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static string? WriteCopy(string path, byte[] bytes, out string? failure)
    {
        string basePath = AsideBase(path, DamagedTag);
        failure = "no free name";
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string copy = AsideName(basePath, attempt);
            if (FileSystemFacts.KindOf(copy, followLinks: false) != FileKind.Missing) continue;
            try
            {
                using var stream = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                return copy;
            }
            catch (IOException) when (FileSystemFacts.KindOf(copy, followLinks: false) != FileKind.Missing)
            {
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message.TrimEnd('.', ' ');
                TryDelete(copy);
                return null;
            }
        }
        return null;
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
