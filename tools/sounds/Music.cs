namespace Tessel.Sounds;

/// <summary>
/// The background music: a slow, soft pad of four-note chords over a quiet bass, with a few
/// bell notes on top. It is rendered into a ring: whatever rings on past the end is added to
/// the beginning, so the last sample runs straight into the first and the loop has no seam.
/// </summary>
internal static class Music
{
    public const string FileName = "music.wav";

    /// <summary>Calm music needs nothing above 11 kHz, so half the effects' rate keeps the file small.</summary>
    public const int SampleRate = 22050;

    public const float ChordSeconds = 4f;

    // Twelve chords of four seconds: 48 seconds before the music comes round again. MIDI notes.
    private static readonly int[][] Chords =
    [
        [53, 57, 60, 64], [50, 57, 60, 65], [46, 53, 57, 62], [48, 55, 60, 65],
        [45, 55, 60, 64], [50, 53, 57, 60], [43, 53, 58, 62], [48, 55, 58, 64],
        [53, 57, 60, 64], [46, 53, 57, 62], [43, 50, 58, 62], [48, 53, 55, 60],
    ];

    // Bell notes over each chord: (beat of 0.5 s, MIDI note), from an F major pentatonic.
    private static readonly (int beat, int note)[][] Bells =
    [
        [(0, 72), (3, 76)], [(1, 74), (5, 72)], [(0, 70), (4, 69)], [(2, 72)],
        [(0, 76), (3, 74), (6, 72)], [(1, 69)], [(0, 70), (4, 74)], [(2, 72), (5, 70)],
        [(0, 72), (3, 77)], [(1, 74), (4, 72)], [(0, 70), (3, 69), (6, 67)], [(2, 65)],
    ];

    public static float Seconds => Chords.Length * ChordSeconds;

    public static float[] Render()
    {
        int n = (int)(Seconds * SampleRate);
        var ring = new float[n];
        for (int c = 0; c < Chords.Length; c++)
        {
            float start = c * ChordSeconds;
            var chord = Chords[c];
            AddPad(ring, start, Hz(chord[0] - 12), 0.11f);
            for (int k = 1; k < chord.Length; k++) AddPad(ring, start, Hz(chord[k]), 0.045f);
            foreach (var (beat, note) in Bells[c]) AddBell(ring, start + beat * 0.5f, Hz(note), 0.05f);
        }
        float peak = 0;
        foreach (var s in ring) peak = Math.Max(peak, Math.Abs(s));
        float gain = peak > 0 ? 0.32f / peak : 0;
        for (int i = 0; i < n; i++) ring[i] *= gain;
        return ring;
    }

    /// <summary>A held note: slow swell, held for the chord, then a long fade into the next one.</summary>
    private static void AddPad(float[] ring, float start, float frequency, float level)
    {
        const float attack = 1.2f, hold = ChordSeconds - 1.2f, release = 2f;
        int first = (int)(start * SampleRate);
        int count = (int)((attack + hold + release) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float envelope = t < attack ? Smooth(t / attack)
                : t < attack + hold ? 1f
                : 1f - Smooth((t - attack - hold) / release);
            // Two voices a few cents apart give the pad a slow, gentle shimmer.
            float phase = 2f * MathF.PI * frequency * t;
            float voice = MathF.Sin(phase) + 0.6f * MathF.Sin(phase * 1.003f) + 0.12f * MathF.Sin(2f * phase);
            ring[(first + i) % ring.Length] += level * envelope * voice;
        }
    }

    private static void AddBell(float[] ring, float start, float frequency, float level)
    {
        int first = (int)(start * SampleRate);
        int count = (int)(3f * SampleRate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float envelope = Math.Min(1f, t / 0.01f) * MathF.Exp(-1.6f * t);
            float phase = 2f * MathF.PI * frequency * t;
            ring[(first + i) % ring.Length] += level * envelope * (MathF.Sin(phase) + 0.2f * MathF.Sin(3f * phase) * MathF.Exp(-4f * t));
        }
    }

    private static float Smooth(float x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3f - 2f * x);

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
