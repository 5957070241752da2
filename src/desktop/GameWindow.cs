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

    /// <summary>
    /// What the start makes ready on other threads before the window needs it: the font files read
    /// and checked and the atlases the last start drew with rasterised; and, one after the other on
    /// one more thread, the window's icon, where GLFW's functions lie, and the sound library with
    /// its configuration. None of it needs the window or writes anything, so the game begins it as
    /// soon as its command line is read, while the display is checked and the window opens.
    /// </summary>
    public sealed class Preparation
    {
        internal readonly Task<GameFonts> fonts;
        internal readonly Task<(Raylib_cs.Image? icon, GlfwEvents.Functions glfw)> rest;

        public Preparation(string dataPath, string? cacheFolder)
        {
            // raylib's own lines about the files it reads are not the player's business.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            fonts = Task.Run(() => GameFonts.Load(dataPath, cacheFolder == null ? null : StartCache.ReadFonts(cacheFolder)));
            rest = Task.Run(() =>
            {
                var icon = WindowIcon.Load(dataPath);
                var glfw = GlfwEvents.Find();
                AlsaQuiet.Prepare();
                return (icon, glfw);
            });
        }
    }

    /// <summary>The preparation begun by the start (with this <see cref="StartCacheFolder"/>); null to begin it in <see cref="Run"/>.</summary>
    public Preparation? Prepared { get; init; }

    /// <summary>Runs until the player quits or the asked-for frames are drawn; returns the exit status.</summary>
    public int Run(Action<World> startScene)
    {
        string? cache = StartCacheFolder;
        var prepared = Prepared ?? new Preparation(Application.dataPath, cache);
        var fontsLoading = prepared.fonts;
        var preparing = prepared.rest;
        var placement = PlacementFolder is { } folder ? WindowPlacement.Read(folder) : null;
        bool remembered = !options.SizeGiven && placement?.Width != null;
        int width = remembered ? placement!.Width!.Value : options.Width;
        int height = remembered ? placement!.Height!.Value : options.Height;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened: check that the display accepts OpenGL windows.");
            if (preparing.GetAwaiter().GetResult().icon is { } unused) Raylib.UnloadImage(unused);
            return 1;
        }
        var (icon, glfw) = preparing.GetAwaiter().GetResult();
        WindowIcon.Set(icon);
        Place(placement, remembered);
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself (see FramePacer): raylib's pacing busy-waits.
        Raylib.SetTargetFPS(0);

        var audio = RaylibAudioBackend.Open();
        AudioOutput.Backend = audio;
        Clipboard.Current = new RaylibClipboard();
        var fonts = fontsLoading.GetAwaiter().GetResult();
        var textures = new TextureCache(Application.dataPath);
        var renderer = new DrawListRenderer(fonts, textures);
        var input = new WindowInput(glfw);
        // The screen saver's control is opened once the first frame is shown.
        using var screenSaver = new ScreenSaverHold(null);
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
            if (w != reportedWidth || h != reportedHeight) SizeChanged(w, h);
            Screen.Set(w, h);
            input.Poll(w, h);
            if (input.FullScreenToggled) ToggleFullScreen();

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
                bool provisional = renderer.Provisional;
                if (lastFrame && options.ScreenshotPath != null && !WriteScreenshot(options.ScreenshotPath)) status = 1;
                if (shot != null && !WriteScreenshot(shot)) status = 1;
                Rlgl.DrawRenderBatchActive();
                mustDraw = provisional;
                drawnWidth = w;
                drawnHeight = h;
            }
            driver?.AfterFrame(frame, (Stopwatch.GetTimestamp() - frameStart) * 1000.0 / Stopwatch.Frequency, draw);
            frame++;

            // Sleep until input or the next timed work when this frame changed nothing and nothing is due within a frame.
            double due = options.Frames != null || drawList.Changed || mustDraw || lastFrame || driver?.Busy == true ? 0 : world.SecondsUntilWork();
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
            if (draw)
            {
                // What raylib's EndDrawing does, and then the next frame's clear, unless the poll
                // waited for input (the next frame clears for itself) or reported the window lost.
                Rlgl.DrawRenderBatchActive();
                Raylib.SwapScreenBuffer();
                Raylib.PollInputEvents();
                if (!waiting && !LostWindow.Reported) renderer.AfterSwap(w, h);
            }
            if (!waiting) FramePacer.SleepUntil(frameStart + Stopwatch.Frequency / frameRate);
            if (!draw) Raylib.PollInputEvents();
            // The waker is found once the window has been shown, which the first frame does.
            if (frame == 1)
            {
                Console.WriteLine(FirstFrameLine);
                StartCache.WriteFonts(cache, fonts.Baked);
                fonts.ReleaseAhead();
                screenSaver.Attach(XScreenSaver.Open());
                waker = WindowWaker.Open();
                MainThread.Posted = Wake;
            }
            if (lastFrame) break;
        }

        // Whatever the scenes changed since their last flush is kept.
        PlayerPrefs.Save();
        if (PlacementFolder is { } keepIn) CurrentPlacement().Write(keepIn);
        MainThread.Posted = null;
        waker?.Dispose();
        waker = null;
        TextMeasure.Width = TextMeasure.Estimate;
        AudioOutput.Backend = new SilentAudioBackend();
        Clipboard.Current = null!;
        (audio as IDisposable)?.Dispose();
        renderer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return status;
    }

    /// <summary>Where the window's size, place and full screen are kept between runs; null to keep nothing.</summary>
    public string? PlacementFolder { get; init; }

    public const string FullScreenLine = "window full screen";
    public const string WindowedLine = "window windowed";

    public const string SizeLine = "window size ";

    // The window's place and size before it went full screen, to go back to and to keep.
    private int windowedX, windowedY, windowedWidth, windowedHeight;
    private int minWidth = WindowPlacement.MinWidth, minHeight = WindowPlacement.MinHeight;
    private int reportedWidth, reportedHeight;

    /// <summary>
    /// Says the new size, for scripts that drive the window, and grows a window made smaller than
    /// the screens are laid out for: the minimum is only a hint, which not every desktop keeps.
    /// </summary>
    private void SizeChanged(int renderWidth, int renderHeight)
    {
        reportedWidth = renderWidth;
        reportedHeight = renderHeight;
        Console.WriteLine(SizeLine + renderWidth + "x" + renderHeight);
        if (IsFullScreen || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < minWidth || h < minHeight) Raylib.SetWindowSize(Math.Max(w, minWidth), Math.Max(h, minHeight));
    }

    /// <summary>
    /// The minimum size, the remembered place, and full screen as the last run left it. Sizes given
    /// in pixels at the usual density grow on a denser display, so texts keep their size there.
    /// </summary>
    private void Place(WindowPlacement? placement, bool rememberedSize)
    {
        var dpi = Raylib.GetWindowScaleDPI();
        float density = Math.Clamp(Math.Max(dpi.X, dpi.Y), 1f, 4f);
        minWidth = (int)(WindowPlacement.MinWidth * density);
        minHeight = (int)(WindowPlacement.MinHeight * density);
        Raylib.SetWindowMinSize(minWidth, minHeight);
        if (!rememberedSize && density > 1.01f)
            Raylib.SetWindowSize((int)(Raylib.GetScreenWidth() * density), (int)(Raylib.GetScreenHeight() * density));
        if (placement is { X: { } x, Y: { } y } && OnAMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        RememberWindowed();
        if (placement is { FullScreen: true } && !options.SizeGiven) ToggleFullScreen();
    }

    /// <summary>Whether the top left of a window at (x, y) lies on one of the monitors, so a window there can be seen and moved.</summary>
    private static bool OnAMonitor(int x, int y)
    {
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= at.X && y >= at.Y && x < at.X + w - 64 && y < at.Y + h - 64) return true;
        }
        return false;
    }

    private void RememberWindowed()
    {
        var at = Raylib.GetWindowPosition();
        windowedX = (int)at.X;
        windowedY = (int)at.Y;
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Full screen as desktop games do it: a borderless window over the whole monitor, at its own resolution.</summary>
    private void ToggleFullScreen()
    {
        if (!IsFullScreen) RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
        Console.WriteLine(IsFullScreen ? FullScreenLine : WindowedLine);
    }

    private WindowPlacement CurrentPlacement()
    {
        if (!IsFullScreen) RememberWindowed();
        int width = Math.Max(windowedWidth, WindowPlacement.MinWidth), height = Math.Max(windowedHeight, WindowPlacement.MinHeight);
        return new WindowPlacement(windowedX, windowedY, width, height, IsFullScreen);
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
