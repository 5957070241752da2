using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The templates the board builds its cells, pieces and highlight markers from. Every cell is a
/// flat-topped hexagon the size of a board cell; the board code scales and places it.
/// </summary>
public static class BoardTemplates
{
    public static readonly Vector2 CellSize = new(Tile.WIDTH, Tile.HEIGHT);

    /// <summary>Backdrops are larger than a cell, so that together they frame the board.</summary>
    public const float BACKDROP_SCALE = 1.26f;

    public static readonly Color BackdropColour = Color.Hex("#2E3650");
    public static readonly Color SlotColour = Color.Hex("#161B28");
    public static readonly Color SlotRimColour = Color.Hex("#0E121C");
    public static readonly Color StoneColour = Color.Hex("#6B6F7A");
    public static readonly Color ShadowColour = new(0f, 0f, 0f, 0.5f);
    public static readonly Color OutlineCellColour = Color.Hex("#2E3750");
    public static readonly Color OutlineCellRimColour = Color.Hex("#56627F");
    public static readonly Color MarkerColour = Color.Hex("#FFF1BF");
    public static readonly Color MarkerRimColour = Color.Hex("#FFC43D");

    /// <summary>The ring around the piece chosen with the keys: light, so it reads on the dark board beside every piece colour.</summary>
    public static readonly Color ChoiceOutlineColour = Color.Hex("#FFFFFF");

    /// <summary>How much larger than a cell each outline cell is; the part that shows beyond the cells is the ring.</summary>
    public const float CHOICE_OUTLINE_SCALE = 1.26f;

    private static readonly Sprite BackdropSprite = new("board backdrop", SpriteShape.Hexagon);
    private static readonly Sprite SlotSprite = new("slot", SpriteShape.Hexagon) { outline = SlotRimColour, outlineWidth = 4f };
    private static readonly Sprite StoneSprite = new("stone", SpriteShape.Hexagon)
    {
        bevel = 0.9f,
        outline = Color.Hex("#3C3F47"),
        outlineWidth = 3f,
    };
    private static readonly Sprite ShadowSprite = new("shadow", SpriteShape.Hexagon);
    private static readonly Sprite OutlineCellSprite = new("tray outline", SpriteShape.Hexagon) { outline = OutlineCellRimColour, outlineWidth = 5f };
    private static readonly Sprite ChoiceOutlineSprite = new("choice outline", SpriteShape.Hexagon);
    private static readonly Sprite MarkerSprite = new("highlight marker", SpriteShape.Hexagon)
    {
        outline = MarkerRimColour,
        outlineWidth = 7f,
        bevel = 0.3f,
    };

    public static ITemplate Backdrop() =>
        Cell("Backdrop", Tile.Type.Background, BackdropSprite, BackdropColour, CellSize * BACKDROP_SCALE, takesInput: false);

    public static ITemplate Slot() => Cell("Slot", Tile.Type.Background, SlotSprite, SlotColour, CellSize, takesInput: false);

    public static ITemplate Stone() => Cell("Stone", Tile.Type.Stone, StoneSprite, StoneColour, CellSize, takesInput: false);

    /// <summary>A piece cell: the only cell that takes the pointer. Its look comes from its piece's id.</summary>
    public static ITemplate PieceCell() => Cell("Cell", Tile.Type.Normal, PiecePalette.CellSprite, Color.white, CellSize, takesInput: true);

    public static ITemplate Shadow() => Cell("Shadow", Tile.Type.Normal, ShadowSprite, ShadowColour, CellSize, takesInput: false);

    public static ITemplate TrayOutline() =>
        Cell("Tray Outline", Tile.Type.Background, OutlineCellSprite, OutlineCellColour, CellSize, takesInput: false);

    /// <summary>A piece with its shadow group as first child, so the shadows draw beneath the cells added after it.</summary>
    public static ITemplate Piece() => new Template("Piece", parent =>
    {
        var go = new GameObject("Piece", parent);
        var shadows = new GameObject("Shadows", go.transform);
        go.AddComponent<Tessel.Piece>(p => p.shadows = shadows);
        return go;
    });

    /// <summary>The marker shown on every slot a dragged piece would cover.</summary>
    public static ITemplate Marker() => new Template("Marker", parent =>
    {
        var go = GameObject.CreateRect("Marker", parent);
        go.rectTransform.sizeDelta = CellSize;
        go.AddComponent<Image>(i =>
        {
            i.sprite = MarkerSprite;
            i.color = MarkerColour.WithAlpha(0.92f);
            i.raycastTarget = false;
        });
        return go;
    });

    /// <summary>One cell of the ring drawn beneath the piece chosen with the keys.</summary>
    public static ITemplate ChoiceOutline() => new Template("Choice Outline Cell", parent =>
    {
        var go = GameObject.CreateRect("Choice Outline Cell", parent);
        go.rectTransform.sizeDelta = CellSize * CHOICE_OUTLINE_SCALE;
        go.AddComponent<Image>(i =>
        {
            i.sprite = ChoiceOutlineSprite;
            i.color = ChoiceOutlineColour;
            i.raycastTarget = false;
        });
        return go;
    });

    private static ITemplate Cell(string name, Tile.Type type, Sprite sprite, Color colour, Vector2 size, bool takesInput) =>
        new Template(name, parent =>
        {
            var go = GameObject.CreateRect(name, parent);
            go.rectTransform.sizeDelta = size;
            go.AddComponent<Image>(i =>
            {
                i.sprite = sprite;
                i.color = colour;
                i.raycastTarget = takesInput;
            });
            go.AddComponent<Tile>(t => t.type = type);
            return go;
        });

    public static readonly Color LightColour = Color.Hex("#FFF6D8");
    private static readonly Sprite LightSprite = new("cell light", SpriteShape.Hexagon);
    private static readonly Sprite SparkSprite = new("spark", SpriteShape.Hexagon);

    /// <summary>The finished board's light, a warm white over each cell, and sparks in the pieces' colours and gold.</summary>
    public static void Celebration(BoardCelebration c)
    {
        c.lightSprite = LightSprite;
        c.sparkSprite = SparkSprite;
        c.lightColour = LightColour;
        c.cellSize = CellSize;
        var colours = new Color[PiecePalette.Colours.Length + 2];
        PiecePalette.Colours.CopyTo(colours, 0);
        colours[^2] = MarkerRimColour;
        colours[^1] = LightColour;
        c.sparkColours = colours;
    }
}
