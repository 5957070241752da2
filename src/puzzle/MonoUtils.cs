using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The scene's table of templates and containers that the board code builds with. Its fields are
/// scene data, set by the scene builder before the component wakes.
/// </summary>
public sealed class MonoUtils : Component
{
    public static MonoUtils? instance { get; private set; }

    /// <summary>Board slots.</summary>
    public ITemplate? tile_background;

    /// <summary>The backdrop drawn under every board entry, slot or stone.</summary>
    public ITemplate? tile_background2;

    /// <summary>Outline cells of the pieces' places in the tray.</summary>
    public ITemplate? tile_background_bottom;

    /// <summary>Shadows of piece cells.</summary>
    public ITemplate? tile_shadow;

    /// <summary>Stones.</summary>
    public ITemplate? tile_stone;

    /// <summary>Cells of pieces.</summary>
    public ITemplate? tile_normal;

    /// <summary>Pieces and hint pieces; the template carries the piece's shadow group.</summary>
    public ITemplate? piecePrefab;

    /// <summary>Pieces of the authoring board; the game scene has none.</summary>
    public ITemplate? piece2Prefab;

    /// <summary>Where a piece lives while it is dragged or flies.</summary>
    public Transform? dragRegion;

    /// <summary>The authoring board's tray; the game scene has none.</summary>
    public Transform? bottomRegion;

    /// <summary>The look of every cell of piece <c>id</c> is entry <c>id</c>.</summary>
    public List<TileSprite> tileSprites = new();

    public Transform? hintPiecesTransform;
    public Transform? backgroundTilesTransform;
    public Transform? piecesTransform;
    public Transform? piecesBottomTransform;
    public Transform? bottomRegionBGTransform;
    public Transform? highlightsTransform;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A template field that the scene must have set, or an error naming it.</summary>
    internal static T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException("The scene's MonoUtils has no " + field + "; set it in the scene builder.");
}
