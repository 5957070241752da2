/*
 * Runs the real game window through scripted cases and compares its main-thread work per frame
 * with a bare raylib loop that replays the same draw lists. For the board, levels and dialog
 * cases, CaseScript opens the window, posts input before a frame and collects timings and draw
 * lists after it; BareReplay then opens a window of its own and draws the recording. The rest and
 * chain cases use the same script but yield a CPU share and a check of first frames. Runs must
 * follow one another, since they change process-wide state such as the log sink, the game state
 * and HOME.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessel.Desktop;
using Tessel.Platform;
using Image = Tessel.Platform.Image;
using RlColor = Raylib_cs.Color;

namespace Tessel.Bench;

/// <summary>
/// The real window in the cases where drawing costs most: a drag on the largest board, the level
/// screen of a new world while its pages glide, and the pause dialog opening over the board, each
/// against a bare Raylib-cs loop that draws the same picture (the game's own draw list of every
/// measured frame, recorded and replayed with raylib's shape, polygon and text calls, what lies
/// outside its clip left out), rounds interleaved; then the main thread at rest with the music
/// playing on a null sound device, and whether the first drawn frame of each scene is complete.
/// Every window run has a time limit, and so has the whole benchmark.
/// </summary>
public sealed class DrawCasesBenchmark : IBenchmark
{
    public string Name => "cases";

    private static readonly (int width, int height)[] Sizes = [(540, 960), (1920, 1080)];
    /// <summary>
    /// Kept odd so that the median is a real middle value: 3 / 2 = 1 picks the second of three
    /// sorted rounds.
    /// </summary>
    private const int Rounds = 3;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(25);

    public void Run(TextWriter output)
    {
        // The check's display is disposed at the end of this block, before a game window opens.
        // Without a display the method returns before the watchdog is started.
        using (var display = DisplayCheck.Open())
            if (display == null)
            {
                output.WriteLine("skipped: " + DisplayCheck.NoDisplayMessage);
                return;
            }
        // A window that never wakes again must not hold the machine for ever.
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(Limit);
            Console.Error.WriteLine($"The cases benchmark ran past {Limit.TotalMinutes:F0} minutes and was stopped.");
            // CaseScript tests its own limit in BeforeFrame, which needs a loop that still turns.
            // Ending the process from this thread works even when the main thread is stuck.
            Environment.Exit(3);
        }) { IsBackground = true };
        // As a background thread, the sleeping watchdog does not keep the process alive once the
        // work is done.
        watchdog.Start();

        string? shots = ShotFolder();
        string? only = Option("--case");
        output.WriteLine($"{Rounds} rounds of game then bare loop per case, {CaseScript.MeasuredFrames} drawn frames measured after {CaseScript.WarmupFrames} of warm-up; main-thread work per frame up to the hand-over to GL");
        foreach (var (w, h) in Sizes)
            foreach (var kind in new[] { Case.Board, Case.Levels, Case.Dialog })
            {
                // These three cases are matched by enum name, ignoring case; rest and chain are
                // compared further down with lower-case words.
                if (only != null && !only.Equals(kind.ToString(), StringComparison.OrdinalIgnoreCase)) continue;
                var games = new List<CaseScript>();
                var bares = new List<FrameStats>();
                for (int round = 0; round < Rounds; round++)
                {
                    // Pictures are taken in the first round only: their names hold the case and
                    // size but not the round, so later rounds would write over them.
                    var game = CaseScript.Run(kind, w, h, round == 0 ? shots : null);
                    games.Add(game);
                    // The bare loop replays the recording of the same round, so games[r] and
                    // bares[r] form a pair that can be divided.
                    bares.Add(BareReplay.Measure(w, h, game.recorded));
                }
                // For the ratio this takes the median of the per-round ratios, not the ratio of
                // two medians: rounds of 1.20, 1.50 and 1.30 sort to 1.20, 1.30, 1.50 and give
                // 1.30.
                double Median(Func<int, double> of) => Enumerable.Range(0, Rounds).Select(of).Order().ElementAt(Rounds / 2);
                string Spread(Func<int, double> of) => string.Join("/", Enumerable.Range(0, Rounds).Select(r => of(r).ToString("F2")));
                var g0 = games[0];
                output.WriteLine($"{w}x{h} {kind}: {g0.recorded.ItemsPerFrame:F0} draw-list items a frame; game {g0.vertices:F0} vertices, {g0.drawCalls:F0} draw calls a frame (median)");
                output.WriteLine($"  p50 game {Median(r => games[r].frames.P50):F3} ms, bare {Median(r => bares[r].P50):F3} ms, ratio {Median(r => games[r].frames.P50 / bares[r].P50):F2} (rounds {Spread(r => games[r].frames.P50 / bares[r].P50)})");
                output.WriteLine($"  p99 game {Median(r => games[r].frames.P99):F3} ms, bare {Median(r => bares[r].P99):F3} ms, ratio {Median(r => games[r].frames.P99 / bares[r].P99):F2} (rounds {Spread(r => games[r].frames.P99 / bares[r].P99)})");
                // Bytes are reported from the worst round, so an allocation that shows up in a
                // single round is not hidden by a median.
                output.WriteLine($"  managed bytes per frame: game {games.Max(g => g.frames.BytesPerFrame):F1}, bare {bares.Max(b => b.BytesPerFrame):F1}");
            }
        foreach (var (w, h) in Sizes)
        {
            // Leaves the loop at once when another case was asked for; with no --case option the
            // rest case runs at both sizes.
            if (only is not (null or "rest")) break;
            var rest = CaseScript.Run(Case.Rest, w, h, shots);
            output.WriteLine($"{w}x{h} at rest with music (null sound device): main thread {rest.restCpu * 100:F2} % of a core over {rest.restSeconds:F1} s, {rest.restTurns / rest.restSeconds:F1} loop turns a second, {rest.restDrawn} frames drawn");
        }
        if (only is null or "chain")
            foreach (var line in CaseScript.Run(Case.Chain, Sizes[0].width, Sizes[0].height, null).firstFrames) output.WriteLine("first frame " + line);
        if (shots != null) output.WriteLine($"screenshots in {shots}");
    }

    /// <summary>
    /// Creates the folder if it is missing and returns its full path. Without --shots the result is
    /// null, which turns screenshots off throughout.
    /// </summary>
    private static string? ShotFolder() => Option("--shots") is { } folder ? Directory.CreateDirectory(folder).FullName : null;

    /// <summary>The value after <paramref name="name"/> on the command line ("--case board" runs that case alone), or null.</summary>
    private static string? Option(string name)
    {
        var args = Environment.GetCommandLineArgs();
        // Stopping one short of the end means a name given as the last argument, with no value
        // after it, yields null. The first match wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }
}

/// <summary>
/// Board, Levels and Dialog are compared with the bare loop and must end with frame statistics;
/// Rest and Chain fill other fields of CaseScript and leave frames null.
/// </summary>
internal enum Case { Board, Levels, Dialog, Rest, Chain }

/// <summary>The measured frames' draw lists in window pixels, for the bare loop to draw again.</summary>
internal sealed class RecordedFrames
{
    /// <summary>
    /// The items of all recorded frames lie in one flat list, and each entry of frames marks a
    /// slice of it: frames of 40 and 38 items give (0, 40) and (40, 38).
    /// </summary>
    public readonly List<BareItem> items = new();
    public readonly List<(int start, int count)> frames = new();
    public double ItemsPerFrame => frames.Count == 0 ? 0 : items.Count / (double)frames.Count;

    /// <summary>
    /// Split lines by text, so a label that stays on screen shares one array across frames and the
    /// bare loop has no strings to split while it is being timed.
    /// </summary>
    private readonly Dictionary<string, string[]> split = new();

    private string[]? Lines(string? text)
    {
        // Null lines make the replay skip the text item.
        if (string.IsNullOrEmpty(text)) return null;
        if (!split.TryGetValue(text, out var lines)) split[text] = lines = text.Split('\n');
        return lines;
    }

    public void Add(DrawList list, int width, int height)
    {
        var camera = Camera.main;
        // Without a camera no frame is added, so the replay takes its length from frames.Count and
        // not from MeasuredFrames.
        if (camera == null) return;
        var map = new ScreenMapping(camera, width, height);
        int start = items.Count;
        foreach (var item in list.Items)
        {
            // Fields not set below keep their defaults. In particular fill stays 0 without an
            // image, which is harmless to clips and text because Draw deals with those before it
            // tests fill.
            var b = new BareItem { kind = item.kind, r = map.Rect(item.rect), color = ShapePainter.ToRl(item.color) };
            if (item.image is { } image)
            {
                // Turns sprite measures into window pixels; outline width and corner radius use
                // it, so the replay needs no camera.
                float px = item.scale * map.PixelsPerUnit;
                var sprite = image.sprite;
                b.shape = sprite?.shape ?? SpriteShape.Rectangle;
                b.icon = sprite?.icon ?? Icon.None;
                b.picture = sprite?.picture != null || sprite?.texturePath != null;
                // The outline fades with its image: an outline alpha of 0.8 on an item of alpha
                // 0.5 becomes 0.4. With no sprite it is clear, and Draw then leaves the outline
                // out.
                b.outline = ShapePainter.ToRl(sprite == null ? Tessel.Platform.Color.clear : sprite.outline.WithAlpha(sprite.outline.a * item.color.a));
                b.outlinePixels = (sprite?.outlineWidth ?? 0f) * px;
                b.bevel = sprite?.bevel ?? 0f;
                b.cornerPixels = (sprite?.cornerRadius ?? 0f) * px;
                b.fill = image.fillAmount;
                b.method = image.fillMethod;
            }
            if (item.text is { } text)
            {
                b.lines = Lines(text.text);
                b.bold = text.bold;
                b.pixelSize = text.fontSize * item.scale * map.PixelsPerUnit;
                b.alignment = text.alignment;
            }
            items.Add(b);
        }
        frames.Add((start, items.Count - start));
    }
}

/// <summary>
/// A struct, so the recording keeps its items inline in the list instead of as thousands of small
/// objects. All lengths are window pixels; for a clip item the rectangle is the clip area.
/// </summary>
internal struct BareItem
{
    public DrawKind kind;
    public Rectangle r;
    public RlColor color, outline;
    public SpriteShape shape;
    public Icon icon;
    public bool picture, bold;
    public float outlinePixels, bevel, cornerPixels, fill, pixelSize;
    public FillMethod method;
    public TextAlignment alignment;
    public string[]? lines;
}

/// <summary>Drives the game window through one case and measures it.</summary>
internal sealed class CaseScript : IFrameDriver
{
    /// <summary>
    /// Both count drawn frames that Measured accepts, not loop turns. Dialog accepts 16 of each 45,
    /// so 90 + 300 = 390 of them take 24 full cycles and 6 frames more, ending at frame 60 + 24 *
    /// 45 + 5 = 1145 if all are drawn and none is a screenshot.
    /// </summary>
    public const int WarmupFrames = 90, MeasuredFrames = 300;
    private const int SettleFrames = 60, DialogCycle = 45, DialogOpening = 16, PageTurn = 36;
    private const double RestSeconds = 4.0, RestSettle = 2.0;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    private readonly Case kind;
    private readonly int width, height;
    private readonly string? shots;
    /// <summary>
    /// Starts when the script is constructed, before the window runs, so the run limit and the
    /// settling time of the rest case include the start-up.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// These lists get their full capacity up front: growing them during the measurement would add
    /// the bench's own bytes to the game's.
    /// </summary>
    private readonly List<double> times = new(MeasuredFrames);
    private readonly List<int> vertexCounts = new(MeasuredFrames), callCounts = new(MeasuredFrames);
    private readonly DrawList copy = new(copyUnchanged: false);
    private Action? wake;
    private System.Threading.Timer? ticker;
    private long bytesBefore;
    /// <summary>
    /// A value of -1 means not yet: no press has been posted, or no screenshot has been taken.
    /// </summary>
    private int pressFrame = -1, drawnSincePress, shotFrame = -1;
    private bool measuring, done;
    private Vector2 low, high, last;
    private double restStart = -1, restCpuStart;
    private SceneDefinition? shownScene;
    private int chainStep, settledAt = -1;
    private string? firstName;
    private HashSet<string> firstShown = new();

    public readonly RecordedFrames recorded = new();
    public FrameStats frames = null!;
    public double vertices, drawCalls;
    public double restCpu, restSeconds;
    public int restTurns, restDrawn;
    public readonly List<string> firstFrames = new();
    public bool timedOut;

    /// <summary>The renderer's last frame, read after each frame; set by the window.</summary>
    public Func<(int vertices, int drawCalls)>? lastFrame;

    private CaseScript(Case kind, int width, int height, string? shots) => (this.kind, this.width, this.height, this.shots) = (kind, width, height, shots);

    public static CaseScript Run(Case kind, int width, int height, string? shots)
    {
        // A fresh folder keeps the run apart from the player's stored data. In the rest case it
        // also holds the sound configuration, and it is deleted when the run ends.
        string data = Directory.CreateTempSubdirectory("tessel-cases-bench-").FullName;
        var previousSink = Log.Sink;
        Log.Sink = _ => { };
        // Set up before the window is created, so that sound opened by it finds HOME already
        // pointing at the folder.
        using var sound = kind == Case.Rest ? NullSoundDevice.In(data) : null;
        try
        {
            Application.persistentDataPath = data;
            PlayerPrefs.Store = new PreferenceStore();
            var script = new CaseScript(kind, width, height, shots);
            var window = new GameWindow(new DesktopOptions { Width = width, Height = height }, script);
            // The window takes the script in its constructor and the script needs the window back,
            // so these links are made between construction and window.Run.
            script.wake = window.Wake;
            script.lastFrame = () => window.LastFrame;
            // A window waiting for input wakes now and then, so the time limit is seen.
            script.ticker = new System.Threading.Timer(_ => script.wake?.Invoke(), null, 1000, 1000);
            // Blocks until the window's loop ends. The callback chooses the first scene, with
            // GameState set before the load; Board and Dialog both use the default branch and its
            // benchmark level.
            int status = window.Run(world =>
            {
                GameScenes.Register(world.scenes);
                switch (kind)
                {
                    case Case.Levels:
                        GameState.chosenWorld = 1;
                        world.scenes.LoadSceneNow(SceneIndex.LEVELS);
                        break;
                    case Case.Rest:
                    case Case.Chain:
                        world.scenes.LoadSceneNow(SceneIndex.HOME);
                        break;
                    default:
                        GameState.chosenWorld = WindowBenchmark.BenchWorld;
                        GameState.chosenLevel = WindowBenchmark.BenchLevel;
                        world.scenes.LoadSceneNow(GameScene.Index);
                        break;
                }
            });
            script.ticker.Dispose();
            if (status != 0) throw new InvalidOperationException("The game window failed.");
            if (script.timedOut) throw new TimeoutException($"The {kind} case at {width}x{height} did not finish within {RunLimit.TotalSeconds:F0} s.");
            // The whole or-pattern is tested first and then joined with the null check. A null
            // frames here means the window closed before 300 frames had been measured.
            if (kind is Case.Board or Case.Levels or Case.Dialog && script.frames == null) throw new InvalidOperationException($"The {kind} case measured nothing.");
            return script;
        }
        finally
        {
            Log.Sink = previousSink;
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Only the rest case reports that it is not busy, since it measures a loop with nothing to do.
    /// </summary>
    public bool Busy => kind != Case.Rest;

    public bool BeforeFrame(int frame)
    {
        // Returning false ends the run. AfterFrame only sets done, so the loop stops at the start
        // of the next turn.
        if (done) return false;
        if (clock.Elapsed > RunLimit)
        {
            timedOut = true;
            return false;
        }
        switch (kind)
        {
            case Case.Board:
                // The press falls on frame 60 and the moves start on frame 61 with PathPoint(1),
                // so press and first move are not in the same frame.
                if (frame == SettleFrames) Press();
                if (pressFrame >= 0 && frame > pressFrame)
                {
                    last = PathPoint(frame - pressFrame);
                    Input.PostPointerMove(last);
                }
                break;
            case Case.Levels:
                // Frames 60, 96 and 132 send Right, frames 168, 204 and 240 send Left, and frame
                // 276 starts over. The 36 frames between keys are the time each glide is given.
                if (frame >= SettleFrames && (frame - SettleFrames) % PageTurn == 0)
                {
                    // Three pages on, three back, over and over.
                    int turn = (frame - SettleFrames) / PageTurn % 6;
                    var key = turn < 3 ? Key.Right : Key.Left;
                    // Down and up are posted together, so each turn is one tap and no key stays
                    // held into the next.
                    Input.PostKeyDown(key);
                    Input.PostKeyUp(key);
                }
                break;
            case Case.Dialog:
                if (frame >= SettleFrames)
                {
                    // The place in the 45-frame cycle: the dialog opens at 0 (frame 60), closes at
                    // 30 (frame 90) and opens again at frame 105, which leaves 15 frames for the
                    // closing.
                    int k = (frame - SettleFrames) % DialogCycle;
                    if (k == 0) DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
                    if (k == DialogCycle - 15) DialogController.instance?.CloseCurrentDialog();
                }
                break;
            case Case.Rest:
                // Counts loop turns whether or not they draw; Rest sets it back to zero when its
                // measuring starts.
                restTurns++;
                break;
            case Case.Chain:
                Chain(frame);
                break;
        }
        return true;
    }

    public string? ScreenshotPath(int frame)
    {
        // Null means no picture for this frame. The frames are picked around the script's events:
        // in the dialog case 68 falls within the measured opening, and 85 lies after it but before
        // the close at 90.
        if (shots == null) return null;
        string? name = kind switch
        {
            Case.Board when frame == SettleFrames - 1 => "board-still",
            Case.Board when frame == SettleFrames + 120 => "board-drag",
            Case.Levels when frame == SettleFrames - 1 => "levels-still",
            Case.Levels when frame == SettleFrames + 10 => "levels-glide",
            Case.Dialog when frame == SettleFrames + 8 => "dialog-opening",
            Case.Dialog when frame == SettleFrames + 25 => "dialog-open",
            Case.Rest when frame == 150 => "home",
            _ => null,
        };
        if (name == null) return null;
        // Remembered so that AfterFrame can leave this frame out of the timings.
        shotFrame = frame;
        return Path.Combine(shots, $"{name}-{width}x{height}.png");
    }

    public void AfterFrame(int frame, double workMilliseconds, bool drawn)
    {
        if (kind == Case.Rest)
        {
            Rest(drawn);
            return;
        }
        if (kind == Case.Chain)
        {
            if (drawn) FirstFrame(frame);
            return;
        }
        // Writing a picture is the bench's own work, tens of milliseconds of it: that frame is not the game's.
        if (!Measured(frame) || !drawn || frame == shotFrame) return;
        // The count goes up before the comparison, so 90 frames pass as warm-up and the 91st
        // switches measuring on and is itself the first one recorded.
        if (!measuring && ++drawnSincePress > WarmupFrames)
        {
            measuring = true;
            bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        }
        if (!measuring) return;
        times.Add(workMilliseconds);
        // Read right after the frame, while the renderer's figures still belong to it.
        var (v, c) = lastFrame!();
        vertexCounts.Add(v);
        callCounts.Add(c);
        // Recording is the bench's own work, after the frame's has been timed; its bytes are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        copy.Build(World.Current);
        recorded.Add(copy, width, height);
        // Moving the baseline up by what the recording allocated cancels it from the final
        // difference: a baseline of 1000 with 200 bytes of recording becomes 1200.
        bytesBefore += GC.GetAllocatedBytesForCurrentThread() - before;
        if (times.Count == MeasuredFrames)
        {
            // Read before ToArray and the sorting below, which allocate on the bench's account.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            frames = new FrameStats(times.ToArray(), bytes, 0);
            // With 300 sorted values this takes index 150, the upper of the two middle ones.
            vertices = vertexCounts.Order().ElementAt(vertexCounts.Count / 2);
            drawCalls = callCounts.Order().ElementAt(callCounts.Count / 2);
            done = true;
        }
    }

    /// <summary>Whether this frame belongs to what the case measures: the drag, the glides, a dialog's opening.</summary>
    private bool Measured(int frame) => kind switch
    {
        Case.Board => pressFrame >= 0 && frame > pressFrame + 20,
        Case.Levels => frame >= SettleFrames,
        Case.Dialog => frame >= SettleFrames && (frame - SettleFrames) % DialogCycle < DialogOpening,
        _ => false,
    };

    private void Rest(bool drawn)
    {
        double now = clock.Elapsed.TotalSeconds;
        // Runs once, after two seconds. The counters restart here because turns and frames from
        // the start-up have already been added to them.
        if (restStart < 0 && now >= RestSettle)
        {
            restStart = now;
            restCpuStart = MainThreadCpu();
            restTurns = restDrawn = 0;
        }
        if (restStart < 0) return;
        if (drawn) restDrawn++;
        if (now - restStart >= RestSeconds)
        {
            // The real length is used instead of RestSeconds, because an idle loop may notice the
            // end late, when something next wakes it.
            restSeconds = now - restStart;
            // CPU seconds over elapsed seconds, the share of one core: 0.06 s of work in 4 s gives
            // 0.015, printed as 1.50 %.
            restCpu = (MainThreadCpu() - restCpuStart) / restSeconds;
            done = true;
            // The loop may be waiting for input; waking it lets BeforeFrame see done now, not at
            // the ticker's next tick.
            wake?.Invoke();
        }
    }

    /// <summary>
    /// After a frame was drawn: when it is the first of a scene, what it showed (the scene was
    /// built at the end of a step, with its start steps, and drawn after it).
    /// </summary>
    private void FirstFrame(int frame)
    {
        var scene = World.Current.scenes.activeScene;
        // Compared by reference, so a later frame of the same scene changes nothing and firstShown
        // keeps what the first drawn frame held.
        if (ReferenceEquals(scene, shownScene)) return;
        shownScene = scene;
        firstName = scene?.name;
        firstShown = ShownGraphics();
        // Chain acts when the frame number reaches this value: a scene first drawn at frame 10 is
        // looked at again at frame 60.
        settledAt = frame + 50;
    }

    /// <summary>
    /// Home, then the worlds, a new world's levels and the largest board, each loaded as the game
    /// loads it; once each has settled, whether its first frame held everything it shows by then.
    /// A scene may show more in its first frame (pages out of view are switched off a step later).
    /// </summary>
    private void Chain(int frame)
    {
        var scenes = World.Current.scenes;
        // An exact match, so the check runs once per scene. After a load, settledAt stays in the
        // past until FirstFrame sees the new scene, and the initial -1 matches no frame.
        if (frame == settledAt)
        {
            var settled = ShownGraphics();
            // Only graphics that were added later count against the first frame; ones that have
            // gone since are ignored.
            var later = settled.Where(g => !firstShown.Contains(g)).ToList();
            string missing = later.Count == 0 ? "complete" : $"INCOMPLETE, {later.Count} came later: {string.Join(", ", later.Take(3))}";
            firstFrames.Add($"{firstName}: {firstShown.Count} graphics in its first frame, {settled.Count} once settled: {missing}");
            chainStep++;
            // Counted up before the switch: the report on home is followed by step 1, worlds, then
            // levels, then the board. The report on the board makes it 4, which ends the run after
            // four lines.
            switch (chainStep)
            {
                case 1: scenes.LoadScene(SceneIndex.WORLDS); break;
                // The world is chosen before the load, so the levels scene is built with it in
                // place.
                case 2: GameState.chosenWorld = 1; scenes.LoadScene(SceneIndex.LEVELS); break;
                case 3:
                    GameState.chosenWorld = WindowBenchmark.BenchWorld;
                    GameState.chosenLevel = WindowBenchmark.BenchLevel;
                    scenes.LoadScene(GameScene.Index);
                    break;
                default: done = true; break;
            }
        }
    }

    /// <summary>
    /// Graphics that are on and in an active part of the hierarchy, by their path: what the scene
    /// can show, faded in or not. Dialogs and their overlay are left out: one opens on its own
    /// time (the daily gift, a little after the worlds appear), not with the scene's first frame.
    /// </summary>
    private static HashSet<string> ShownGraphics()
    {
        // Paths are used instead of object references so that the two snapshots compare by text.
        // The second graphic of a button that is the third child of the first root reads like
        // [0]/Canvas[2]/Button#1.
        var shown = new HashSet<string>();
        void Visit(Tessel.Platform.Transform t, string path)
        {
            var go = t.gameObject;
            // Returning here skips the whole subtree, so children of an inactive object or of a
            // dialog are not counted even if they are switched on themselves.
            if (!go.activeSelf || go.isDestroyed || go.GetComponent<Dialog>() != null || go.GetComponent<DialogOverlay>() != null) return;
            path += "/" + go.name;
            int n = 0;
            foreach (var c in go.Components)
                if (c is Graphic g && g.enabled) shown.Add($"{path}#{n++}");
            // Siblings may share a name: each one's place among them tells them apart.
            int i = 0;
            // The index counts inactive siblings too, so switching one of them on or off does not
            // change the paths of the others.
            foreach (var child in t.children) Visit(child, $"{path}[{i++}]");
        }
        int r = 0;
        foreach (var root in World.Current.roots) Visit(root, $"[{r++}]");
        return shown;
    }

    private void Press()
    {
        var board = TileRegion.instance ?? throw new InvalidOperationException("The game scene built no board.");
        var camera = Camera.main!;
        // Picks the piece with the most cells; on a tie the earlier one stays.
        Piece piece = board.pieces[0];
        foreach (var p in board.pieces)
            if (p.tiles.Count > piece.tiles.Count) piece = p;
        // Starting from the opposite extremes lets the first slot set both corners. The loop then
        // grows them to the box around all slot centres, in window pixels, which PathPoint sweeps.
        low = new Vector2(float.MaxValue);
        high = new Vector2(float.MinValue);
        foreach (var slot in board.slots.Values)
        {
            var s = camera.WorldToScreenPoint(slot.transform.position);
            low = Vector2.Min(low, s);
            high = Vector2.Max(high, s);
        }
        // A mouse in a window reports whole pixels: the press and every step of the path lie on them.
        last = Whole(camera.WorldToScreenPoint(piece.tileCenter.transform.position));
        Input.PostPointerDown(last);
        pressFrame = SettleFrames;
    }

    private Vector2 PathPoint(int k)
    {
        // A wave of period 1 that runs 0, 0.5, 1, 0.5 at t = 0, 0.25, 0.5, 0.75, so the pointer
        // glides back and forth without jumping.
        static float Triangle(float t) => 1f - MathF.Abs(1f - 2f * (t - MathF.Floor(t)));
        // Across takes 240 frames and down takes 70, so the pointer zigzags over the board, and
        // the path repeats only after 1680 frames. At k = 60, x is 0.5 and y is about 0.71.
        float x = Triangle(k / 240f), y = Triangle(k / 70f + 0.5f);
        return Whole(new Vector2(low.X + (high.X - low.X) * x, low.Y + (high.Y - low.Y) * y));
    }

    private static Vector2 Whole(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    /// <summary>The calling thread's time on a core, in seconds, to the nanosecond the kernel keeps.</summary>
    private static double MainThreadCpu() => long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0]) / 1e9;
}

/// <summary>A bare Raylib-cs window drawing recorded frames with raylib's own calls, as a plain program would.</summary>
internal static class BareReplay
{
    public static FrameStats Measure(int width, int height, RecordedFrames recorded)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Tessel bare loop");
        Raylib.SetTargetFPS(60);
        // Loaded after InitWindow, because font textures need the window's GL context.
        var fonts = GameFonts.Load(Application.dataPath);
        var icons = new IconPainter(null!);
        // Allocated once and reused for each icon, so cutting icons does not need a new buffer per
        // draw.
        var triangles = new BatchVertex[1536];
        var clips = new List<Rectangle>();
        int count = recorded.frames.Count;
        var times = new double[count];
        long bytes = 0;
        // One pass to warm up (fonts baked, code compiled), one measured.
        for (int pass = 0; pass < 2; pass++)
        {
            // The baseline is taken as the second pass begins, which leaves loading and warm-up
            // out of the byte count.
            if (pass == 1) bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < count; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RlColor(30, 33, 43, 255));
                // raylib expects triangles wound counter-clockwise and would cull the others; with
                // culling off the winding of the icon triangles does not matter.
                Rlgl.DisableBackfaceCulling();
                var (start, n) = recorded.frames[f];
                for (int i = start; i < start + n; i++) Draw(recorded.items[i], fonts, icons, triangles, clips, width, height);
                // Ends a scissor that the recorded list left open, so that one frame's clip cannot
                // cut the next.
                if (clips.Count > 0) Raylib.EndScissorMode();
                clips.Clear();
                // Flushes the batch while the clock still runs. Left to EndDrawing, the flush
                // would fall outside the time and the bare loop would look cheaper than it is.
                Rlgl.DrawRenderBatchActive();
                if (pass == 1) times[f] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                // The wait for 60 frames a second happens in here, after the time was read, so it
                // is not counted as work.
                Raylib.EndDrawing();
            }
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Disposed before CloseWindow, which takes the GL context away.
        fonts.Dispose();
        Raylib.CloseWindow();
        return new FrameStats(times, bytes, 0);
    }

    private static void Draw(in BareItem item, GameFonts fonts, IconPainter icons, BatchVertex[] triangles, List<Rectangle> clips, int width, int height)
    {
        var r = item.r;
        switch (item.kind)
        {
            case DrawKind.ClipPush:
                // raylib keeps one scissor and does not nest them, so a nested clip is cut to its
                // parent by hand and the stack holds the result. A pop can then simply set the new
                // top again.
                if (clips.Count > 0) r = Intersect(r, clips[^1]);
                clips.Add(r);
                Raylib.BeginScissorMode((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
                return;
            case DrawKind.ClipPop:
                if (clips.Count > 0) clips.RemoveAt(clips.Count - 1);
                if (clips.Count > 0) Raylib.BeginScissorMode((int)MathF.Round(clips[^1].X), (int)MathF.Round(clips[^1].Y), (int)MathF.Round(clips[^1].Width), (int)MathF.Round(clips[^1].Height));
                else Raylib.EndScissorMode();
                return;
        }
        // The part of the window the item can show in, used below to skip what lies outside
        // instead of sending it to raylib.
        var visible = clips.Count > 0 ? Intersect(clips[^1], new Rectangle(0, 0, width, height)) : new Rectangle(0, 0, width, height);
        if (item.kind == DrawKind.Text)
        {
            if (item.lines is not { } lines || item.pixelSize < 2f) return;
            var font = fonts.Pick(item.bold, item.pixelSize);
            // Centres the block of lines in the rectangle: two lines of 20 pixels in a height of
            // 100 start 30 pixels down.
            float y = r.Y + (r.Height - item.pixelSize * lines.Length) * 0.5f;
            foreach (var line in lines)
            {
                if (line.Length > 0)
                {
                    float w = Raylib.MeasureTextEx(font, line, item.pixelSize, 0f).X;
                    float x = item.alignment switch { TextAlignment.Left => r.X, TextAlignment.Right => r.X + r.Width - w, _ => r.X + (r.Width - w) * 0.5f };
                    // Tested per line, so a long text partly scrolled out of its clip costs only
                    // the lines in view.
                    if (Overlaps(new Rectangle(x, y, w, item.pixelSize), visible))
                        Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), item.pixelSize, 0f, item.color);
                }
                // Moves on for empty lines as well, which keeps blank rows in the text.
                y += item.pixelSize;
            }
            return;
        }
        // The rectangle is widened by 2 pixels on each side, so an item just beyond the edge is
        // still drawn.
        if (item.fill <= 0f || !Overlaps(new Rectangle(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4), visible)) return;
        if (item.icon != Icon.None)
        {
            int n = icons.Cut(r, item.icon, item.color, triangles);
            // Three vertices make a triangle; the bound i + 2 < n drops an incomplete last group
            // and draws nothing when Cut returns 0.
            for (int i = 0; i + 2 < n; i += 3)
                Raylib.DrawTriangle(new Vector2(triangles[i].x, triangles[i].y), new Vector2(triangles[i + 1].x, triangles[i + 1].y), new Vector2(triangles[i + 2].x, triangles[i + 2].y), item.color);
            return;
        }
        if (item.fill < 1f)
        {
            if (item.method == FillMethod.Radial360)
            {
                // raylib measures angles clockwise from the right, so -90 is the top: a fill of
                // 0.25 covers -90 to 0, the upper right quarter.
                Raylib.DrawCircleSector(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2, -90f, -90f + 360f * item.fill, 36, item.color);
                return;
            }
            // A vertical fill grows from the bottom: 0.25 of a 100-pixel height keeps the lowest
            // 25, starting at y + 75. Other partial fills grow from the left.
            r = item.method == FillMethod.Vertical ? new Rectangle(r.X, r.Y + r.Height * (1 - item.fill), r.Width, r.Height * item.fill) : new Rectangle(r.X, r.Y, r.Width * item.fill, r.Height);
        }
        var rim = Lighter(item.color, 0.45f * item.bevel);
        // At least 1.5 pixels wide, so a bevel on a small shape still shows; without a bevel it is
        // 0 and the rim is skipped.
        float inset = item.bevel > 0f ? MathF.Max(1.5f, Sprite.RimShare(item.bevel) * MathF.Min(r.Width, r.Height)) : 0f;
        bool outlined = item.outline.A > 0 && item.outlinePixels > 0f;
        switch (item.shape)
        {
            case SpriteShape.Hexagon:
            {
                var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // raylib puts the first corner at angle 0, to the right, so the corners span the
                // full width and half of it is the radius. Outline, rim and face are whole
                // hexagons drawn on top of one another, each smaller than the last, so their order
                // matters.
                float radius = r.Width / 2;
                if (outlined)
                {
                    Raylib.DrawPoly(c, 6, radius, 0f, item.outline);
                    radius -= item.outlinePixels;
                }
                if (inset > 0f)
                {
                    Raylib.DrawPoly(c, 6, radius, 0f, rim);
                    radius -= inset;
                }
                Raylib.DrawPoly(c, 6, radius, 0f, item.color);
                break;
            }
            case SpriteShape.Circle:
            {
                var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                // Half the shorter side, so the circle stays inside a rectangle that is not
                // square.
                float radius = MathF.Min(r.Width, r.Height) / 2;
                if (outlined)
                {
                    Raylib.DrawCircleV(c, radius, item.outline);
                    radius -= item.outlinePixels;
                }
                if (inset > 0f)
                {
                    Raylib.DrawCircleV(c, radius, rim);
                    radius -= inset;
                }
                Raylib.DrawCircleV(c, radius, item.color);
                break;
            }
            default:
            {
                float corner = item.shape == SpriteShape.RoundedRectangle ? item.cornerPixels : 0f;
                if (outlined)
                {
                    Panel(r, corner, item.outline);
                    r = Inset(r, item.outlinePixels);
                    // The corner shrinks with the rectangle, so the band keeps an even width
                    // around the bend: a 12-pixel corner inside a 3-pixel outline becomes 9.
                    corner = MathF.Max(0, corner - item.outlinePixels);
                }
                if (inset > 0f)
                {
                    Panel(r, corner, rim);
                    r = Inset(r, inset);
                    corner = MathF.Max(0, corner - inset);
                }
                // A picture is drawn as a panel of its size: the bare loop loads no picture files.
                Panel(r, corner, item.color);
                break;
            }
        }
    }

    private static void Panel(Rectangle r, float corner, RlColor c)
    {
        // raylib takes roundness as a share of half the shorter side: an 8-pixel corner on a side
        // of 40 gives 2 * 8 / 40 = 0.4. The cap of 1 covers corners larger than that half, and
        // tiny corners use the cheaper plain rectangle.
        if (corner <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Math.Min(1f, 2f * corner / MathF.Max(1f, MathF.Min(r.Width, r.Height))), 6, c);
    }

    /// <summary>
    /// Sizes stop at 0, so a band wider than the shape leaves an empty rectangle and not a negative
    /// one.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    /// <summary>
    /// Moves each channel the given share of the way to 255 and keeps alpha: 100 with 0.45 gives
    /// 169.75, cut to 169.
    /// </summary>
    private static RlColor Lighter(RlColor c, float amount) =>
        new((byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(Rectangle a, Rectangle b) => a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give a size of 0: spans 0 to 50 and 80 to 100 yield x = 80
        // and width 0, so no negative size reaches the scissor call.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// Points ALSA's default device at its null plugin for the time of one run, so the music streams
/// and is fed as on a machine with a sound card. Its playback drains at once, spinning a thread
/// of the device's own: only the frame loop's thread is measured.
/// </summary>
internal sealed class NullSoundDevice : IDisposable
{
    private readonly string? home = Environment.GetEnvironmentVariable("HOME");

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libasound.so.2")]
    private static extern int snd_config_update_free_global();

    public static NullSoundDevice In(string folder)
    {
        // ALSA reads this per-user file from the folder HOME names, which is why HOME is
        // redirected.
        File.WriteAllText(Path.Combine(folder, ".asoundrc"), "pcm.!default { type null }\n");
        // Must come before Point: the field initializer saves the current HOME, and after the
        // redirect it would save the temporary folder.
        var device = new NullSoundDevice();
        Point(folder);
        return device;
    }

    private static void Point(string home)
    {
        // On Unix, .NET keeps its own copy of the environment, so SetEnvironmentVariable alone
        // would not reach a native library. Both are set to keep them in agreement.
        setenv("HOME", home, 1);
        Environment.SetEnvironmentVariable("HOME", home);
        // ALSA caches its configuration; dropping the cache makes the next open read the file
        // under the new HOME. A machine without the library has nothing to drop, so that exception
        // is ignored.
        try { snd_config_update_free_global(); }
        catch (DllNotFoundException) { }
    }

    /// <summary>
    /// Puts the saved HOME back and drops the cached configuration again. If HOME was not set
    /// before, it ends up as the root folder.
    /// </summary>
    public void Dispose() => Point(home ?? "/");
}
