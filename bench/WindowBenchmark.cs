using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tessel.Desktop;
using Tessel.Platform;
using Image = Tessel.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Tessel.Bench;

/// <summary>
/// The real window under the display: the game on the largest board (world 4, level 68: 44
/// slots, 11 pieces) with its largest piece dragged across the board by script, then left
/// alone; and, in the same run and window size, a bare Raylib-cs loop drawing the same
/// hexagons with raylib's own polygon calls, the two taking turns over a few rounds. Prints the
/// main thread's work per frame (p50, p99: each round's, and their medians over the rounds),
/// managed bytes per frame, the main thread's CPU while idle, and, from fresh processes,
/// the time to the first frame and the peak memory of each, with the game's figures as a ratio
/// of the bare loop's.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    public string Name => "window";

    public const int BenchWorld = 4, BenchLevel = 68;
    private static readonly (int width, int height)[] Sizes = [(540, 960), (1080, 1920), (1920, 1080)];
    private const int StartRuns = 5;
    private const int Rounds = 3;

    public void Run(TextWriter output)
    {
        using (var display = DisplayCheck.Open())
            if (display == null)
            {
                output.WriteLine("skipped: " + DisplayCheck.NoDisplayMessage);
                return;
            }
        string? shots = ShotFolder();
        output.WriteLine($"level: world {BenchWorld}, level {BenchLevel}; {Rounds} rounds of game then bare loop, each {DragScript.MeasuredFrames} frames measured after {DragScript.WarmupFrames} of warm-up, paced at 60 a second");
        foreach (var (w, h) in Sizes)
        {
            // Rounds take turns, so a spell of load from elsewhere on the machine falls on both
            // loops alike; the figures are the medians over the rounds.
            var games = new List<DragScript>();
            var bares = new List<FrameStats>();
            for (int round = 0; round < Rounds; round++)
            {
                var game = DragScript.Measure(w, h, round == 0 ? shots : null);
                games.Add(game);
                bares.Add(BareLoop.Measure(w, h, game.hexagons, DragScript.WarmupFrames, DragScript.MeasuredFrames));
            }
            var first = games[0];
            output.WriteLine($"{w}x{h}: {first.hexagons.Count} hexagons, {first.drawListItems} draw-list items a frame");
            for (int round = 0; round < Rounds; round++)
            {
                var (g, b) = (games[round].frames, bares[round]);
                output.WriteLine($"  round {round + 1}: p50 game {g.P50:F3} ms, bare {b.P50:F3} ms ({g.P50 / b.P50:F2}); p99 game {g.P99:F3} ms, bare {b.P99:F3} ms ({g.P99 / b.P99:F2})");
            }
            double Median(Func<int, double> of) => Enumerable.Range(0, Rounds).Select(of).Order().ElementAt(Rounds / 2);
            output.WriteLine($"  frame work p50, median of the rounds: game {Median(r => games[r].frames.P50):F3} ms, bare {Median(r => bares[r].P50):F3} ms, ratio {Median(r => games[r].frames.P50 / bares[r].P50):F2}");
            output.WriteLine($"  frame work p99, median of the rounds: game {Median(r => games[r].frames.P99):F3} ms, bare {Median(r => bares[r].P99):F3} ms, ratio {Median(r => games[r].frames.P99 / bares[r].P99):F2}");
            output.WriteLine($"  whole process CPU over the measured frames, median of the rounds (GL's rasteriser threads included): game {Median(r => games[r].frames.ProcessCpu) * 100:F0} % of a core, bare {Median(r => bares[r].ProcessCpu) * 100:F0} %");
            output.WriteLine($"  managed bytes per frame: game {games.Max(g => g.frames.BytesPerFrame):F1}, bare {bares.Max(b => b.BytesPerFrame):F1} (the most of any round)");
            output.WriteLine($"  idle for {first.idleSeconds:F1} s: main thread CPU {first.idleMainCpu * 100:F1} % of a core, whole process {first.idleProcessCpu * 100:F1} %, {first.idleFramesDrawn} frames drawn, {first.idleLoops} loop turns");
        }
        foreach (var (w, h) in Sizes)
        {
            var (gameStart, bareStart) = StartProcesses.Measure(w, h, StartRuns);
            output.WriteLine($"{w}x{h} start, median of {StartRuns}: first frame game {gameStart.firstFrame * 1000:F0} ms, bare {bareStart.firstFrame * 1000:F0} ms, ratio {gameStart.firstFrame / bareStart.firstFrame:F2}; "
                + $"peak memory game {gameStart.peakBytes / 1048576.0:F0} MB, bare {bareStart.peakBytes / 1048576.0:F0} MB, ratio {gameStart.peakBytes / (double)bareStart.peakBytes:F2}");
        }
        // The game compiled ahead, against the JIT game and the bare window built both ways.
        NativeStartBenchmark.Compare(output, Sizes[0].width, Sizes[0].height, NativeStartBenchmark.Rounds);
        if (shots != null) output.WriteLine($"screenshots in {shots}");
    }

    /// <summary>"--shots DIR" on the command line asks for the still and mid-drag pictures.</summary>
    private static string? ShotFolder()
    {
        var args = Environment.GetCommandLineArgs();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--shots") return Directory.CreateDirectory(args[i + 1]).FullName;
        return null;
    }
}

