using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The templates of the level maker: the labelled board cell the author switches on and off, the
/// faint cell that marks the grid under it, the authoring piece, its buttons and the backdrop tile.
/// </summary>
public static class MakerTemplates
{
    public static readonly Color CellColour = Color.Hex("#3A4566");
    public static readonly Color CellRimColour = Color.Hex("#8190B8");
    public static readonly Color LabelColour = Color.Hex("#DCE3F5");
    public static readonly Color GhostColour = Color.Hex("#232A3D");
    public static readonly Color GhostRimColour = Color.Hex("#313A52");
    public static readonly Color ButtonColour = Color.Hex("#34405E");

    /// <summary>Play stands out from the commands that change the record.</summary>
    public static readonly Color PlayButtonColour = Color.Hex("#2F6B4F");
    public static readonly Color BackdropTileColour = Color.Hex("#1F2536");

    private static readonly Sprite CellSprite = new("maker cell", SpriteShape.Hexagon) { outline = CellRimColour, outlineWidth = 3f };
    private static readonly Sprite GhostSprite = new("maker grid cell", SpriteShape.Hexagon) { outline = GhostRimColour, outlineWidth = 2f };
    private static readonly Sprite ButtonSprite = new("maker button", SpriteShape.RoundedRectangle) { cornerRadius = 12 };
    private static readonly Sprite BackdropTileSprite = new("maker backdrop", SpriteShape.RoundedRectangle) { cornerRadius = 10 };

    public const float LABEL_SIZE = 20f;

    /// <summary>A board cell that takes clicks, with its coordinates as a label, the label its first child.</summary>
    public static ITemplate LabelledCell() => new Template("Maker Cell", parent =>
    {
        var go = GameObject.CreateRect("Maker Cell", parent);
        go.rectTransform.sizeDelta = BoardTemplates.CellSize;
        go.AddComponent<Image>(i =>
        {
            i.sprite = CellSprite;
            i.color = CellColour;
        });
        var label = GameObject.CreateRect("Label", go.transform);
        label.rectTransform.sizeDelta = new Vector2(Tile.WIDTH, LABEL_SIZE * 1.4f);
        label.AddComponent<Text>(t =>
        {
            t.fontSize = LABEL_SIZE;
            t.color = LabelColour;
        });
        go.AddComponent<Tile>(t => t.type = Tile.Type.Background);
        return go;
    });

    /// <summary>Marks where a grid cell lies even when the author has switched the cell off.</summary>
    public static ITemplate GhostCell() => new Template("Grid Cell", parent =>
    {
        var go = GameObject.CreateRect("Grid Cell", parent);
        go.rectTransform.sizeDelta = BoardTemplates.CellSize;
        go.AddComponent<Image>(i =>
        {
            i.sprite = GhostSprite;
            i.color = GhostColour;
            i.raycastTarget = false;
        });
        return go;
    });

    /// <summary>Marks a cell of a recorded piece; the maker tints it with the piece's colour.</summary>
    public static ITemplate CutMark() => new Template("Cut Mark", parent =>
    {
        var go = GameObject.CreateRect("Cut Mark", parent);
        go.rectTransform.sizeDelta = BoardTemplates.CellSize * 0.8f;
        go.AddComponent<Image>(i =>
        {
            i.sprite = PiecePalette.CellSprite;
            i.raycastTarget = false;
        });
        return go;
    });

    /// <summary>An authoring piece: no shadow group, since it never leaves the tray's plane.</summary>
    public static ITemplate Piece2() => new Template("Authoring Piece", parent =>
    {
        var go = new GameObject("Authoring Piece", parent);
        go.AddComponent<Tessel.Piece2>();
        return go;
    });

    /// <summary>One square of the maker's backdrop pattern.</summary>
    public static ITemplate BackdropTile() => new Template("Backdrop Tile", parent =>
    {
        var go = GameObject.CreateRect("Backdrop Tile", parent);
        go.rectTransform.sizeDelta = new Vector2(80, 80);
        var inner = GameObject.CreateRect("Square", go.transform);
        inner.rectTransform.sizeDelta = new Vector2(72, 72);
        inner.AddComponent<Image>(i =>
        {
            i.sprite = BackdropTileSprite;
            i.color = BackdropTileColour;
            i.raycastTarget = false;
        });
        return go;
    });

    /// <summary>A button for one command: its name over its key.</summary>
    public static GameObject CommandButton(Transform parent, string name, string key, Vector2 centre, Vector2 size, Action command)
    {
        var go = GameObject.CreateRect(name + " Button", parent);
        go.rectTransform.sizeDelta = size;
        go.rectTransform.anchoredPosition = centre;
        go.AddComponent<Image>(i =>
        {
            i.sprite = ButtonSprite;
            i.color = ButtonColour;
        });
        go.AddComponent<Button>();
        go.AddComponent<MakerButton>(b => b.command = command);
        Caption(go.transform, name, new Vector2(0, 8), 19, GameScene.Ink, bold: true);
        Caption(go.transform, key, new Vector2(0, -13), 15, GameScene.MutedInk, bold: false);
        return go;
    }

    private static void Caption(Transform parent, string text, Vector2 position, float size, Color colour, bool bold)
    {
        var go = GameObject.CreateRect("Caption", parent);
        go.rectTransform.sizeDelta = new Vector2(90, size * 1.4f);
        go.rectTransform.anchoredPosition = position;
        go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.color = colour;
            t.bold = bold;
        });
    }
}

/// <summary>A level maker button: its click runs one command.</summary>
public sealed class MakerButton : MyButton
{
    public Action? command;

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        command?.Invoke();
    }
}
