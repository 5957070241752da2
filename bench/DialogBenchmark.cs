/*
 * Measures what the pause dialog costs in a headless host, driving it through the scene's
 * DialogController. Run warms up with 20 open-close cycles, times 200 more, then samples frames
 * with the dialog open and again after it has closed. Cycle and the idle samples share one loop
 * that steps and draws the host and returns time and bytes. The byte counter is per thread, so
 * only allocations on the calling thread show up.
 */
using System.Diagnostics;
using Tessel.Platform;

namespace Tessel.Bench;

/// <summary>
/// The showcase with the pause dialog: the cost of opening and closing it, and time and managed
/// bytes per frame (step and draw list) while it stands open and idle, and after it has closed.
/// </summary>
public sealed class DialogBenchmark : IBenchmark
{
    public string Name => "dialog";

    private const int Cycles = 200;
    private const int MeasuredFrames = 2000;

    public void Run(TextWriter output)
    {
        var host = new HeadlessHost(540, 960, strict: true);
        ShowcaseScene.Register(host.world.scenes);
        host.world.scenes.LoadSceneNow(ShowcaseScene.Name);
        host.Step();
        var controller = DialogController.instance ?? throw new InvalidOperationException("The showcase has no dialog controller.");

        // Warm up, then time whole open-show-close cycles (the frames the show animation takes included).
        for (int i = 0; i < 20; i++) Cycle(host, controller);
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Cycles; i++) Cycle(host, controller);
        long cycleBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double cycleMs = clock.Elapsed.TotalMilliseconds / Cycles;

        controller.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        // The result is dropped: these 60 frames keep the opening, which a cycle gives 18 frames,
        // out of the idle figure that follows.
        Frames(host, 60);
        var (openMs, openBytes) = Frames(host, MeasuredFrames);
        int openItems = host.drawList.Count;
        controller.CloseCurrentDialog();
        Frames(host, 60);
        var (closedMs, closedBytes) = Frames(host, MeasuredFrames);

        output.WriteLine($"scene: the showcase's engine page, the pause dialog over it; {MeasuredFrames} frames measured in each state");
        output.WriteLine($"open, show for {DialogTemplates.ShowSeconds + 0.05f:F2} s and close: {cycleMs:F3} ms a cycle (frames included), {cycleBytes / (double)Cycles:F0} managed bytes a cycle");
        output.WriteLine($"dialog open and idle: {openMs:F4} ms a frame, {openBytes / (double)MeasuredFrames:F1} managed bytes a frame ({openBytes} in all), {openItems} draw items");
        output.WriteLine($"after closing: {closedMs:F4} ms a frame, {closedBytes / (double)MeasuredFrames:F1} managed bytes a frame ({closedBytes} in all)");
    }

    private static void Cycle(HeadlessHost host, DialogController controller)
    {
        controller.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        // The report prints the showing time as ShowSeconds + 0.05 s, while the 18 frames here are
        // a fixed number, so a change to one must be matched in the other.
        Frames(host, 18);
        controller.CloseCurrentDialog();
        Frames(host, 1);
    }

    private static (double msPerFrame, long bytes) Frames(HeadlessHost host, int frames)
    {
        // Created before the byte baseline is read, so the Stopwatch object is not in this
        // method's own count. The frame count must be positive, as it is the divisor.
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            host.Draw();
        }
        return (clock.Elapsed.TotalMilliseconds / frames, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