/// <summary>Per-frame main-thread times, the bytes allocated over them, and the whole process's CPU over them (cores).</summary>
internal sealed class FrameStats(double[] times, long bytes, double processCpu)
{
    public double ProcessCpu => processCpu;
    public double P50 => Percentile(0.50);
    public double P99 => Percentile(0.99);
    public double BytesPerFrame => bytes / (double)times.Length;

    private double Percentile(double p)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}

/// <summary>One hexagon as the game drew it, in window pixels.</summary>
internal readonly record struct Hexagon(Vector2 center, float radius, RlColor fill, RlColor outline, float outlineWidth);

/// <summary>Drives the real game window: settle, press the largest piece, sweep it over the board, let go, stay idle.</summary>
internal sealed class DragScript : IFrameDriver
{
    public const int WarmupFrames = 180;
    public const int MeasuredFrames = 600;
    private const int SettleFrames = 60, LiftFrames = 20, DropFrames = 90;
    private const double IdleSeconds = 3.0;

    private readonly int width, height;
    private readonly string? shots;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double[] times = new double[MeasuredFrames];
    private long bytesBefore, bytesAfter;
    private (double cpu, double wall) cpuBefore;
    private int pressFrame = -1, measureFrom = -1, releaseFrame = -1, idleFrom = -1;
    private double idleStart, idleMainCpuStart, idleProcessCpuStart;
    private Vector2 low, high, last;
    private System.Threading.Timer? idleTimer;

    public readonly List<Hexagon> hexagons = new();
    public int drawListItems;
    public double idleSeconds, idleMainCpu, idleProcessCpu;
    public int idleFramesDrawn, idleLoops;
    public FrameStats frames = null!;

    /// <summary>Wakes the window's loop from another thread; set by the window.</summary>
    public Action? wake;

    private DragScript(int width, int height, string? shots)
    {
        this.width = width;
        this.height = height;
        this.shots = shots;
    }

    public static DragScript Measure(int width, int height, string? shots)
    {
        string data = Directory.CreateTempSubdirectory("tessel-window-bench-").FullName;
        var previousSink = Log.Sink;
        Log.Sink = _ => { };
        try
        {
            Application.persistentDataPath = data;
            PlayerPrefs.Store = new PreferenceStore();
            var script = new DragScript(width, height, shots);
            var window = new GameWindow(new DesktopOptions { Width = width, Height = height }, script);
            script.wake = window.Wake;
            int status = window.Run(world =>
            {
                GameScene.Register(world.scenes);
                GameState.chosenWorld = WindowBenchmark.BenchWorld;
                GameState.chosenLevel = WindowBenchmark.BenchLevel;
                world.scenes.LoadSceneNow(GameScene.Index);
            });
            if (status != 0) throw new InvalidOperationException("The game window failed.");
            if (script.frames == null) throw new InvalidOperationException("The drag was never measured.");
            return script;
        }
        finally
        {
            Log.Sink = previousSink;
            Directory.Delete(data, recursive: true);
        }
    }

