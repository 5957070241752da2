using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A piece of the authoring board. It never goes onto the board: it keeps tray size, follows the
/// pointer without a lift, snaps onto the tray grid and remembers the tray cells it lies on, which
/// the level maker writes out as the piece's tray position.
/// </summary>
public sealed class Piece2 : Piece
{
    /// <summary>The world position of the tray place where the piece last snapped, or where it was laid out.</summary>
    public Vector3 botPosition;

    private static readonly Vector3 TrayScale = new(Const.SCALED_TILE, Const.SCALED_TILE, Const.SCALED_TILE);

    private Action? snapped;
    private Action? returned;

    // The snap or return flight under way; a press takes the piece out of it.
    private TweenHandle flight;

    protected override void Awake()
    {
        base.Awake();
        snapped = CompleteMoveToBoard;
        returned = CompleteMoveToBottom;
    }

    protected override void Start()
    {
        var sprites = MonoUtils.instance?.tileSprites;
        if (sprites == null || id < 0 || id >= sprites.Count) return;
        var look = sprites[id];
        for (int i = 0; i < tiles.Count; i++)
        {
            var image = tiles[i].GetComponent<Image>();
            if (image == null) continue;
            image.sprite = look.sprite;
            image.color = look.color;
        }
    }

    /// <summary>Picks the piece up in any state, at the size it has, without a sound.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        // Caught in flight, the piece follows the pointer from where it is; the flight would pull it away.
        flight.Stop();
        beginPosition = transform.position;
        beginTouchPosition = PointerWorldPosition();
        transform.SetParent(MonoUtils.Required(utils.dragRegion, nameof(utils.dragRegion)), true);
        transform.SetAsLastSibling();
        status = Status.Dragging;
        matches.Clear();
        MakeLevelController.instance?.TrayPieceLifted();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (status != Status.Dragging) return;
        transform.position = PointerWorldPosition() - beginTouchPosition + beginPosition;
        TileRegion2.instance?.CheckMatch(this);
    }

    /// <summary>Snaps onto the tray cells found by the last drag step, or flies back to the last tray place.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        if (matches.Count == tiles.Count && matches.Count > 0)
        {
            botPosition = matches[0].transform.position;
            flight = Tween.MoveToAtSpeed(gameObject, botPosition, BOARD_SPEED, snapped);
        }
        else
        {
            Tween.ScaleToAtSpeed(gameObject, TrayScale, SCALE_SPEED);
            flight = Tween.MoveToAtSpeed(gameObject, botPosition, RETURN_SPEED, returned);
        }
        status = Status.OnTween;
    }

    /// <summary>Flies the piece to a new tray place, which becomes its place to return to and the one recorded.</summary>
    public void MoveToTrayCell(Vector2 cell)
    {
        var board = TileRegion2.instance ?? throw new InvalidOperationException("There is no authoring board to lay the piece out on.");
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        bottomPosition = cell;
        boardPositions.Clear();
        boardPositions.AddRange(board.GetMatchPositions(this, cell));
        botPosition = board.bottomSlots.TryGetValue(cell, out var slot)
            ? slot.transform.position
            : MonoUtils.Required(utils.bottomRegion, nameof(utils.bottomRegion)).TransformPoint(TileRegion.GetLocalPosition(cell) * Const.SCALED_TILE);
        transform.SetParent(MonoUtils.Required(utils.dragRegion, nameof(utils.dragRegion)), true);
        transform.SetAsLastSibling();
        matches.Clear();
        flight = Tween.MoveToAtSpeed(gameObject, botPosition, RETURN_SPEED, returned);
        status = Status.OnTween;
    }

    /// <summary>The authoring board shows no markers.</summary>
    public override void ResetMatchColor()
    {
    }

    public override void HighlightMatchColor()
    {
    }

    /// <summary>The end of a snap: the piece lies in the tray again and records the tray cells under it.</summary>
    public override void CompleteMoveToBoard()
    {
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        transform.SetParent(MonoUtils.Required(utils.bottomRegion, nameof(utils.bottomRegion)), true);
        if (matches.Count == 0) return;
        boardPositions.Clear();
        for (int i = 0; i < matches.Count; i++) boardPositions.Add(matches[i].position);
        MakeLevelController.instance?.TrayPieceSettled();
    }

    public override void CompleteMoveToBottom()
    {
        status = Status.OnBottom;
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        transform.SetParent(MonoUtils.Required(utils.bottomRegion, nameof(utils.bottomRegion)), true);
        MakeLevelController.instance?.TrayPieceSettled();
    }
}
