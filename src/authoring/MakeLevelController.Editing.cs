using System.Numerics;
using System.Text;
using Tessel.Platform;

namespace Tessel;

/// <summary>Painting the grid, the grid commands, and undo and redo of every command.</summary>
public sealed partial class MakeLevelController
{
    /// <summary>The undo and redo steps of this session.</summary>
    public MakerHistory history { get; private set; } = new();

    // Painting: the state the first cell was switched to, where the pointer was at the last step,
    // and the state before the stroke, for its undo step.
    private bool painting;
    private bool paintShown;
    private Vector3 paintPoint;
    private MakerSnapshot? paintBefore;
    private int paintedCells;

    // A command whose tray layout is still being searched is kept for its undo step until the layout comes.
    private (MakerSnapshot before, string name)? awaitingLayout;

    // The state before a piece was picked up in the tray, kept until it lies still again.
    private MakerSnapshot? trayBefore;

    /// <summary>
    /// Runs one command as a step that Undo takes back. A command that changes nothing leaves no
    /// step; one that lays the tray out away from the main thread leaves its step when the layout comes.
    /// </summary>
    public void Command(string name, Action<MakeLevelController> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        bool waiting = arranging != null;
        var before = Capture();
        run(this);
        if (!waiting && arranging != null)
        {
            awaitingLayout = (before, name);
            return;
        }
        Commit(before, name);
    }

    private void Commit(MakerSnapshot before, string name)
    {
        if (!before.SameAs(Capture())) history.Push(before, name);
    }

    /// <summary>The tray layout searched away from the main thread has been applied: its command becomes a step.</summary>
    private void LayoutApplied()
    {
        if (awaitingLayout is not { } step) return;
        awaitingLayout = null;
        Commit(step.before, step.name);
    }

    /// <summary>A press on a board cell: it switches, and a drag from it paints the cells it passes to the same state.</summary>
    internal void PaintStarted(Tile cell)
    {
        if (HasElement(cell))
        {
            Note("That cell is in piece " + (PieceOf(cell) + 1) + " already; Undo (Ctrl+Z) takes the piece back.");
            return;
        }
        paintBefore = Capture();
        painting = true;
        paintedCells = 1;
        paintShown = !cell.isActive;
        cell.SetShown(paintShown);
        paintPoint = cell.transform.position;
    }