    public bool Busy => idleFrom < 0;

    public bool BeforeFrame(int frame)
    {
        if (frame == SettleFrames) Press();
        if (pressFrame >= 0 && frame > pressFrame + LiftFrames && releaseFrame < 0)
        {
            int k = frame - pressFrame - LiftFrames;
            if (k == WarmupFrames)
            {
                measureFrom = frame;
                cpuBefore = ProcessCpu.Now(clock);
                bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            }
            if (k == WarmupFrames + MeasuredFrames)
            {
                bytesAfter = GC.GetAllocatedBytesForCurrentThread();
                frames = new FrameStats(times, bytesAfter - bytesBefore, ProcessCpu.Since(cpuBefore, clock));
                releaseFrame = frame;
                // Let go off the board, so the piece flies back to the tray.
                Input.PostPointerUp(last);
            }
            else
            {
                last = PathPoint(k);
                Input.PostPointerMove(last);
            }
        }
        if (releaseFrame >= 0 && frame == releaseFrame + DropFrames)
        {
            idleFrom = frame;
            idleStart = clock.Elapsed.TotalSeconds;
            idleMainCpuStart = ThreadCpu.MainThreadSeconds();
            idleProcessCpuStart = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            // The window may be waiting for input: something must wake it when the time is up, and
            // again if a wake is lost, or the run hangs for ever. The timer is kept in a field: one
            // only a local refers to may be collected before it fires.
            idleTimer = new System.Threading.Timer(_ => wake?.Invoke(), null, TimeSpan.FromSeconds(IdleSeconds), TimeSpan.FromSeconds(0.5));
        }
        if (idleFrom >= 0 && frame > idleFrom)
        {
            idleLoops++;
            double now = clock.Elapsed.TotalSeconds;
            if (now - idleStart >= IdleSeconds)
            {
                idleSeconds = now - idleStart;
                idleMainCpu = (ThreadCpu.MainThreadSeconds() - idleMainCpuStart) / idleSeconds;
                idleProcessCpu = (Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - idleProcessCpuStart) / idleSeconds;
                idleTimer?.Dispose();
                return false;
            }
        }
        return true;
    }

    public string? ScreenshotPath(int frame)
    {
        if (shots == null) return null;
        if (frame == SettleFrames - 1) return Path.Combine(shots, $"still-{width}x{height}.png");
        if (pressFrame >= 0 && frame == pressFrame + LiftFrames + WarmupFrames / 2) return Path.Combine(shots, $"drag-{width}x{height}.png");
        return null;
    }

    public void AfterFrame(int frame, double workMilliseconds, bool drawn)
    {
        if (measureFrom >= 0 && frame >= measureFrom && frame < measureFrom + MeasuredFrames) times[frame - measureFrom] = workMilliseconds;
        if (pressFrame >= 0 && frame == pressFrame + LiftFrames + WarmupFrames / 2) CaptureHexagons();
        if (idleFrom >= 0 && frame > idleFrom && drawn) idleFramesDrawn++;
    }

    private void Press()
    {
        var board = TileRegion.instance ?? throw new InvalidOperationException("The game scene built no board.");
        var camera = Camera.main!;
        Piece piece = board.pieces[0];
        foreach (var p in board.pieces)
            if (p.tiles.Count > piece.tiles.Count) piece = p;
        low = new Vector2(float.MaxValue);
        high = new Vector2(float.MinValue);
        foreach (var slot in board.slots.Values)
        {
            var s = camera.WorldToScreenPoint(slot.transform.position);
            low = Vector2.Min(low, s);
            high = Vector2.Max(high, s);
        }
        last = camera.WorldToScreenPoint(piece.tileCenter.transform.position);
        Input.PostPointerDown(last);
        pressFrame = SettleFrames;
    }

