using System.Diagnostics;
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Bench;

/// <summary>
/// The drag step of a six-cell piece on the largest board a level may have, 44 slots spread over
/// 10 columns by 7 rows (the match test against every slot, and the highlight markers shown and
/// parked), alone and as part of a whole headless frame: time and managed bytes per step after
/// warm-up.
/// </summary>
public sealed class DragBenchmark : IBenchmark
{
    public string Name => "drag";

    private const int WarmupSteps = 5000;
    private const int WarmupMilliseconds = 1500;
    private const int MeasuredSteps = 50_000;
    private const int MeasuredFrames = 5000;

    public void Run(TextWriter output)
    {
        string dataRoot = WriteLargestBoard(out int slots);
        string previousData = Application.dataPath;
        Application.dataPath = dataRoot;
        Log.Sink = _ => { };
        PlayerPrefs.Store = new PreferenceStore();
        var host = new HeadlessHost(540, 960, strict: true);
        GameScene.Register(host.world.scenes);
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        host.world.scenes.LoadSceneNow(GameScene.Index);
        host.Step();

        var board = TileRegion.instance ?? throw new InvalidOperationException("The game scene built no board.");
        Piece piece = board.pieces[0];
        foreach (var p in board.pieces)
            if (p.tiles.Count > piece.tiles.Count) piece = p;
        host.Press(piece.tileCenter.transform.position);
        host.StepSeconds(0.1f);

        // The pointer zigzags around the piece's home slot, so the anchor comes near it and goes
        // off the board in turn: some steps fit and show markers, the others park them.
        var home = board.slots[piece.center].transform.position;
        var centre = host.ToScreen(home - piece.beginPosition - piece.upDelta + piece.beginTouchPosition);
        var path = new Vector2[64];
        for (int i = 0; i < path.Length; i++)
        {
            float a = i * MathF.Tau / path.Length;
            path[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 12f : 320f);
        }
        int fits = 0;
        var data = new PointerEventData();
        for (int i = 0; i < path.Length; i++)
        {
            Input.mousePosition = path[i];
            piece.OnDrag(data);
            if (piece.matches.Count == piece.tiles.Count) fits++;
        }
        if (piece.status != Piece.Status.Dragging || fits == 0 || fits == path.Length)
            throw new InvalidOperationException("The drag path should fit on some steps and not on others.");

        var clock = Stopwatch.StartNew();
        int step = 0;
        for (; step < WarmupSteps || clock.ElapsedMilliseconds < WarmupMilliseconds; step++)
        {
            Input.mousePosition = path[step % path.Length];
            piece.OnDrag(data);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = clock.ElapsedTicks;
        for (int i = 0; i < MeasuredSteps; i++, step++)
        {
            Input.mousePosition = path[step % path.Length];
            piece.OnDrag(data);
        }
        double stepMicros = (clock.ElapsedTicks - t0) * 1e6 / Stopwatch.Frequency / MeasuredSteps;
        long stepBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        for (int i = 0; i < 600; i++) host.MoveScreen(path[i % path.Length]);
        var times = new double[MeasuredFrames];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long f0 = clock.ElapsedTicks;
            host.MoveScreen(path[i % path.Length]);
            times[i] = (clock.ElapsedTicks - f0) * 1e6 / Stopwatch.Frequency;
        }
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);

        output.WriteLine($"board: {slots} slots over 10 columns by 7 rows; dragging a piece of {piece.tiles.Count} cells, fitting on {fits} of {path.Length} path points");
        output.WriteLine($"drag step (OnDrag, match test, markers): {stepMicros:F3} us per step, {stepBytes / (double)MeasuredSteps:F2} bytes per step ({stepBytes} over {MeasuredSteps} steps)");
        output.WriteLine($"frame with one drag step: median {times[MeasuredFrames / 2]:F2} us, 99th percentile {times[MeasuredFrames * 99 / 100]:F2} us, {frameBytes / (double)MeasuredFrames:F2} bytes per frame ({frameBytes} over {MeasuredFrames} frames)");
        output.WriteLine($"markers made in all: {MonoUtils.instance!.highlightsTransform!.childCount}");
        Application.dataPath = previousData;
    }

    /// <summary>
    /// Writes a level of 44 slots, the cells of columns 0 to 9 and rows 0 to 6 nearest the middle,
    /// the other 26 cells stones, and a six-cell piece in the middle, into a fresh data folder.
    /// </summary>
    private static string WriteLargestBoard(out int slots)
    {
        var cells = new List<(int col, int row, float distance)>();
        var middle = HexGeometry.GetLocalPosition(4, 3);
        for (int col = 0; col <= 9; col++)
            for (int row = 0; row <= 6; row++)
                cells.Add((col, row, Vector3.Distance(HexGeometry.GetLocalPosition(col, row), middle)));
        cells.Sort((a, b) => a.distance.CompareTo(b.distance));
        var positions = new System.Text.StringBuilder();
        for (int i = 0; i < cells.Count; i++)
            positions.Append(cells[i].col).Append(',').Append(cells[i].row).Append(i < 44 ? "|" : ",x|");
        slots = 44;

        string root = Path.Combine(Path.GetTempPath(), "tessel-drag-bench");
        string file = Path.Combine(root, LevelLibrary.ResourcePath(1, 1));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, new GameLevel(positions.ToString(), "4,3-4,4-5,3-5,4-3,3-3,4-2,2|").ToJson());
        return root;
    }
}
