namespace Tessel.Sounds;

/// <summary>
/// One short effect: a few soft sine partials with a quick attack and an exponential decay,
/// kept quiet and round so that hearing it a hundred times a level does not grate.
/// </summary>
internal sealed record Effect(string FileName, float Seconds, Func<float, float> Voice)
{
    public float[] Render()
    {
        int n = (int)(Seconds * WaveFile.SampleRate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)WaveFile.SampleRate;
            // 3 ms fade in and out, so no effect starts or ends with a click.
            float edge = Math.Min(1f, Math.Min(t, Seconds - t) / 0.003f);
            samples[i] = Voice(t) * edge;
        }
        return samples;
    }
}

internal static class Effects
{
    public static readonly Effect[] All =
    [
        // A piece is picked up: a short rising "pop".
        new("select.wav", 0.12f, t => 0.45f * Tone(t, 520f + 900f * t, 30f) + 0.12f * Tone(t, 1560f + 1800f * t, 45f)),
        // A piece is dropped over a fit: a bright two-note chime.
        new("on_board.wav", 0.32f, t => 0.35f * Note(t, 0f, 784f) + 0.3f * Note(t, 0.07f, 1175f)),
        // A piece lands back in the tray: a soft, low "tock".
        new("on_bottom.wav", 0.14f, t => 0.5f * Tone(t, 330f - 300f * t, 28f) + 0.1f * Tone(t, 660f, 40f)),
        // The level starts again: three soft notes falling back.
        new("replay.wav", 0.5f, t => 0.3f * (Note(t, 0f, 988f) + Note(t, 0.07f, 784f) + Note(t, 0.14f, 587f))),
        // A button is pressed: a short, muted tick.
        new("button.wav", 0.07f, t => 0.4f * Tone(t, 1400f - 2000f * t, 70f) + 0.15f * Tone(t, 2800f, 90f)),
        // The board is complete: a rising arpeggio.
        new("complete.wav", 0.9f, t => 0.28f * (Note(t, 0f, 659f) + Note(t, 0.09f, 784f) + Note(t, 0.18f, 988f) + Note(t, 0.27f, 1319f))),
    ];

    private static float Tone(float t, float frequency, float decay) =>
        MathF.Sin(2f * MathF.PI * frequency * t) * MathF.Exp(-decay * t);

    /// <summary>A bell-like note that starts at <paramref name="start"/> seconds.</summary>
    private static float Note(float t, float start, float frequency)
    {
        float u = t - start;
        if (u < 0) return 0;
        float attack = Math.Min(1f, u / 0.004f);
        return attack * MathF.Exp(-7f * u) * (MathF.Sin(2f * MathF.PI * frequency * u) + 0.25f * MathF.Sin(4f * MathF.PI * frequency * u));
    }
}
