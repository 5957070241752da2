using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A piece: a group of cells that the player lifts from the tray or the board, drags, and drops
/// onto free slots or back into the tray. Its own space has its origin at the centre of its
/// anchor cell, in board units; its scale is 1 on the board and while dragged, 0.53 in the tray.
/// The authoring board's piece derives from it and replaces the pointer handling and the landings.
/// </summary>
public class Piece : Component
{
    public enum Status
    {
        Dragging = 0,
        OnBoard = 1,
        OnBottom = 2,
        OnTween = 3,
    }

    /// <summary>How far above the finger, in world units, the lowest cell of a lifted piece sits.</summary>
    public const float LIFT = 1.3f;
    public const float LIFT_SECONDS = 0.06f;
    public const float BOARD_SPEED = 10f;
    public const float RETURN_SPEED = 15f;
    public const float SEND_BACK_SPEED = 20f;
    public const float SCALE_SPEED = 4f;
    public const float SOUND_VOLUME = 1f;

    /// <summary>
    /// A piece the keyboard carries hovers this far, in world units, off the cells its anchor cell
    /// is on, so that the markers show beside it as they do beside a piece held with the mouse.
    /// </summary>
    public static readonly Vector3 KEYS_HOVER = new(0.3f, 0.15f, 0f);

    /// <summary>The opacity of the cells of a piece the keyboard carries, so the markers beneath show through too.</summary>
    public const float KEYS_CARRY_OPACITY = 0.8f;

    public int id;
    public Vector2 center;
    public List<Vector2> defaultPositions = new();
    public List<Vector2> boardPositions = new();
    public List<Vector2> tilePositions = new();
    public List<Tile> matches = new();
    public List<Tile> tiles = new();
    public Vector2 bottomPosition;
    public Status status = Status.OnBottom;
    public Vector3 beginPosition;
    public Vector3 beginTouchPosition;
    public bool isRedundant;

    /// <summary>The group holding the shadow cells; part of the piece template.</summary>
    public GameObject? shadows;

    public Vector3 upDelta;

    /// <summary>True while the keyboard carries the piece: the pointer's drag steps and release leave it alone.</summary>
    public bool carriedByKeys { get; private set; }

    // The lift's move, or the keyboard's step from cell to cell; stopped by the first drag step.
    private TweenHandle liftMove;
    private TweenHandle trayScaleTween;

    // The flights' completion callbacks, made once so a release allocates no delegate.
    private Action? completeMoveToBoard;
    private Action? completeMoveToBottom;
    private Action? completeMoveToBottomEndDrag;

    /// <summary>The anchor cell: the first cell of the record.</summary>
    public Tile tileCenter => tiles[0];

    protected override void Awake()
    {
        completeMoveToBoard = CompleteMoveToBoard;
        completeMoveToBottom = CompleteMoveToBottom;
        completeMoveToBottomEndDrag = CompleteMoveToBottom_EndDrag;
    }

    protected override void Start()
    {
        var sprites = MonoUtils.instance?.tileSprites;
        if (sprites != null && id >= 0 && id < sprites.Count)
        {
            var look = sprites[id];
            for (int i = 0; i < tiles.Count; i++)
            {
                var image = tiles[i].GetComponent<Image>();
                if (image == null) continue;
                image.sprite = look.sprite;
                image.color = look.color;
            }
        }
        UpdatePiece();
    }

    /// <summary>Shows the shadow group exactly when the piece lies in the tray.</summary>
    public void UpdatePiece() => shadows?.SetActive(status == Status.OnBottom);

    /// <summary>Brings every cell back to full opacity at once, undoing the completion fade.</summary>
    public void FadeIn()
    {
        for (int i = 0; i < tiles.Count; i++)
            tiles[i].GetComponent<Image>()?.CrossFadeAlpha(1f, 0f, true);
    }