    /// <summary>A drag step while painting: every cell on the way from the last step to here takes the stroke's state.</summary>
    internal void PaintTo(Vector2 screen)
    {
        var camera = Camera.main;
        if (!painting || camera == null) return;
        var to = camera.ScreenToWorldPoint(screen);
        to.Z = paintPoint.Z;
        float radius = CellRadius();
        if (radius <= 0f) return;
        // Steps of a third of a cell, so a quick stroke skips no cell it crosses.
        float length = Vector3.Distance(paintPoint, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / (radius / 3f)));
        for (int i = 1; i <= steps; i++)
        {
            var cell = CellAt(Vector3.Lerp(paintPoint, to, i / (float)steps), radius);
            if (cell == null || cell.isActive == paintShown || HasElement(cell)) continue;
            cell.SetShown(paintShown);
            paintedCells++;
        }
        paintPoint = to;
    }

    /// <summary>The release that ends a stroke: the stroke becomes one step, and the report follows.</summary>
    internal void PaintEnded()
    {
        if (!painting) return;
        painting = false;
        var before = paintBefore!;
        paintBefore = null;
        Commit(before, paintedCells == 1 ? "the cell switched" : "the " + paintedCells + " cells painted");
        Refresh();
    }

    /// <summary>The board cell whose hexagon holds <paramref name="world"/>, or null off the grid.</summary>
    private Tile? CellAt(Vector3 world, float radius)
    {
        var container = MonoUtils.instance?.backgroundTilesTransform;
        if (container == null) return null;
        Tile? best = null;
        float bestDistance = radius;
        for (int i = 0; i < container.childCount; i++)
        {
            var tile = container.GetChild(i).gameObject.GetComponent<Tile>();
            if (tile == null) continue;
            var centre = tile.transform.position;
            float distance = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(world.X, world.Y));
            if (distance < bestDistance)
            {
                best = tile;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>A cell's outer radius in world units, however the board is scaled.</summary>
    private static float CellRadius()
    {
        var container = MonoUtils.instance?.backgroundTilesTransform;
        if (container == null) return 0f;
        return Vector3.Distance(container.TransformPoint(Vector3.Zero), container.TransformPoint(new Vector3(HexGeometry.EDGE_SIZE, 0, 0)));
    }

    /// <summary>Switches every cell off.</summary>
    public void ClearGrid() => SetGrid(static _ => false, "off");

    /// <summary>Switches every cell on.</summary>
    public void FillGrid() => SetGrid(static _ => true, "on");

    /// <summary>Switches every cell the other way.</summary>
    public void InvertGrid() => SetGrid(static shown => !shown, "the other way");

    /// <summary>
    /// Sets the cells the grid commands act on: every grid cell until a board is recorded, then the
    /// board's slots. Cells of recorded pieces are left as they are.
    /// </summary>
    private void SetGrid(Func<bool, bool> state, string how)
    {
        var container = MonoUtils.instance?.backgroundTilesTransform;
        if (container == null) return;
        bool boardOnly = gameLevel.positions.Length > 0;
        var cells = new List<Tile>();
        if (boardOnly) cells.AddRange(listSlots);
        else
            for (int i = 0; i < container.childCount; i++)
                if (container.GetChild(i).gameObject.GetComponent<Tile>() is { } tile) cells.Add(tile);
        foreach (var cell in cells)
            if (!HasElement(cell)) cell.SetShown(state(cell.isActive));
        Note((boardOnly ? "Every slot of the board that is in no piece" : "Every cell") + " is switched " + how + ".");
        Refresh();
    }

    /// <summary>Takes back the last command.</summary>
    public void Undo()
    {
        if (Busy()) return;
        if (history.Undo(Capture()) is not { } step)
        {
            Note("Nothing to undo.");
            return;
        }
        Restore(step.state);
        Note("Undone: " + step.name + ". Ctrl+Y does it again.");
        Refresh();
    }

    /// <summary>Does the last undone command again.</summary>
    public void Redo()
    {
        if (Busy()) return;
        if (history.Redo(Capture()) is not { } step)
        {
            Note("Nothing to redo.");
            return;
        }
        Restore(step.state);
        Note("Redone: " + step.name + ".");
        Refresh();
    }

    /// <summary>A piece in the tray was picked up: the state before it is kept for the move's undo step.</summary>
    internal void TrayPieceLifted() => trayBefore ??= Capture();

    /// <summary>A piece in the tray lies still again: once none is moving, the move is one step.</summary>
    internal void TrayPieceSettled()
    {
        if (trayBefore == null || tileRegion == null) return;
        foreach (var piece in tileRegion.pieces)
            if (piece.status == Piece.Status.Dragging) return;
        var before = trayBefore;
        trayBefore = null;
        Commit(before, "the piece moved in the tray");
    }

    /// <summary>The state of the maker now.</summary>
    public MakerSnapshot Capture()
    {
        var cells = BoardCells();
        var index = new Dictionary<Tile, int>(cells.Count);
        var shown = new bool[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            index[cells[i]] = i;
            shown[i] = cells[i].isActive;
        }
        var cut = new int[pieces.Count][];
        for (int p = 0; p < pieces.Count; p++)
        {
            cut[p] = new int[pieces[p].Count];
            for (int c = 0; c < pieces[p].Count; c++) cut[p][c] = index.GetValueOrDefault(pieces[p][c], -1);
        }
        var slots = new int[listSlots.Count];
        for (int i = 0; i < listSlots.Count; i++) slots[i] = index.GetValueOrDefault(listSlots[i], -1);
        return new MakerSnapshot(shown, gameLevel.positions, gameLevel.pieces, cut, totalTiles, redundantPiece, slots, TrayText());
    }

    /// <summary>Puts the maker back in a state it had: cells, cut, record and tray.</summary>
    public void Restore(MakerSnapshot state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var cells = BoardCells();
        for (int i = 0; i < cells.Count && i < state.Shown.Length; i++) cells[i].SetShown(state.Shown[i]);
        gameLevel.positions = state.Positions;
        gameLevel.pieces = state.Pieces;
        totalTiles = state.TotalTiles;
        redundantPiece = state.RedundantPiece;
        listSlots.Clear();
        foreach (int i in state.Slots)
            if (i >= 0 && i < cells.Count) listSlots.Add(cells[i]);
        pieces.Clear();
        if (cutMarks != null)
            for (int i = 0; i < cutMarks.childCount; i++) GameObject.Destroy(cutMarks.GetChild(i).gameObject);
        foreach (var indices in state.Cut)
        {
            var piece = new List<Tile>(indices.Length);
            foreach (int i in indices)
                if (i >= 0 && i < cells.Count) piece.Add(cells[i]);
            pieces.Add(piece);
            MarkCut(pieces.Count - 1, piece);
        }
        trayBefore = null;
        if (tileRegion != null && TrayText() != state.Tray)
        {
            tileRegion.ClearPieces();
            if (state.Tray.Length > 0) tileRegion.LoadPieces(new GameLevel("", state.Tray));
        }
    }

    /// <summary>The tray's pieces with the places they lie on now, as a pieces text.</summary>
    private string TrayText()
    {
        var text = new StringBuilder();
        if (tileRegion == null) return "";
        foreach (var piece in tileRegion.pieces)
        {
            var tray = piece.boardPositions.Count > 0 ? piece.boardPositions[0] : piece.bottomPosition;
            AppendPiece(text, piece.defaultPositions, tray, piece.isRedundant);
        }
        return text.ToString();
    }

    private static List<Tile> BoardCells()
    {
        var cells = new List<Tile>();
        var container = MonoUtils.instance?.backgroundTilesTransform;
        if (container == null) return cells;
        for (int i = 0; i < container.childCount; i++)
            if (container.GetChild(i).gameObject.GetComponent<Tile>() is { } tile) cells.Add(tile);
        return cells;
    }

    private int PieceOf(Tile cell)
    {
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].Contains(cell)) return i;
        return -1;
    }
}
