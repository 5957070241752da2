using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// One hexagonal cell in the scene: a board slot, a backdrop, a stone, a cell of a piece, a shadow
/// or a tray outline, told apart by the template it was made from. A cell of a piece passes the
/// press, the drag steps and the release on to its piece (on the authoring board, its authoring
/// piece); every other cell ignores them.
/// </summary>
public sealed class Tile : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public enum Type
    {
        Background = 0,
        Normal = 1,
        Stone = 2,
    }

    public const float EDGE_SIZE = HexGeometry.EDGE_SIZE;
    public const float WIDTH = HexGeometry.WIDTH;
    public const float HEIGHT = HexGeometry.HEIGHT;

    /// <summary>Kind of cell, carried by the template the cell is made from.</summary>
    public Type type = Type.Normal;

    /// <summary>Used only by the authoring board.</summary>
    public bool isActive = true;

    /// <summary>For a slot: a cell of a piece on the board covers it.</summary>
    public bool hasCover;

    /// <summary>Board coordinates of a board cell, home coordinates of a piece cell, tray coordinates of a tray cell.</summary>
    public Vector2 position;

    /// <summary>For a piece cell: the slot it covers while its piece lies on the board.</summary>
    public Vector2 boardPosition;

    /// <summary>For a piece cell: the piece that owns it.</summary>
    public Piece? piece;

    /// <summary>For a cell of a piece on the authoring board: the piece that owns it.</summary>
    public Piece2? piece2;

    protected override void Awake()
    {
        // In the level maker every cell takes clicks, even under a group that would hide it from input.
        if (!Utils.IsMakingLevel()) return;
        var group = GetComponent<CanvasGroup>();
        if (group == null) return;
        group.interactable = true;
        group.blocksRaycasts = true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        piece?.OnPointerDown(eventData);
        piece2?.OnPointerDown(eventData);
        if (!IsMakerCell) return;
        // The press switches the cell, and a drag from it paints every cell it passes to the same state.
        if (MakeLevelController.instance is { } maker) maker.PaintStarted(this);
        else SetShown(!isActive);
    }

    public void OnDrag(PointerEventData eventData)
    {
        piece?.OnDrag(eventData);
        piece2?.OnDrag(eventData);
        if (IsMakerCell) MakeLevelController.instance?.PaintTo(eventData.position);
    }

    // The release goes to the piece whether or not the pointer moved far enough to count as a
    // drag: a tap must send the piece back to the tray.
    public void OnPointerUp(PointerEventData eventData)
    {
        piece?.OnEndDrag(eventData);
        piece2?.OnEndDrag(eventData);
        if (IsMakerCell) MakeLevelController.instance?.PaintEnded();
    }

    /// <summary>A board cell of the level maker, which the author switches on and off.</summary>
    private bool IsMakerCell => Utils.IsMakingLevel() && type == Type.Background && piece == null && piece2 == null;

    /// <summary>Shows or hides a cell of the level maker's board, its label with it.</summary>
    public void SetShown(bool shown)
    {
        isActive = shown;
        float alpha = shown ? 1f : 0f;
        var image = GetComponent<Image>();
        if (image != null) image.color = image.color.WithAlpha(alpha);
        if (transform.childCount > 0)
        {
            var label = transform.GetChild(0).gameObject.GetComponent<Text>();
            if (label != null) label.color = label.color.WithAlpha(alpha);
        }
    }
}
