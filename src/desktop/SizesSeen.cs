namespace Tessel.Desktop;

/// <summary>
/// The last few sizes one kind of shape was drawn at, each with the frames it was last wanted
/// in, so a raster is made only of a size that was also drawn in the frame before: a panel
/// growing in a dialog's opening never is, a button on a page gliding by is from its second
/// frame on. Frames are counted by the caller, from 1.
/// </summary>
internal struct SizesSeen
{
    private (int size, int frame, int before) a, b, c, d;

    /// <summary>Notes that <paramref name="size"/> is wanted in <paramref name="frame"/>; true when it was wanted in the frame before too.</summary>
    public bool Steady(int frame, int size)
    {
        Span<(int size, int frame, int before)> seen = [a, b, c, d];
        int slot = -1, oldest = 0;
        for (int i = 0; i < seen.Length; i++)
        {
            if (seen[i].frame != 0 && seen[i].size == size) { slot = i; break; }
            if (seen[i].frame < seen[oldest].frame) oldest = i;
        }
        bool steady = false;
        if (slot < 0) seen[oldest] = (size, frame, 0);
        else
        {
            var s = seen[slot];
            // Several shapes of one size in a frame all get the answer the first got.
            if (s.frame != frame) s = (size, frame, s.frame);
            steady = s.before == frame - 1;
            seen[slot] = s;
        }
        (a, b, c, d) = (seen[0], seen[1], seen[2], seen[3]);
        return steady;
    }
}