    /// <summary>Tells every cell which slot it covers, from <see cref="boardPositions"/>.</summary>
    public void UpdateTileBoardPosition()
    {
        int count = Math.Min(tiles.Count, boardPositions.Count);
        for (int i = 0; i < count; i++) tiles[i].boardPosition = boardPositions[i];
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!CanBePickedUp()) return;
        beginPosition = transform.position;
        beginTouchPosition = PointerWorldPosition();
        upDelta = GetUpDelta();
        Lift(beginPosition + upDelta, LIFT_SECONDS);
    }

    /// <summary>
    /// Whether a press would pick the piece up now: it lies still on the board or in the tray, play
    /// is on, and no other piece is being moved. One piece moves at a time: drag steps and the
    /// release go only to the piece pressed last, so a piece still being dragged would never be let go.
    /// </summary>
    public bool CanBePickedUp() =>
        status is (Status.OnBoard or Status.OnBottom) && GameState.canPlay && !AnotherPieceIsDragged();

    /// <summary>Grows the piece to board size while it rises to <paramref name="to"/>, and takes it off the board or out of the tray.</summary>
    private void Lift(Vector3 to, float seconds)
    {
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        Tween.ScaleTo(gameObject, Vector3.One, seconds);
        liftMove = Tween.MoveTo(gameObject, to, seconds);

        transform.SetParent(MonoUtils.Required(utils.dragRegion, nameof(utils.dragRegion)), true);
        transform.SetAsLastSibling();

        TileRegion.instance?.OnPieceLifted(this, PiecePlace.Of(this));
        if (status == Status.OnBoard) TileRegion.instance?.ClearCovers(this);
        status = Status.Dragging;
        matches.Clear();
        boardPositions.Clear();
        shadows?.SetActive(false);
        Sound.instance?.Play(Sound.Others.Select, SOUND_VOLUME);
    }

    /// <summary>
    /// The lift of a pressed piece: enough to put its lowest cell centre <see cref="LIFT"/> world
    /// units above the point the finger touched, measured at board size, the size the piece grows
    /// to as it rises. Measured at tray size, the grown piece's lowest cell would sit on the finger.
    /// </summary>
    public Vector3 GetUpDelta()
    {
        // Cells lie around the anchor cell, the piece's origin, so growing by a factor moves each
        // cell's offset from the origin by that factor.
        // Board size is scale 1 in the drag region, which the layout may scale apart from the tray.
        float scale = transform.lossyScale.Y;
        var drag = MonoUtils.instance?.dragRegion;
        float boardSize = drag != null ? drag.lossyScale.Y : scale / Math.Max(transform.localScale.Y, float.Epsilon);
        float grow = scale > 0f ? boardSize / scale : 1f;
        float origin = transform.position.Y;
        float lowest = float.MaxValue;
        for (int i = 0; i < tiles.Count; i++)
        {
            float y = origin + (tiles[i].transform.position.Y - origin) * grow;
            if (y < lowest) lowest = y;
        }
        return new Vector3(0f, beginTouchPosition.Y + LIFT - lowest, 0f);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (status != Status.Dragging || carriedByKeys) return;
        // The pointer places the piece from the first step on; the lift's move would pull it back.
        liftMove.Stop();
        transform.position = PointerWorldPosition() - beginTouchPosition + beginPosition + upDelta;
        TileRegion.instance?.CheckMatch(this);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (status != Status.Dragging || carriedByKeys) return;
        Drop();
    }

    /// <summary>Lands the piece on the slots it was matched with, or sends it back to the tray when they are not all there.</summary>
    private void Drop()
    {
        MainController.instance?.OnPieceReleased(matches.Count == tiles.Count);
        if (carriedByKeys) FadeIn();
        carriedByKeys = false;
        if (matches.Count == tiles.Count)
        {
            Sound.instance?.Play(Sound.Others.OnBoard, SOUND_VOLUME);
            Tween.MoveToAtSpeed(gameObject, matches[0].transform.position, BOARD_SPEED, completeMoveToBoard);
        }
        else
        {
            FlyBackToTray();
        }
        status = Status.OnTween;
        ResetMatchColor();
    }

    /// <summary>
    /// Picks the piece up for the keyboard, as a press would, and carries its anchor cell to board
    /// cell <paramref name="cell"/> over <paramref name="seconds"/>. There is no finger to keep
    /// clear of, so there is no lift. False when the piece cannot be picked up now.
    /// </summary>
    public bool PickUpByKeys(Vector2 cell, float seconds)
    {
        var board = TileRegion.instance;
        if (board == null || !CanBePickedUp()) return false;
        beginPosition = transform.position;
        var to = board.CellWorldPosition(cell) + KEYS_HOVER;
        beginTouchPosition = to;
        upDelta = to - beginPosition;
        Lift(to, seconds);
        carriedByKeys = true;
        // It hovers just off the slots it would cover; a little see-through, it lets the markers show.
        for (int i = 0; i < tiles.Count; i++)
            tiles[i].GetComponent<Image>()?.CrossFadeAlpha(KEYS_CARRY_OPACITY, 0f, true);
        board.CheckMatchAt(this, cell);
        return true;
    }

    /// <summary>Moves a piece the keyboard carries so that its anchor cell hovers over board cell <paramref name="cell"/>, showing the markers where it fits.</summary>
    public void CarryByKeys(Vector2 cell, float seconds)
    {
        var board = TileRegion.instance;
        if (status != Status.Dragging || !carriedByKeys || board == null) return;
        var to = board.CellWorldPosition(cell) + KEYS_HOVER;
        if (seconds > 0f) liftMove = Tween.MoveTo(gameObject, to, seconds);
        else
        {
            liftMove.Stop();
            transform.position = to;
        }
        board.CheckMatchAt(this, cell);
    }

    /// <summary>Lets go of a piece the keyboard carries, as a release does: it lands where it fits, else it flies back to the tray.</summary>
    public void DropByKeys()
    {
        if (status != Status.Dragging || !carriedByKeys) return;
        Drop();
    }

    /// <summary>Sends a piece the keyboard carries back to the tray, wherever it is.</summary>
    public void ReturnByKeys()
    {
        if (status != Status.Dragging || !carriedByKeys) return;
        matches.Clear();
        Drop();
    }

    /// <summary>
    /// After the board was laid out anew at <paramref name="ratio"/> times its size: a piece held by
    /// the pointer keeps the cell it was gripped by under the pointer, its lift and offset grown or
    /// shrunk with the board, so it follows the pointer and snaps as before.
    /// </summary>
    public void KeepHeldAfterRelayout(float ratio)
    {
        if (status != Status.Dragging || carriedByKeys || ratio <= 0f) return;
        liftMove.Stop();
        var pointer = PointerWorldPosition();
        var offset = (beginPosition + upDelta - beginTouchPosition) * ratio;
        beginTouchPosition = pointer;
        beginPosition = pointer + offset - upDelta;
        transform.position = pointer + offset;
        TileRegion.instance?.CheckMatch(this);
    }

    /// <summary>The return flight of a release that did not fit: shrinking to tray size on the way.</summary>
    private void FlyBackToTray()
    {
        trayScaleTween = Tween.ScaleToAtSpeed(gameObject, TrayScaleWhileFlying(), SCALE_SPEED);
        Tween.MoveToAtSpeed(gameObject, BottomWorldPosition(), RETURN_SPEED, completeMoveToBottomEndDrag);
    }

    /// <summary>Shows a marker on every matched slot, drawn from the level controller's pool.</summary>
    public virtual void HighlightMatchColor()
    {
        var pool = MainController.instance?.markerPool;
        var container = MonoUtils.instance?.highlightsTransform;
        if (pool == null || container == null) return;
        for (int i = 0; i < matches.Count; i++)
        {
            var marker = pool.GetPooledObject();
            marker.transform.SetParent(container, false);
            marker.transform.localScale = Vector3.One;
            marker.transform.position = matches[i].transform.position;
        }
    }

    /// <summary>Parks every shown marker back in the pool.</summary>
    public virtual void ResetMatchColor()
    {
        var pool = MainController.instance?.markerPool;
        var container = MonoUtils.instance?.highlightsTransform;
        if (pool == null || container == null) return;
        for (int i = 0; i < container.childCount; i++)
        {
            var marker = container.GetChild(i).gameObject;
            if (marker.activeSelf) pool.Push(marker);
        }
    }

    /// <summary>Sends a piece that lies on the board back to its place in the tray, freeing its slots.</summary>
    public void MoveToBottom()
    {
        if (status != Status.OnBoard) return;
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        transform.SetParent(MonoUtils.Required(utils.dragRegion, nameof(utils.dragRegion)), true);
        TileRegion.instance?.OnPieceLifted(this, PiecePlace.Of(this));
        TileRegion.instance?.ClearCovers(this);
        trayScaleTween = Tween.ScaleToAtSpeed(gameObject, TrayScaleWhileFlying(), SCALE_SPEED);
        Tween.MoveToAtSpeed(gameObject, BottomWorldPosition(), SEND_BACK_SPEED, completeMoveToBottom);
        status = Status.OnTween;
    }

    /// <summary>
    /// Flies a piece that lies still to <paramref name="place"/>, for an undo or a redo: to the tray as
    /// a replay sends it, or onto the slots under its anchor there, landing as a released piece does.
    /// False when it cannot go there: it is moving, already there, or another piece covers those slots.
    /// </summary>
    public bool FlyTo(PiecePlace place)
    {
        var board = TileRegion.instance;
        if (board == null || status is not (Status.OnBoard or Status.OnBottom)) return false;
        if (!place.onBoard)
        {
            if (status != Status.OnBoard) return false;
            MoveToBottom();
            return true;
        }
        if (!board.FindSlotsFor(this, place.anchor, matches)) return false;
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        if (status == Status.OnBoard) board.ClearCovers(this);
        transform.SetParent(MonoUtils.Required(utils.dragRegion, nameof(utils.dragRegion)), true);
        transform.SetAsLastSibling();
        boardPositions.Clear();
        shadows?.SetActive(false);
        Tween.ScaleToAtSpeed(gameObject, Vector3.One, SCALE_SPEED);
        Tween.MoveToAtSpeed(gameObject, matches[0].transform.position, BOARD_SPEED, completeMoveToBoard);
        status = Status.OnTween;
        return true;
    }

    /// <summary>The landing: the piece covers the slots it was matched with and the board checks completion.</summary>
    public virtual void CompleteMoveToBoard()
    {
        // Slots are claimed when a flight lands, so another piece may have landed on one of these
        // while this one was in the air; rather than lie on top of it, this one goes back to the tray.
        for (int i = 0; i < matches.Count; i++)
        {
            if (!matches[i].hasCover) continue;
            FlyBackToTray();
            return;
        }
        status = Status.OnBoard;
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        transform.SetParent(MonoUtils.Required(utils.piecesTransform, nameof(utils.piecesTransform)), true);
        // Exactly on its slots, also when the board was laid out anew while it flew.
        if (matches.Count > 0) transform.localPosition = TileRegion.GetLocalPosition(matches[0].position);
        transform.localScale = Vector3.One;
        for (int i = 0; i < matches.Count; i++)
        {
            matches[i].hasCover = true;
            boardPositions.Add(matches[i].position);
        }
        UpdateTileBoardPosition();
        // Told before the completion check, so that a completion finds the move already recorded and clears the history.
        TileRegion.instance?.OnPieceSettled(this);
        TileRegion.instance?.CheckGameComplete(this);
        shadows?.SetActive(false);
        Utils.IncreaseNumMoves(GameState.chosenWorld, GameState.chosenLevel);
    }

    /// <summary>The end of the return flight of <see cref="MoveToBottom"/>.</summary>
    public virtual void CompleteMoveToBottom()
    {
        status = Status.OnBottom;
        var utils = MonoUtils.Required(MonoUtils.instance, "instance");
        transform.SetParent(MonoUtils.Required(utils.piecesBottomTransform, nameof(utils.piecesBottomTransform)), true);
        // The shrinking may outlast the flight; its size was the drag region's, so it ends here.
        trayScaleTween.Stop();
        transform.localPosition = TileRegion.GetLocalPosition(bottomPosition) * Const.SCALED_TILE;
        transform.localScale = TrayScale;
        shadows?.SetActive(true);
        FadeIn();
        TileRegion.instance?.OnPieceSettled(this);
    }

    /// <summary>The end of the return flight after a release that did not fit.</summary>
    public void CompleteMoveToBottom_EndDrag()
    {
        CompleteMoveToBottom();
        Sound.instance?.Play(Sound.Others.OnBottom, SOUND_VOLUME);
    }

    private bool AnotherPieceIsDragged()
    {
        var board = TileRegion.instance;
        if (board == null) return false;
        return IsDragging(board.pieces) || IsDragging(board.hintPieces);
    }

    private bool IsDragging(List<Piece> others)
    {
        for (int i = 0; i < others.Count; i++)
            if (others[i] != this && others[i].status == Status.Dragging) return true;
        return false;
    }

    private static readonly Vector3 TrayScale = new(Const.SCALED_TILE, Const.SCALED_TILE, Const.SCALED_TILE);

    /// <summary>The scale in the drag region at which the piece is as large as it will be in the tray, which may be scaled apart from the board.</summary>
    private Vector3 TrayScaleWhileFlying()
    {
        var utils = MonoUtils.instance;
        if (utils?.piecesBottomTransform == null || utils.dragRegion == null) return TrayScale;
        float drag = utils.dragRegion.lossyScale.X;
        return drag > 0f ? TrayScale * (utils.piecesBottomTransform.lossyScale.X / drag) : TrayScale;
    }

    private Vector3 BottomWorldPosition() =>
        TileRegion.instance?.GetBotPosition(bottomPosition) ?? transform.position;

    /// <summary>The primary pointer in world space, whichever pointer pressed the piece.</summary>
    protected static Vector3 PointerWorldPosition()
    {
        var camera = Camera.main;
        return camera == null ? Vector3.Zero : camera.ScreenToWorldPoint(Input.mousePosition);
    }
}
