using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The board: its slots and stones, the level's pieces and the rules of play that need the whole
/// board (the match test, completion, the saved placement). Its object is a user-interface
/// rectangle pivoted at its lower-left corner; the containers for board cells, placed pieces and
/// hint pieces share its local space, in board units.
/// </summary>
public sealed partial class TileRegion : Component
{
    public static TileRegion? instance { get; private set; }

    /// <summary>A scene value that the play board does not use.</summary>
    public Vector2 size;

    /// <summary>The slots by cell, in the order of their board entries; stones are not in it.</summary>
    public readonly Dictionary<Vector2, Tile> slots = new();

    /// <summary>The level's pieces in id order.</summary>
    public readonly List<Piece> pieces = new();

    /// <summary>Hint pieces shown so far.</summary>
    public readonly List<Piece> hintPieces = new();

    /// <summary>The saved placement, shared with the level controller.</summary>
    public LevelPrefs levelPrefs = LevelPrefs.Empty();

    // The slots again in entry order, so the nearest-slot search walks them in that order
    // without enumerating the map.
    private readonly List<Tile> slotOrder = new();
    private bool loaded;
    private string levelName = "this level";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The slots in the order of their board entries.</summary>
    public IReadOnlyList<Tile> SlotsInOrder => slotOrder;

    /// <summary>Centre of cell (col, row) in board units.</summary>
    public static Vector3 GetLocalPosition(int col, int row) => HexGeometry.GetLocalPosition(col, row);

    /// <summary>Centre of a cell after truncating its coordinates toward zero.</summary>
    public static Vector3 GetLocalPosition(Vector2 cell) => HexGeometry.GetLocalPosition(cell);

    public void Load(GameLevel gameLevel) => Load(gameLevel, null);

    /// <summary>
    /// Builds the board and the pieces of a record. The whole record is read before anything is
    /// built, so a record that breaks the grammar, or has more pieces than there are piece
    /// colours, leaves no half-built board behind; the error names <paramref name="name"/>.
    /// </summary>
    /// <exception cref="LevelFormatException">The record cannot be played.</exception>
    public void Load(GameLevel gameLevel, string? name) => Load(gameLevel, name, wholeOrNothing: false);

    /// <summary>
    /// The same; with <paramref name="wholeOrNothing"/> the saved placement is put back only when
    /// every entry of it fits, else every piece starts in the tray and one warning says why. A
    /// half-done board is put back that way: half of it would be a board the player never left.
    /// </summary>
    public void Load(GameLevel gameLevel, string? name, bool wholeOrNothing)
    {
        ArgumentNullException.ThrowIfNull(gameLevel);
        if (loaded) throw new InvalidOperationException("The board is already built; a level is loaded once per visit of the scene.");
        if (name != null) levelName = name;

        levelPrefs = MainController.instance?.levelPrefs ?? levelPrefs;
        levelPrefs.piecesPrefs ??= new List<PiecePrefs>();

        var parsed = LevelRecordReader.Read(gameLevel, name);
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        if (parsed.Pieces.Count > utils.tileSprites.Count)
            throw new LevelFormatException(name,
                "The level has " + parsed.Pieces.Count + " pieces but the game has only " + utils.tileSprites.Count +
                " piece colours; a level may hold at most " + utils.tileSprites.Count + " pieces, so merge or remove some.");
        loaded = true;

        var container = MonoUtils.Required(utils.backgroundTilesTransform, nameof(utils.backgroundTilesTransform));
        var backdrop = MonoUtils.Required(utils.tile_background2, nameof(utils.tile_background2));
        var slotTemplate = MonoUtils.Required(utils.tile_background, nameof(utils.tile_background));
        var stoneTemplate = MonoUtils.Required(utils.tile_stone, nameof(utils.tile_stone));

        // Backdrops first, so that every one of them draws beneath every slot and stone.
        var entries = parsed.Entries;
        for (int i = 0; i < entries.Count; i++)
            MakeCell(backdrop, container, entries[i].Column, entries[i].Row);

        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var cell = MakeCell(entry.IsStone ? stoneTemplate : slotTemplate, container, entry.Column, entry.Row);
            if (!entry.IsStone)
            {
                slots.Add(entry.Cell, cell);
                slotOrder.Add(cell);
            }
            var centre = cell.transform.localPosition;
            if (centre.X < minX) minX = centre.X;
            if (centre.X > maxX) maxX = centre.X;
            if (centre.Y < minY) minY = centre.Y;
            if (centre.Y > maxY) maxY = centre.Y;
        }

        // The cells' bounding box plus, on each side, the gap between the origin and its lower-left corner.
        float width = (maxX - minX + Tile.WIDTH) + 2f * (minX - Tile.EDGE_SIZE);
        float height = (maxY - minY + Tile.HEIGHT) + 2f * (minY - Tile.HEIGHT * 0.5f);
        var board = rectTransform;
        board.sizeDelta = new Vector2(width, height);
        board.localPosition -= new Vector3(width * 0.5f, height * 0.5f, 0f);

        LoadPieces(parsed.Pieces, wholeOrNothing);
    }

    private static Tile MakeCell(ITemplate template, Transform container, int col, int row)
    {
        var tile = NewTile(template, container);
        tile.transform.localScale = Vector3.One;
        tile.transform.localPosition = GetLocalPosition(col, row);
        tile.position = new Vector2(col, row);
        return tile;
    }

    private static Tile NewTile(ITemplate template, Transform container) =>
        template.Instantiate(container).GetComponent<Tile>()
            ?? throw new InvalidOperationException("A cell template built an object without a Tile.");
}
