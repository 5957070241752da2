namespace Tessel.Desktop;

/// <summary>
/// The sizes one kind of shape was drawn at lately, each with the last frame it was drawn in, so
/// a raster is made only of a size that holds from one frame to the next: a shape that grows or
/// shrinks frame after frame (a dialog opening) would otherwise be rasterised anew in every
/// frame. Frames are counted by the caller from 1.
/// </summary>
internal sealed class RecentSizes
{
    /// <summary>Sizes remembered; the one drawn longest ago makes way for a new one.</summary>
    public const int Slots = 8;

    // Each size, the last frame it was drawn in, and whether it had been drawn in a frame before that one.
    private readonly int[] sizes = new int[Slots], frames = new int[Slots];
    private readonly bool[] held = new bool[Slots];

    /// <summary>Forgets every size.</summary>
    public void Clear()
    {
        Array.Clear(frames);
        Array.Clear(held);
    }

    /// <summary>
    /// Whether <paramref name="size"/> was drawn in a frame before <paramref name="frame"/>; it is
    /// noted as drawn in this one. Every shape of that size in a frame gets the same answer.
    /// </summary>
    public bool Held(int size, int frame)
    {
        int oldest = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (frames[i] != 0 && sizes[i] == size)
            {
                if (frames[i] < frame) (frames[i], held[i]) = (frame, true);
                return held[i];
            }
            if (frames[i] < frames[oldest]) oldest = i;
        }
        (sizes[oldest], frames[oldest], held[oldest]) = (size, frame, false);
        return false;
    }
}
