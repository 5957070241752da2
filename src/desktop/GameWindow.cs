using System.Diagnostics;
using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// The window and its frame loop: input in, one world step, the draw list out, and the
/// screenshot when one was asked for. A frame that looks like the one before is not drawn,
/// and while the world has nothing to do the loop sleeps until input arrives or its next
/// timed work is due.
/// </summary>
internal sealed class GameWindow
{
    public const string Title = "Tessel";
    public const string FirstFrameLine = "first frame drawn";

    /// <summary>A stall (a debugger, a dragged window) must not make the game leap ahead.</summary>
    private const float MaxFrameSeconds = 0.1f;

    private readonly DesktopOptions options;
    private readonly IFrameDriver? driver;
    private volatile WindowWaker? waker;

    public GameWindow(DesktopOptions options, IFrameDriver? driver = null)
    {
        this.options = options;
        this.driver = driver;
    }

    /// <summary>
    /// Where the start keeps what its first frame needed, so the next start can prepare it while
    /// the window opens; null to keep nothing (tests and benchmarks).
    /// </summary>
    public string? StartCacheFolder { get; init; }

    /// <summary>Runs until the player quits or the asked-for frames are drawn; returns the exit status.</summary>
    public int Run(Action<World> startScene)
    {
        // The font files are read and checked, and the atlases the last start drew with are
        // rasterised, while the window is being made.
        string dataPath = Application.dataPath;
        string? cache = StartCacheFolder;
        var fontsLoading = Task.Run(() => GameFonts.Load(dataPath, cache == null ? null : StartCache.ReadFonts(cache)));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened: check that the display accepts OpenGL windows.");
            return 1;
        }
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (see FramePacer): raylib's pacing busy-waits.
        Raylib.SetTargetFPS(0);

        var audio = RaylibAudioBackend.Open();
        AudioOutput.Backend = audio;
        var fonts = fontsLoading.GetAwaiter().GetResult();
        var textures = new TextureCache(Application.dataPath);
        var renderer = new DrawListRenderer(fonts, textures);
        var input = new WindowInput();
        using var screenSaver = new ScreenSaverHold(XScreenSaver.Open());
        var drawList = new DrawList();
        TextMeasure.Width = fonts.MeasureWidth;

        var world = World.CreateFresh();
        Application.ResetQuit();
        Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        startScene(world);

        int status = 0;
        int frame = 0;
        int frameRate = 60;
        bool minimized = false, focused = Raylib.IsWindowFocused();
        bool mustDraw = true, waited = false, waiting = false;
        int drawnWidth = 0, drawnHeight = 0;
        long last = Stopwatch.GetTimestamp();
        while (true)
        {
            long frameStart = Stopwatch.GetTimestamp();
            bool driven = driver?.BeforeFrame(frame) ?? true;
            bool closing = Raylib.WindowShouldClose() || !driven;
            int wanted = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            frameRate = wanted;
            // A minimised window is the desktop's counterpart of a paused phone app.
            if (Raylib.IsWindowMinimized() != minimized)
            {
                minimized = !minimized;
                world.NotifyApplicationPause(minimized);
            }
            // A window uncovered or given back the focus may have lost its picture.
            if (Raylib.IsWindowFocused() != focused)
            {
                focused = !focused;
                mustDraw = true;
            }
            screenSaver.Follow(focused);
            // Uncovered or moved back on screen, the window shows stale pixels until it is drawn.
            if (waker?.TakeExposed() == true) mustDraw = true;
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (w != drawnWidth || h != drawnHeight) mustDraw = true;
            Screen.Set(w, h);
            input.Poll(w, h);

            // After a wait nothing was running, so the whole pause counts: a timer due in it fires now.
            double elapsed = (frameStart - last) / (double)Stopwatch.Frequency;
            last = frameStart;
            world.Step((float)(waited ? elapsed : Math.Min(elapsed, MaxFrameSeconds)));
            audio.Update();
            drawList.Build(world);

            bool lastFrame = closing || Application.quitRequested || (options.Frames is { } n && frame + 1 >= n);
            string? shot = driver?.ScreenshotPath(frame);
            // A run of a set number of frames draws every one of them, as it always did.
            bool draw = mustDraw || drawList.Changed || options.Frames != null || shot != null
                || (lastFrame && options.ScreenshotPath != null);
            if (draw)
            {
                Raylib.BeginDrawing();
                renderer.Draw(drawList, Camera.main, w, h);
                LastFrame = renderer.LastFrame;
                if (lastFrame && options.ScreenshotPath != null && !WriteScreenshot(options.ScreenshotPath)) status = 1;
                if (shot != null && !WriteScreenshot(shot)) status = 1;
                Rlgl.DrawRenderBatchActive();
                mustDraw = false;
                drawnWidth = w;
                drawnHeight = h;
            }
            driver?.AfterFrame(frame, (Stopwatch.GetTimestamp() - frameStart) * 1000.0 / Stopwatch.Frequency, draw);
            frame++;

            // Sleep until input or the next timed work when this frame changed nothing and nothing is due within a frame.
            double due = options.Frames != null || drawList.Changed || lastFrame || driver?.Busy == true ? 0 : world.SecondsUntilWork();
            bool idle = due > 1.0 / frameRate;
            waited = idle;
            var wake = waker;
            if (idle && wake != null)
            {
                wake.WakeAfter(due);
                if (!waiting) Raylib.EnableEventWaiting();
                waiting = true;
            }
            else if (waiting)
            {
                Raylib.DisableEventWaiting();
                waiting = false;
            }

            // While the loop waits for events, raylib's event poll sleeps until the waker or input
            // ends the wait; otherwise the frame is held to its share of a second.
            if (draw) Raylib.EndDrawing();
            if (!waiting) FramePacer.SleepUntil(frameStart + Stopwatch.Frequency / frameRate);
            if (!draw) Raylib.PollInputEvents();
            // The waker is found once the window has been shown, which the first frame does.
            if (frame == 1)
            {
                Console.WriteLine(FirstFrameLine);
                StartCache.WriteFonts(cache, fonts.Baked);
                fonts.ReleaseAhead();
                waker = WindowWaker.Open();
                MainThread.Posted = Wake;
            }
            if (lastFrame) break;
        }

        // Whatever the scenes changed since their last flush is kept.
        PlayerPrefs.Save();
        MainThread.Posted = null;
        waker?.Dispose();
        waker = null;
        TextMeasure.Width = TextMeasure.Estimate;
        AudioOutput.Backend = new SilentAudioBackend();
        (audio as IDisposable)?.Dispose();
        renderer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return status;
    }

    /// <summary>Vertices and draw calls of the last frame drawn.</summary>
    public (int vertices, int drawCalls) LastFrame { get; private set; }

    /// <summary>Wakes the frame loop when it waits for input; safe from any thread.</summary>
    public void Wake() => waker?.Wake();

    /// <summary>Reads back what this frame drew, before it is shown, and writes it as a PNG.</summary>
    private static bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"screenshot written to {Path.GetFullPath(path)}");
        else Console.Error.WriteLine($"The screenshot could not be written to {Path.GetFullPath(path)}: check that the folder exists and can be written.");
        return ok;
    }
}
