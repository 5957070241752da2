using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The colours of the pieces, one per piece id. They were picked by a search over the sRGB gamut
/// for the set whose closest pair stays furthest apart in OKLab, both to full colour vision and
/// under simulated protanopia, deuteranopia and tritanopia, kept light and moderately saturated
/// so they stand out on the dark board. They are ordered so that every run from the first id on
/// stays as far apart as it can: a level of n pieces uses ids 0 to n - 1, so small levels get the
/// widest spread. The shipped levels use at most the first 11; the last five are for larger
/// records. A dark outline between cells keeps neighbours apart as well.
/// </summary>
public static class PiecePalette
{
    public static readonly Color[] Colours =
    [
        Color.Hex("#0069F0"), // blue
        Color.Hex("#FFD200"), // yellow
        Color.Hex("#A56900"), // ochre
        Color.Hex("#00E1FF"), // cyan
        Color.Hex("#FF5A78"), // coral
        Color.Hex("#B487FF"), // lavender
        Color.Hex("#F09600"), // orange
        Color.Hex("#8769B4"), // violet
        Color.Hex("#00B4B4"), // teal
        Color.Hex("#B4D2A5"), // sage
        Color.Hex("#C32D78"), // raspberry
        Color.Hex("#69965A"), // moss
        Color.Hex("#96B4FF"), // periwinkle
        Color.Hex("#5A96C3"), // steel blue
        Color.Hex("#D2780F"), // copper
        Color.Hex("#FFB469"), // apricot
    ];

    /// <summary>The hexagon every piece cell is drawn with: a soft bevel and a thin dark outline.</summary>
    public static readonly Sprite CellSprite = new("piece cell", SpriteShape.Hexagon)
    {
        bevel = 0.75f,
        outline = Color.Hex("#141824"),
        outlineWidth = 3f,
    };

    /// <summary>One look per colour, in id order.</summary>
    public static List<TileSprite> TileSprites()
    {
        var looks = new List<TileSprite>(Colours.Length);
        foreach (var colour in Colours) looks.Add(new TileSprite(CellSprite, colour));
        return looks;
    }
}
