/*
 * Checks the shipped sound files by their raw samples, without playing them. The sound tests
 * locate a file through AudioFolder, decode it with ReadWav and judge length and level from the
 * 16-bit values; the music test also compares loudness through Rms. The licence test only reads a
 * text file. The tests share no state.
 */
namespace Tessel.Tests.Audio;

/// <summary>The sounds the game ships: every clip the players name is there, and the music loops cleanly.</summary>
public sealed class ShippedAudioTests
{
    private static string AudioFolder()
    {
        // Climbs from the test binaries' folder; Parent is null at the root, which ends the loop
        // and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) return Path.Combine(dir.FullName, "data", "audio");
        throw new DirectoryNotFoundException("The tests run inside the repository, where data/audio lives.");
    }

    /// <summary>
    /// Walks the chunks in file order and returns at the first "data", so "fmt " must come before
    /// it or the rate stays 0. Without a "data" chunk, ReadInt32 throws at the end of the file.
    /// </summary>
    private static (short[] samples, int rate) ReadWav(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        Assert.Equal("RIFF"u8.ToArray(), r.ReadBytes(4));
        r.ReadInt32();
        Assert.Equal("WAVE"u8.ToArray(), r.ReadBytes(4));
        int rate = 0;
        while (true)
        {
            string id = System.Text.Encoding.ASCII.GetString(r.ReadBytes(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                Assert.Equal(1, r.ReadInt16());
                Assert.Equal(1, r.ReadInt16());
                rate = r.ReadInt32();
                // Eight bytes of the chunk are already read (2 + 2 + 4), so a 16-byte chunk has 8
                // left to skip.
                r.ReadBytes(size - 8);
            }
            else if (id == "data")
            {
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16();
                return (samples, rate);
            }
            else r.ReadBytes(size);
        }
    }

    [Theory]
    [InlineData("select"), InlineData("on_board"), InlineData("on_bottom"), InlineData("replay"), InlineData("complete"), InlineData("button")]
    public void EveryEffectIsShortAndStartsAndEndsInSilence(string name)
    {
        var (samples, rate) = ReadWav(Path.Combine(AudioFolder(), name + ".wav"));
        Assert.InRange(samples.Length / (float)rate, 0.03f, 1.5f);
        // Widened to int first, because Math.Abs throws for the short -32768.
        Assert.InRange(Math.Abs((int)samples[0]), 0, 200);
        Assert.InRange(Math.Abs((int)samples[^1]), 0, 200);
    }

    [Fact]
    public void TheMusicIsCalmInLengthAndItsLastSampleRunsIntoItsFirstWithoutAGapOrAClick()
    {
        var (samples, rate) = ReadWav(Path.Combine(AudioFolder(), "music.wav"));
        float seconds = samples.Length / (float)rate;
        Assert.InRange(seconds, 30f, 90f);

        int largestStep = 0;
        for (int i = 1; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        // On looping, the first sample follows the last, so this jump is judged like any other
        // step.
        int seam = Math.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= largestStep, $"the loop seam jumps by {seam}, more than any step inside the track ({largestStep})");

        // No silent lead-in or tail: the music is as loud across the seam as elsewhere.
        Assert.True(Rms(samples, 0, rate / 10) > 0.2 * Rms(samples, 0, samples.Length), "the track starts with a gap");
        Assert.True(Rms(samples, samples.Length - rate / 10, samples.Length) > 0.2 * Rms(samples, 0, samples.Length), "the track ends with a gap");
        // Quiet enough to sit under the effects.
        Assert.InRange(samples.Max(s => Math.Abs((int)s)), 3000, 16000);
    }

    /// <summary>
    /// Root mean square over from up to, but not including, to: samples 3 and -4 give the root of
    /// 25 / 2, about 3.54. An empty range gives NaN, which fails the comparisons above.
    /// </summary>
    private static double Rms(short[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / (to - from));
    }

    [Fact]
    public void TheLicenceNoteCoversTheMusic()
    {
        string note = File.ReadAllText(Path.Combine(AudioFolder(), "LICENSE-sounds.txt"));
        Assert.Contains("music", note, StringComparison.OrdinalIgnoreCase);
    }
}
