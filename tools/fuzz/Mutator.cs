namespace Tessel.Fuzz;

/// <summary>
/// Seeded mutations of well-formed inputs: flipped bits, odd bytes, cut, doubled and repeated
/// stretches, splices of two seeds and dictionary tokens. The same seed gives the same inputs.
/// </summary>
public sealed class Mutator
{
    /// <summary>Inputs never grow past this; a reader must still take well under 10 ms on one.</summary>
    public const int MaxLength = 64 * 1024;

    private static readonly string[] CommonTokens =
    [
        "\"", "\\", "{", "}", "[", "]", ":", ",", "null", "true", "-0", "1e309", "-1e309", "NaN",
        "99999999999", "4294967296", "-2147483648", "0.5", "\\ud800", "\\udc00", "\\u0000", "\\uFEFF",
        "\uFEFF", "\u0000", "\uFFFD", "\U0001F600",
    ];

    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x7F, 0x80, 0xBF, 0xC0, 0xEF, 0xFE, 0xFF, (byte)'"', (byte)'\\', (byte)'0', (byte)'9'];

    private readonly Random random;
    private readonly IReadOnlyList<byte[]> seeds;
    private readonly byte[][] tokens;

    public Mutator(int seed, FuzzTarget target)
    {
        random = new Random(seed);
        seeds = target.Seeds();
        if (seeds.Count == 0) throw new ArgumentException($"The fuzz target {target.Name} has no seeds.", nameof(target));
        var all = new List<byte[]>();
        foreach (var t in CommonTokens) all.Add(target.Encode(t));
        foreach (var t in target.Tokens) all.Add(target.Encode(t));
        tokens = all.ToArray();
    }

    public IReadOnlyList<byte[]> Seeds => seeds;

    /// <summary>
    /// A fresh input: one seed with one to six mutations stacked on it. Mostly one, since each
    /// mutation is likely to break the syntax and the deeper checks are only reached past it.
    /// </summary>
    public byte[] Next()
    {
        var data = new List<byte>(seeds[random.Next(seeds.Count)]);
        int rounds = random.Next(4) == 0 ? 2 + random.Next(5) : 1;
        for (int r = 0; r < rounds; r++) Mutate(data);
        if (data.Count > MaxLength) data.RemoveRange(MaxLength, data.Count - MaxLength);
        return data.ToArray();
    }

    private void Mutate(List<byte> data)
    {
        int at = data.Count == 0 ? 0 : random.Next(data.Count + 1);
        switch (random.Next(10))
        {
            case 0 when data.Count > 0:
                int bit = random.Next(data.Count);
                data[bit] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[random.Next(data.Count)] = random.Next(2) == 0 ? InterestingBytes[random.Next(InterestingBytes.Length)] : (byte)random.Next(256);
                break;
            case 2 when data.Count > 0:
                int start = random.Next(data.Count);
                data.RemoveRange(start, Math.Min(data.Count - start, Span()));
                break;
            case 3 when data.Count > 0:
                int from = random.Next(data.Count);
                var chunk = data.GetRange(from, Math.Min(data.Count - from, Span()));
                data.InsertRange(at, chunk);
                break;
            case 4 when data.Count > 0:
                // A stretch repeated many times: very long texts, long records and deep nesting.
                int origin = random.Next(data.Count);
                var unit = data.GetRange(origin, Math.Min(data.Count - origin, 1 + random.Next(12)));
                int times = 1 << random.Next(13);
                var repeated = new List<byte>(unit.Count * times);
                for (int i = 0; i < times && repeated.Count < MaxLength; i++) repeated.AddRange(unit);
                data.InsertRange(at, repeated);
                break;
            case 5:
                var other = seeds[random.Next(seeds.Count)];
                int head = random.Next(data.Count + 1), tail = random.Next(other.Length + 1);
                data.RemoveRange(head, data.Count - head);
                data.AddRange(other.AsSpan(tail).ToArray());
                break;
            case 6 when data.Count > 0:
                data.RemoveRange(at == data.Count ? at - 1 : at, data.Count - (at == data.Count ? at - 1 : at));
                break;
            case 7:
                int count = 1 + random.Next(8);
                for (int i = 0; i < count; i++) data.Insert(Math.Min(at + i, data.Count), (byte)random.Next(256));
                break;
            default:
                data.InsertRange(at, tokens[random.Next(tokens.Length)]);
                break;
        }
    }

    /// <summary>Mostly short stretches, now and then a long one.</summary>
    private int Span() => random.Next(8) == 0 ? 1 + random.Next(4096) : 1 + random.Next(16);
}