    /// <summary>A sweep back and forth over the board's slots, slower across than up and down.</summary>
    private Vector2 PathPoint(int k)
    {
        static float Triangle(float t) => 1f - MathF.Abs(1f - 2f * (t - MathF.Floor(t)));
        float x = Triangle(k / 240f), y = Triangle(k / 70f + 0.5f);
        return new Vector2(low.X + (high.X - low.X) * x, low.Y + (high.Y - low.Y) * y);
    }

    private void CaptureHexagons()
    {
        var list = new DrawList(copyUnchanged: false);
        list.Build(World.Current);
        drawListItems = list.Count;
        var map = new ScreenMapping(Camera.main!, width, height);
        foreach (var item in list.Items)
        {
            if (item.kind != DrawKind.Image || item.image?.sprite is not { shape: SpriteShape.Hexagon } sprite) continue;
            var r = map.Rect(item.rect);
            var outline = sprite.outline.WithAlpha(sprite.outline.a * item.color.a);
            hexagons.Add(new Hexagon(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Width / 2,
                ShapePainter.ToRl(item.color), ShapePainter.ToRl(outline), sprite.outlineWidth * item.scale * map.PixelsPerUnit));
        }
    }
}

/// <summary>A bare Raylib-cs window drawing the game's hexagons with raylib's polygon calls, the last piece's worth moving.</summary>
internal static class BareLoop
{
    public static FrameStats Measure(int width, int height, IReadOnlyList<Hexagon> hexagons, int warmup, int measured)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Tessel bare loop");
        Raylib.SetTargetFPS(60);
        var times = new double[measured];
        var clock = Stopwatch.StartNew();
        long bytes = 0;
        (double cpu, double wall) cpuBefore = default;
        for (int frame = 0; frame < warmup + measured; frame++)
        {
            if (frame == warmup)
            {
                cpuBefore = ProcessCpu.Now(clock);
                bytes = GC.GetAllocatedBytesForCurrentThread();
            }
            long t0 = clock.ElapsedTicks;
            DrawFrame(hexagons, frame);
            if (frame >= warmup) times[frame - warmup] = (clock.ElapsedTicks - t0) * 1000.0 / Stopwatch.Frequency;
            Raylib.EndDrawing();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var cpu = ProcessCpu.Since(cpuBefore, clock);
        Raylib.CloseWindow();
        return new FrameStats(times, bytes, cpu);
    }

    /// <summary>One frame up to the point where its drawing has reached GL, before the swap.</summary>
    public static void DrawFrame(IReadOnlyList<Hexagon> hexagons, int frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(30, 33, 43, 255));
        var shift = new Vector2(MathF.Sin(frame * 0.05f) * 40f, MathF.Cos(frame * 0.03f) * 40f);
        int moving = Math.Max(0, hexagons.Count - 6);
        for (int i = 0; i < hexagons.Count; i++)
        {
            var h = hexagons[i];
            var c = i >= moving ? h.center + shift : h.center;
            Raylib.DrawPoly(c, 6, h.radius, 0f, h.fill);
            if (h.outline.A > 0 && h.outlineWidth > 0) Raylib.DrawPolyLinesEx(c, 6, h.radius, 0f, h.outlineWidth, h.outline);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The bare window started as a process of its own, to time its start: a grid of 300 hexagons.</summary>
    public static int RunAlone(int width, int height, int frames)
    {
        using var display = DisplayCheck.Open();
        if (display == null) return 1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Tessel bare loop");
        Raylib.SetTargetFPS(60);
        var hexagons = new List<Hexagon>();
        for (int i = 0; i < 300; i++)
            hexagons.Add(new Hexagon(new Vector2(30 + (i % 15) * 34, 40 + (i / 15) * 40), 20f, new RlColor(80, 160, 220, 255), new RlColor(60, 60, 80, 255), 3f));
        for (int frame = 0; frame < frames; frame++)
        {
            DrawFrame(hexagons, frame);
            Raylib.EndDrawing();
            if (frame == 0) Console.WriteLine(GameWindow.FirstFrameLine);
        }
        Raylib.CloseWindow();
        return 0;
    }
}

/// <summary>Times fresh processes from their start to their first frame and follows their peak resident memory.</summary>
internal static class StartProcesses
{
    public readonly record struct Start(double firstFrame, long peakBytes);

