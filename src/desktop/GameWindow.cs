using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>
/// The window and its frame loop: input in, one world step, the draw list out, and the
/// screenshot when one was asked for.
/// </summary>
internal sealed class GameWindow
{
    public const string Title = "Tessel";
    public const string FirstFrameLine = "first frame drawn";

    /// <summary>A stall (a debugger, a dragged window) must not make the game leap ahead.</summary>
    private const float MaxFrameSeconds = 0.1f;

    private readonly DesktopOptions options;
    private readonly IFrameDriver? driver;

    public GameWindow(DesktopOptions options, IFrameDriver? driver = null)
    {
        this.options = options;
        this.driver = driver;
    }

    /// <summary>Runs until the player quits or the asked-for frames are drawn; returns the exit status.</summary>
    public int Run(Action<World> startScene)
    {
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
        Raylib.SetTargetFPS(60);

        var audio = RaylibAudioBackend.Open();
        AudioOutput.Backend = audio;
        var fonts = GameFonts.Load(Application.dataPath);
        var textures = new TextureCache(Application.dataPath);
        var renderer = new DrawListRenderer(fonts, textures);
        var input = new WindowInput();
        var drawList = new DrawList();
        TextMeasure.Width = fonts.MeasureWidth;

        var world = World.CreateFresh();
        Application.ResetQuit();
        Screen.Set(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        startScene(world);

        int status = 0;
        int frame = 0;
        int frameRate = 60;
        bool minimized = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            long frameStart = clock.ElapsedTicks;
            bool driven = driver?.BeforeFrame(frame) ?? true;
            bool closing = Raylib.WindowShouldClose() || !driven;
            int wanted = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            if (wanted != frameRate) Raylib.SetTargetFPS(frameRate = wanted);
            // A minimised window is the desktop's counterpart of a paused phone app.
            if (Raylib.IsWindowMinimized() != minimized)
            {
                minimized = !minimized;
                world.NotifyApplicationPause(minimized);
            }
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Screen.Set(w, h);
            input.Poll(w, h);
            world.Step(Math.Min(Raylib.GetFrameTime(), MaxFrameSeconds));
            audio.Update();
            drawList.Build(world);

            Raylib.BeginDrawing();
            renderer.Draw(drawList, Camera.main, w, h);
            frame++;
            bool lastFrame = closing || Application.quitRequested || (options.Frames is { } n && frame >= n);
            if (lastFrame && options.ScreenshotPath != null && !WriteScreenshot(options.ScreenshotPath)) status = 1;
            if (driver != null)
            {
                if (driver.ScreenshotPath(frame - 1) is { } shot && !WriteScreenshot(shot)) status = 1;
                Rlgl.DrawRenderBatchActive();
                driver.AfterFrame(frame - 1, (clock.ElapsedTicks - frameStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency, drawn: true);
            }
            Raylib.EndDrawing();

            if (frame == 1) Console.WriteLine(FirstFrameLine);
            if (lastFrame) break;
        }

        // Whatever the scenes changed since their last flush is kept.
        PlayerPrefs.Save();
        TextMeasure.Width = TextMeasure.Estimate;
        AudioOutput.Backend = new SilentAudioBackend();
        (audio as IDisposable)?.Dispose();
        renderer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return status;
    }

    /// <summary>Wakes the frame loop when it waits for input; safe from any thread.</summary>
    public void Wake() { }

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
