using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// Where the window was and how large, and whether it filled the screen, as the last run left it:
/// <c>window.json</c> in the player's data folder. Written whole to a temporary file and renamed
/// over the old one; read as outside input (a regular file of at most <see cref="MaxFileBytes"/>),
/// every value checked on its own, and one warning for whatever could not be used.
/// </summary>
public sealed record WindowPlacement(int? X, int? Y, int? Width, int? Height, bool FullScreen)
{
    public const string FileName = "window.json";
    public const int MaxFileBytes = 4096;

    /// <summary>The smallest window the screens are laid out for, in pixels at the display's own density.</summary>
    public const int MinWidth = 480;
    public const int MinHeight = 480;

    /// <summary>Positions beyond this are no place a desktop puts a window.</summary>
    public const int MaxOffset = 100_000;

    /// <summary>The placement kept in <paramref name="folder"/>, or null when there is none that can be used.</summary>
    public static WindowPlacement? Read(string folder)
    {
        string path = Path.Combine(folder, FileName);
        var kind = FileSystemFacts.KindOf(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular) return Refuse(path, "it is not a regular file");
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (stream.Length > MaxFileBytes) return Refuse(path, "it is larger than " + MaxFileBytes + " bytes");
            bytes = new byte[MaxFileBytes + 1];
            int n = 0, read;
            while (n < bytes.Length && (read = stream.Read(bytes, n, bytes.Length - n)) > 0) n += read;
            if (n > MaxFileBytes) return Refuse(path, "it is larger than " + MaxFileBytes + " bytes");
            Array.Resize(ref bytes, n);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(path, e.Message);
        }
        return Parse(bytes, path);
    }

    /// <summary>The placement in <paramref name="bytes"/>; values missing or out of range are left out, with one warning naming them.</summary>
    public static WindowPlacement? Parse(ReadOnlySpan<byte> bytes, string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            return Refuse(path, "it is not JSON");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse(path, "it is not a JSON object");
            var bad = new List<string>();
            int? x = Number(root, "x", -MaxOffset, MaxOffset, bad);
            int? y = Number(root, "y", -MaxOffset, MaxOffset, bad);
            int? width = Number(root, "width", MinWidth, CommandLine.MaxSide, bad);
            int? height = Number(root, "height", MinHeight, CommandLine.MaxSide, bad);
            bool full = false;
            if (root.TryGetProperty("fullScreen", out var f))
            {
                if (f.ValueKind is JsonValueKind.True or JsonValueKind.False) full = f.GetBoolean();
                else bad.Add("fullScreen");
            }
            // A place without its other half, or a size without its other side, is no use.
            if (x is null != y is null) { x = y = null; }
            if (width is null != height is null) { width = height = null; }
            if (bad.Count > 0)
                Log.Warning("The window's last place in " + path + " has unusable values (" + string.Join(", ", bad) + "); those are left at their defaults.");
            return new WindowPlacement(x, y, width, height, full);
        }
    }

    private static int? Number(JsonElement root, string name, int min, int max, List<string> bad)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n >= min && n <= max) return n;
        bad.Add(name);
        return null;
    }

    private static WindowPlacement? Refuse(string path, string why)
    {
        Log.Warning("The window's last place in " + path + " is not used: " + why + ". The window opens at its default place and size.");
        return null;
    }

    /// <summary>Writes the placement into <paramref name="folder"/> atomically; a failure is one warning, never an error.</summary>
    public void Write(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(ToJson()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            FileSystemFacts.FlushFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The window's place could not be kept in " + path + ": " + e.Message);
            try { File.Delete(temporary); }
            catch (Exception left) when (left is IOException or UnauthorizedAccessException) { }
        }
    }

    public string ToJson()
    {
        var text = new StringBuilder("{");
        if (X is { } x && Y is { } y) text.Append(CultureInfo.InvariantCulture, $"\"x\": {x}, \"y\": {y}, ");
        if (Width is { } w && Height is { } h) text.Append(CultureInfo.InvariantCulture, $"\"width\": {w}, \"height\": {h}, ");
        text.Append("\"fullScreen\": ").Append(FullScreen ? "true" : "false").Append("}\n");
        return text.ToString();
    }
}