    public static (Start game, Start bare) Measure(int width, int height, int runs) =>
        Measure(Path.Combine(AppContext.BaseDirectory, "Tessel.Desktop.dll"),
            ["--world", $"{WindowBenchmark.BenchWorld}", "--level", $"{WindowBenchmark.BenchLevel}"], width, height, runs);

    /// <summary>The game at <paramref name="gameDll"/> started with <paramref name="gameArguments"/>, alternating with the bare window.</summary>
    public static (Start game, Start bare) Measure(string gameDll, string[] gameArguments, int width, int height, int runs)
    {
        var game = new List<Start>();
        var bare = new List<Start>();
        string data = Directory.CreateTempSubdirectory("tessel-start-bench-").FullName;
        string size = $"{width}x{height}";
        try
        {
            for (int i = 0; i < runs; i++)
            {
                game.Add(Run(gameDll, [.. gameArguments, "--size", size, "--frames", "3", "--data-dir", data]));
                bare.Add(Run(Path.Combine(AppContext.BaseDirectory, "Tessel.Bench.dll"), ["--bare-window", size, "3"]));
            }
        }
        finally { Directory.Delete(data, recursive: true); }
        return (Median(game), Median(bare));
    }

    private static Start Median(List<Start> runs)
    {
        var frames = runs.Select(r => r.firstFrame).Order().ToList();
        var peaks = runs.Select(r => r.peakBytes).Order().ToList();
        return new Start(frames[frames.Count / 2], peaks[peaks.Count / 2]);
    }

    /// <summary>One fresh start of <paramref name="dll"/> under dotnet, or of a native executable (any other name) on its own.</summary>
    public static Start Run(string dll, string[] arguments)
    {
        bool managed = dll.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(managed ? Environment.ProcessPath ?? "dotnet" : dll)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (managed && !Path.GetFileNameWithoutExtension(info.FileName).Equals("dotnet", StringComparison.Ordinal)) info.FileName = "dotnet";
        if (managed) info.ArgumentList.Add(dll);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        double firstFrame = -1;
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == GameWindow.FirstFrameLine && firstFrame < 0) firstFrame = clock.Elapsed.TotalSeconds;
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        while (!process.HasExited)
        {
            peak = Math.Max(peak, PeakResident(process.Id));
            Thread.Sleep(2);
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || firstFrame < 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', arguments)} did not draw a first frame (exit {process.ExitCode}).");
        return new Start(firstFrame, peak);
    }

    /// <summary>The process's peak resident set so far (VmHWM), 0 once it is gone.</summary>
    private static long PeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }
}

/// <summary>The whole process's CPU (GL's rasteriser threads included) over a stretch of wall-clock time.</summary>
internal static class ProcessCpu
{
    public static (double cpu, double wall) Now(Stopwatch clock)
    {
        using var process = Process.GetCurrentProcess();
        return (process.TotalProcessorTime.TotalSeconds, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Cores kept busy on average since <paramref name="start"/>.</summary>
    public static double Since((double cpu, double wall) start, Stopwatch clock)
    {
        var (cpu, wall) = Now(clock);
        return wall > start.wall ? (cpu - start.cpu) / (wall - start.wall) : 0;
    }
}

/// <summary>CPU time of the calling thread, read from the kernel's per-thread statistics.</summary>
internal static class ThreadCpu
{
    public static double MainThreadSeconds()
    {
        // Fields 14 and 15 (user and system time, in clock ticks of 1/100 s) follow the command name in parentheses.
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }
}
