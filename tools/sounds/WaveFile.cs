/*
 * Writes mono samples as a WAV file, a 44-byte header and then the data, replacing any file
 * already at the path.
 */
namespace Tessel.Sounds;

internal static class WaveFile
{
    public const int SampleRate = 44100;

    /// <summary>Writes samples in -1..1 as a 16-bit mono PCM WAV file.</summary>
    public static void Write(string path, float[] samples, int sampleRate = SampleRate)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of header plus the data, so 100 samples give 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping comes before the cast so that 1.5 becomes 32767 and cannot overflow a short.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
