using System.Globalization;

namespace Tessel.Monkey;

/// <summary>
/// One picture of the window: its size, a hash of its pixels (to see whether anything changed)
/// and the places where something is drawn, which the monkey prefers as targets.
/// </summary>
internal sealed class Snapshot
{
    /// <summary>Sampling step of the drawn places, in pixels: fine enough for the smallest button.</summary>
    public const int Step = 6;

    /// <summary>A colour covering this share of the window or more is a backdrop or a panel.</summary>
    public const double BackgroundShare = 0.08;

    public int Width { get; }
    public int Height { get; }
    public ulong Hash { get; }
    /// <summary>Sampled pixels whose colour stands out from the background (the commonest colour).</summary>
    public IReadOnlyList<(int x, int y)> Drawn { get; }

    private Snapshot(int width, int height, ulong hash, IReadOnlyList<(int x, int y)> drawn)
    {
        Width = width;
        Height = height;
        Hash = hash;
        Drawn = drawn;
    }

    /// <summary>A picture from binary PPM (P6, 8 bits a channel); null when the bytes are not one.</summary>
    public static Snapshot? FromPpm(byte[] ppm)
    {
        int at = 0;
        string? magic = Token(ppm, ref at), w = Token(ppm, ref at), h = Token(ppm, ref at), max = Token(ppm, ref at);
        if (magic != "P6" || max != "255") return null;
        if (!int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int width) || width <= 0) return null;
        if (!int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out int height) || height <= 0) return null;
        at++; // the one whitespace byte after the maximum
        if ((long)ppm.Length - at < 3L * width * height) return null;
        return FromRgb(width, height, ppm.AsSpan(at, 3 * width * height));
    }

    public static Snapshot FromRgb(int width, int height, ReadOnlySpan<byte> rgb)
    {
        // FNV-1a over every byte: any changed pixel changes the hash.
        ulong hash = 14695981039346656037UL;
        foreach (byte b in rgb) hash = (hash ^ b) * 1099511628211UL;

        var counts = new Dictionary<int, int>();
        for (int y = Step / 2; y < height; y += Step)
            for (int x = Step / 2; x < width; x += Step)
            {
                int c = Colour(rgb, width, x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        // Flat colours that fill a large share of the window (the backdrop, panels, a dimmed
        // overlay) are background; what stands out from all of them is drawn.
        int samples = counts.Values.Sum();
        var background = counts.Where(kv => kv.Value >= BackgroundShare * samples).OrderByDescending(kv => kv.Value).Take(4).Select(kv => kv.Key).ToList();
        if (background.Count == 0 && counts.Count > 0) background.Add(counts.MaxBy(kv => kv.Value).Key);
        var drawn = new List<(int, int)>();
        for (int y = Step / 2; y < height; y += Step)
            for (int x = Step / 2; x < width; x += Step)
            {
                int c = Colour(rgb, width, x, y);
                if (background.TrueForAll(b => Distance(c, b) > 24)) drawn.Add((x, y));
            }
        return new Snapshot(width, height, hash, drawn);
    }

    private static int Colour(ReadOnlySpan<byte> rgb, int width, int x, int y)
    {
        int i = 3 * (y * width + x);
        return rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2];
    }

    private static int Distance(int a, int b) =>
        Math.Abs((a >> 16 & 255) - (b >> 16 & 255)) + Math.Abs((a >> 8 & 255) - (b >> 8 & 255)) + Math.Abs((a & 255) - (b & 255));

    private static string? Token(byte[] bytes, ref int at)
    {
        while (at < bytes.Length && (char.IsWhiteSpace((char)bytes[at]) || bytes[at] == '#'))
        {
            if (bytes[at] == '#') while (at < bytes.Length && bytes[at] != '\n') at++;
            else at++;
        }
        int start = at;
        while (at < bytes.Length && !char.IsWhiteSpace((char)bytes[at])) at++;
        return at > start ? System.Text.Encoding.ASCII.GetString(bytes, start, at - start) : null;
    }
}
