using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Plays the board with the keys. Tab and Shift+Tab, or the arrow keys, choose a piece; Enter or
/// Space picks it up onto the board, where the arrow keys move it from cell to cell with the
/// markers showing where it fits; Enter or Space drops it there and Escape sends it back to the
/// tray. The chosen piece is ringed by an outline drawn beneath its cells. The mouse keeps
/// working alongside: one piece moves at a time, whichever moves it, and a mouse press hides the
/// outline until the next key.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public static KeyboardPlay? instance { get; private set; }

    /// <summary>Seconds for a picked-up piece to reach the board, and to go from one cell to the next.</summary>
    public const float PICK_UP_SECONDS = 0.15f;
    public const float STEP_SECONDS = 0.06f;

    /// <summary>One outline cell, drawn beneath each cell of the chosen piece and larger than a cell, so together they ring the shape.</summary>
    public ITemplate? outlineTemplate;

    /// <summary>The piece the keys act on, or null before the first key.</summary>
    public Piece? chosen { get; private set; }

    /// <summary>The board cell under the anchor cell of the piece the keys carry.</summary>
    public Vector2 carriedCell { get; private set; }

    public bool isCarrying => chosen != null && chosen.carriedByKeys;

    /// <summary>The outline shows from a key that chooses until the mouse is pressed.</summary>
    public bool outlineShown { get; private set; }

    /// <summary>
    /// True while Escape belongs to the keys: while they carry a piece, and in the frame Escape sent
    /// one back. A handler of the back key leaves it alone then.
    /// </summary>
    public bool ownsBackKey => isCarrying || backUsedFrame == Time.frameCount;

    private GameObject? outline;
    private readonly List<GameObject> outlineCells = new();
    private int backUsedFrame = -1;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        bool mousePressed = Input.mouseButtonPressed;
        var board = TileRegion.instance;
        if (board == null || board.pieces.Count == 0) return;
        // Keys pressed over a dialog or a full-screen advertisement are not the board's.
        if (!GameState.canPlay || DialogController.instance?.IsDialogShowing() == true || AdsManager.instance?.IsShowingFullScreen == true)
        {
            SetOutline(false);
            return;
        }
        if (isCarrying) Carry(board);
        else Choose(board);
        if (mousePressed && !isCarrying) SetOutline(false);
    }

    private void Choose(TileRegion board)
    {
        if (Input.GetKeyDown(Key.Tab))
        {
            ChooseAndShow(Cycle(board, Input.GetKey(Key.Shift) ? -1 : 1));
            return;
        }
        var direction = ArrowDirection();
        if (direction != Vector2.Zero)
        {
            ChooseAndShow(chosen == null || !outlineShown ? Cycle(board, 1) : Nearest(board, direction) ?? chosen);
            return;
        }
        if (!Input.GetKeyDown(Key.Enter) && !Input.GetKeyDown(Key.Space)) return;
        // A hidden choice is shown first, so that nothing the player cannot see is picked up.
        if (chosen == null || !outlineShown || !IsChoosable(chosen))
        {
            ChooseAndShow(chosen != null && IsChoosable(chosen) ? chosen : Cycle(board, 1));
            return;
        }
        PickUp(board, chosen);
    }

    private void PickUp(TileRegion board, Piece piece)
    {
        Vector2 start;
        // A piece on the board starts where it lies; one from the tray where it first fits.
        if (piece.status == Piece.Status.OnBoard && piece.boardPositions.Count > 0) start = piece.boardPositions[0];
        else if (!board.TryFindPlaceFor(piece, out start)) return;
        if (piece.PickUpByKeys(start, PICK_UP_SECONDS)) carriedCell = start;
    }

    private void Carry(TileRegion board)
    {
        var piece = chosen!;
        var direction = ArrowDirection();
        if (direction != Vector2.Zero)
        {
            var (min, max) = board.SlotBounds();
            var to = Vector2.Clamp(carriedCell + direction, min, max);
            if (to == carriedCell) return;
            carriedCell = to;
            piece.CarryByKeys(to, STEP_SECONDS);
        }
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            bool fits = piece.matches.Count == piece.tiles.Count;
            piece.DropByKeys();
            // Placed, the next piece waiting in the tray comes up, so a level plays as a run of keys.
            if (fits) ChooseAndShow(NextInTray(board, piece) ?? piece);
        }
        else if (Input.UseKeyDown(Key.Back))
        {
            piece.ReturnByKeys();
            backUsedFrame = Time.frameCount;
        }
    }

    /// <summary>After the board was laid out anew: the carried piece hovers over its cell again at once.</summary>
    public void KeepCarriedAfterRelayout()
    {
        if (isCarrying) chosen!.CarryByKeys(carriedCell, 0f);
    }

    /// <summary>Left and right step a column, up and down a row; odd columns sit half a cell higher, so a run of steps right zigzags along a row.</summary>
    private static Vector2 ArrowDirection()
    {
        if (Input.GetKeyDown(Key.Left)) return new Vector2(-1, 0);
        if (Input.GetKeyDown(Key.Right)) return new Vector2(1, 0);
        if (Input.GetKeyDown(Key.Up)) return new Vector2(0, 1);
        if (Input.GetKeyDown(Key.Down)) return new Vector2(0, -1);
        return Vector2.Zero;
    }

    private static bool IsChoosable(Piece piece) => piece.status is Piece.Status.OnBottom or Piece.Status.OnBoard;

    /// <summary>The next choosable piece in id order after the chosen one, going round; the chosen one when no other can be chosen.</summary>
    private Piece? Cycle(TileRegion board, int step)
    {
        var pieces = board.pieces;
        int count = pieces.Count;
        int from = chosen == null ? (step > 0 ? -1 : count) : pieces.IndexOf(chosen);
        for (int i = 1; i <= count; i++)
        {
            var candidate = pieces[((from + step * i) % count + count) % count];
            if (IsChoosable(candidate)) return candidate;
        }
        return chosen;
    }

    private static Piece? NextInTray(TileRegion board, Piece after)
    {
        var pieces = board.pieces;
        int from = pieces.IndexOf(after);
        for (int i = 1; i < pieces.Count; i++)
        {
            var candidate = pieces[(from + i) % pieces.Count];
            if (candidate.status == Piece.Status.OnBottom) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The choosable piece that lies nearest the chosen one in the direction of an arrow, counting
    /// distance to the side twice, so that the piece straight ahead wins over a nearer one askew.
    /// </summary>
    private Piece? Nearest(TileRegion board, Vector2 direction)
    {
        var from = Middle(chosen!);
        Piece? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < board.pieces.Count; i++)
        {
            var candidate = board.pieces[i];
            if (candidate == chosen || !IsChoosable(candidate)) continue;
            var offset = Middle(candidate) - from;
            float ahead = Vector2.Dot(offset, direction);
            if (ahead <= 1e-4f) continue;
            float aside = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = ahead + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    private static Vector2 Middle(Piece piece)
    {
        var sum = Vector2.Zero;
        for (int i = 0; i < piece.tiles.Count; i++)
        {
            var p = piece.tiles[i].transform.position;
            sum += new Vector2(p.X, p.Y);
        }
        return piece.tiles.Count > 0 ? sum / piece.tiles.Count : sum;
    }

    private void ChooseAndShow(Piece? piece)
    {
        if (piece == null) return;
        chosen = piece;
        SetOutline(true);
    }

    /// <summary>
    /// Rings the chosen piece: the outline cells live in a group inside the piece, right above its
    /// shadows and beneath its cells, so the outline moves, grows and shrinks with it.
    /// </summary>
    private void SetOutline(bool show)
    {
        outlineShown = show && chosen != null;
        if (!outlineShown)
        {
            outline?.SetActive(false);
            return;
        }
        if (outlineTemplate == null) return;
        var piece = chosen!;
        outline ??= new GameObject("Choice Outline", piece.transform);
        if (outline.transform.parent != piece.transform) outline.transform.SetParent(piece.transform, false);
        outline.transform.localPosition = Vector3.Zero;
        outline.transform.localScale = Vector3.One;
        outline.transform.SetSiblingIndex(piece.shadows != null ? piece.shadows.transform.GetSiblingIndex() + 1 : 0);
        for (int i = 0; i < piece.tiles.Count; i++)
        {
            if (i == outlineCells.Count) outlineCells.Add(outlineTemplate.Instantiate(outline.transform));
            var cell = outlineCells[i];
            cell.SetActive(true);
            cell.transform.localPosition = piece.tiles[i].transform.localPosition;
            cell.transform.localScale = Vector3.One;
        }
        for (int i = piece.tiles.Count; i < outlineCells.Count; i++) outlineCells[i].SetActive(false);
        outline.SetActive(true);
    }
}
