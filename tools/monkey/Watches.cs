namespace Tessel.Monkey;

/// <summary>
/// Notices a screen that stops changing while input keeps arriving. Many inputs rightly change
/// nothing, so only a long spell counts: no pixel changed for <see cref="Seconds"/> while at least
/// <see cref="Inputs"/> inputs were sent. Pictures of a new window size are not compared with the
/// old size's: a resize alone proves nothing about the game.
/// </summary>
internal sealed class FreezeWatch
{
    public const double Seconds = 15;
    public const int Inputs = 15;

    private (int w, int h, ulong hash)? last;
    private double changedAt;
    private int inputsSince;

    public void Reset(double now)
    {
        last = null;
        changedAt = now;
        inputsSince = 0;
    }

    public void Input() => inputsSince++;

    /// <summary>Takes a picture; returns why the screen counts as frozen, or null.</summary>
    public string? See(double now, int width, int height, ulong hash)
    {
        if (last is not { } l || l.w != width || l.h != height) changedAt = now;
        else if (l.hash != hash)
        {
            changedAt = now;
            inputsSince = 0;
        }
        last = (width, height, hash);
        if (now - changedAt >= Seconds && inputsSince >= Inputs)
            return $"the screen has not changed for {now - changedAt:0} s while {inputsSince} inputs were sent";
        return null;
    }
}

/// <summary>
/// Notices memory that keeps growing: the resident size is compared with the one a while after the
/// start (once the first screens and their pictures are in), and only a size past
/// <see cref="Factor"/> times that which has risen over each of the last two spells of
/// <see cref="RisingOver"/> seconds counts; one step up (a larger window's buffers) that then
/// stays is not growth.
/// </summary>
internal sealed class MemoryWatch
{
    public const double SettleSeconds = 10;
    public const double Factor = 2;
    public const double RisingOver = 10;

    private readonly List<(double t, long kb)> samples = [];
    private long? baseline;

    public long Peak { get; private set; }
    public long? Baseline => baseline;

    /// <summary>Takes a sample at <paramref name="t"/> seconds after the game's first frame; returns why memory counts as growing, or null.</summary>
    public string? Sample(double t, long kb)
    {
        Peak = Math.Max(Peak, kb);
        samples.Add((t, kb));
        if (baseline == null)
        {
            if (t >= SettleSeconds) baseline = kb;
            return null;
        }
        if (Before(t - RisingOver) is not { } spell || Before(t - 2 * RisingOver) is not { } twoSpells) return null;
        if (kb > Factor * baseline.Value && kb > spell && spell > twoSpells)
            return $"memory keeps growing: {kb / 1024} MB resident, {baseline.Value / 1024} MB {SettleSeconds:0} s after the start, " +
                $"{spell / 1024} MB {RisingOver:0} s ago and {twoSpells / 1024} MB {2 * RisingOver:0} s ago";
        return null;
    }

    private long? Before(double t)
    {
        for (int i = samples.Count - 1; i >= 0; i--)
            if (samples[i].t <= t) return samples[i].kb;
        return null;
    }
}
