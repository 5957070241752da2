using System.Diagnostics;
using System.Numerics;
using Tessel.Platform;

namespace Tessel.Bench;

/// <summary>
/// The game scene on the largest level (world 4, level 80) as it is played: its music streaming
/// from the persistent object, a hint pulsing, the top bar's buttons, and one piece dragged round
/// in circles over the board. Time per frame and managed bytes allocated per frame.
/// </summary>
public sealed class GameSceneBenchmark : IBenchmark
{
    public string Name => "game";

    private const int WarmupFrames = 600;
    private const int MeasuredFrames = 2000;

    public void Run(TextWriter output)
    {
        PlayerPrefs.Store = new PreferenceStore();
        var host = new HeadlessHost(540, 960, strict: true);
        GameScene.Register(host.world.scenes);
        GameState.chosenWorld = 4;
        GameState.chosenLevel = 80;
        host.world.scenes.LoadSceneNow(GameScene.Index);
        host.Step();
        MainController.instance!.ShowHint();
        host.StepSeconds(1f);
        var music = Music.instance!.audioSource!;
        var piece = TileRegion.instance!.pieces[^1];
        var start = host.ToScreen(piece.tileCenter.transform.position);
        Input.PostPointerDown(start);
        host.Step();

        int frame = 0;
        var clock = Stopwatch.StartNew();
        for (; frame < WarmupFrames || clock.ElapsedMilliseconds < 1500; frame++) Frame(host, start, frame);
        if (piece.status != Piece.Status.Dragging || !music.isPlaying || TileRegion.instance.hintPieces.Count != 1)
            throw new InvalidOperationException("The scene is not being played as measured: no drag, no music or no hint.");

        var times = new double[MeasuredFrames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++, frame++)
        {
            long t0 = clock.ElapsedTicks;
            Frame(host, start, frame);
            times[i] = (clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        output.WriteLine($"scene: world 4, level 80 ({TileRegion.instance.slots.Count} slots), music playing, a hint pulsing, one piece dragged; {MeasuredFrames} frames after {frame - MeasuredFrames} of warm-up");
        output.WriteLine($"time per frame: median {times[MeasuredFrames / 2]:F4} ms, 99th percentile {times[MeasuredFrames * 99 / 100]:F4} ms");
        output.WriteLine($"managed bytes allocated per frame: {allocated / (double)MeasuredFrames:F1} ({allocated} in all)");
    }

    /// <summary>One frame of the drag: the pointer goes round a circle over the board.</summary>
    private static void Frame(HeadlessHost host, Vector2 start, int frame)
    {
        float angle = frame * 0.05f;
        Input.PostPointerMove(start + new Vector2(MathF.Cos(angle) * 120f - 120f, MathF.Sin(angle) * 120f + 300f));
        host.Step();
        host.Draw();
    }
}
