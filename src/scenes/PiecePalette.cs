using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The colours of the pieces, one per piece id. The first seven are the Okabe-Ito colours and the
/// rest come from Paul Tol's muted and light schemes; both were chosen to stay apart for players
/// with the common kinds of colour blindness, and the early ids, which every level uses, get the
/// most distinct ones. A dark outline between cells keeps neighbours of similar hue apart.
/// </summary>
public static class PiecePalette
{
    public static readonly Color[] Colours =
    [
        Color.Hex("#E69F00"), // orange
        Color.Hex("#56B4E9"), // sky blue
        Color.Hex("#009E73"), // bluish green
        Color.Hex("#F0E442"), // yellow
        Color.Hex("#0072B2"), // blue
        Color.Hex("#D55E00"), // vermillion
        Color.Hex("#CC79A7"), // reddish purple
        Color.Hex("#DDCC77"), // sand
        Color.Hex("#882255"), // wine
        Color.Hex("#44AA99"), // teal
        Color.Hex("#BBCC33"), // pear
        Color.Hex("#CC6677"), // rose
        Color.Hex("#99DDFF"), // light cyan
        Color.Hex("#999933"), // olive
        Color.Hex("#AA4499"), // purple
        Color.Hex("#FFAABB"), // pink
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
