namespace Tessel.Desktop;

/// <summary>
/// Room in a band of a texture, handed out left to right on shelves as high as the highest
/// piece on them, a new shelf below when a row is full: the packing of the atlas's icons, its
/// copies of font atlases and the item rasters.
/// </summary>
internal struct Shelves
{
    private readonly int width, top, bottom;
    private int x, y, height;

    public Shelves(int width, int top, int bottom) => (this.width, this.top, this.bottom, y) = (width, top, bottom, top);

    /// <summary>Whether a piece of this size could ever fit in the band.</summary>
    public readonly bool Fits(int w, int h) => w <= width && h <= bottom - top;

    /// <summary>Takes room for a <paramref name="w"/> x <paramref name="h"/> piece; false when the band has none left.</summary>
    public bool TryTake(int w, int h, out int atX, out int atY)
    {
        (atX, atY) = (0, 0);
        if (!Fits(w, h)) return false;
        if (x + w > width)
        {
            x = 0;
            y += height;
            height = 0;
        }
        if (y + h > bottom) return false;
        (atX, atY) = (x, y);
        x += w;
        height = Math.Max(height, h);
        return true;
    }

    /// <summary>Gives back all the room.</summary>
    public void Clear() => (x, y, height) = (0, top, 0);
}
