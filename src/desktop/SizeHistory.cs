namespace Tessel.Desktop;

/// <summary>
/// The sizes of the last two rasters made of one kind of shape, and the size last refused, so
/// a shape that grows or shrinks frame after frame (a dialog opening) is drawn from its
/// triangles instead of being rasterised anew in every frame, until it keeps one size for two
/// frames running. Frames are counted by the caller; a fresh history has made nothing lately.
/// </summary>
internal struct SizeHistory
{
    /// <summary>Frames within which two rasters of two sizes count as a shape changing size.</summary>
    public const int SettleFrames = 8;

    /// <summary>A frame number to start counting at, so a fresh history's zeros lie far enough back.</summary>
    public const int FirstFrame = 2 * SettleFrames;

    private int lastFrame, lastSize, beforeFrame, beforeSize, refusedFrame, refusedSize;

    /// <summary>
    /// Whether a raster of <paramref name="size"/> should wait: the last two were of two sizes,
    /// made within a few frames of each other and of now (or of a size refused lately), and this
    /// size was not refused in the frame before. A refusal is remembered.
    /// </summary>
    public bool Changing(int frame, int size)
    {
        int seen = Math.Max(lastFrame, refusedFrame);
        if (frame - seen > SettleFrames || lastFrame - beforeFrame > SettleFrames || lastSize == beforeSize) return false;
        if (refusedFrame == frame - 1 && refusedSize == size) return false;
        (refusedFrame, refusedSize) = (frame, size);
        return true;
    }

    /// <summary>A raster of <paramref name="size"/> was made in <paramref name="frame"/>.</summary>
    public void Made(int frame, int size)
    {
        (beforeFrame, beforeSize) = (lastFrame, lastSize);
        (lastFrame, lastSize) = (frame, size);
    }
}
