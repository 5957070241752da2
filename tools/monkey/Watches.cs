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
/// <see cref="Factor"/> times that which is still higher than <see cref="RisingOver"/> seconds
/// before counts.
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
        var earlier = samples.LastOrDefault(s => s.t <= t - RisingOver);
        if (earlier.t == 0 && earlier.kb == 0) return null;
        if (kb > Factor * baseline.Value && kb > earlier.kb)
            return $"memory keeps growing: {kb / 1024} MB resident, {baseline.Value / 1024} MB {SettleSeconds:0} s after the start and {earlier.kb / 1024} MB {t - earlier.t:0} s ago";
        return null;
    }
}
