using Raylib_cs;
using Tessel.Desktop;
using Tessel.Platform;
using RlImage = Raylib_cs.Image;

namespace Tessel.Tests.Window;

/// <summary>
/// The desktop's draw-list renderer in this process, drawing into an off-screen texture of a
/// hidden window, so tests can read back exactly what a frame drew. Opens only when a display
/// answers: raylib brings the process down otherwise.
/// </summary>
public sealed class OffscreenRenderer : IDisposable
{
    public const int Size = 200;

    private readonly RenderTexture2D target;
    private RenderTexture2D large;
    private int largeSide;
    private readonly GameFonts? fonts;
    private readonly TextureCache? textures;
    private readonly DrawListRenderer? renderer;
    private readonly DisplayCheck? display;

    public bool available { get; }

    public OffscreenRenderer()
    {
        display = DisplayCheck.Open();
        if (display == null) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Size, Size, "Tessel renderer test");
        if (!Raylib.IsWindowReady()) return;
        target = Raylib.LoadRenderTexture(Size, Size);
        fonts = GameFonts.Load(Application.dataPath);
        textures = new TextureCache(Application.dataPath);
        renderer = new DrawListRenderer(fonts, textures);
        available = true;
    }

    internal GameFonts Fonts => fonts ?? throw new InvalidOperationException("No display.");

    internal DrawListRenderer Renderer => renderer ?? throw new InvalidOperationException("No display.");

    /// <summary>A renderer of its own, with none of the shared one's history, drawing with the same fonts and pictures.</summary>
    internal DrawListRenderer NewRenderer() => new(Fonts, textures ?? throw new InvalidOperationException("No display."));

    /// <summary>Runs <paramref name="draw"/> with the test's target bound, as a window's back buffer would be.</summary>
    internal void InTarget(Action draw)
    {
        Raylib.BeginTextureMode(target);
        draw();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the world's draw list through its main camera and returns the pixels, top row first.</summary>
    internal Pixels Render(HeadlessHost host) => Render(host, Renderer);

    /// <summary>The same, through <paramref name="drawer"/>.</summary>
    internal Pixels Render(HeadlessHost host, DrawListRenderer drawer) => Render(host, drawer, Size);

    /// <summary>The same into a square target <paramref name="side"/> pixels across, for a host of that size.</summary>
    internal Pixels Render(HeadlessHost host, DrawListRenderer drawer, int side)
    {
        host.Draw();
        if (side != Size && side != largeSide)
        {
            if (largeSide > 0) Raylib.UnloadRenderTexture(large);
            large = Raylib.LoadRenderTexture(side, side);
            largeSide = side;
        }
        var into = side == Size ? target : large;
        Raylib.BeginTextureMode(into);
        drawer.Draw(host.drawList, Camera.main, side, side);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(into.Texture);
        // Render textures come back bottom row first.
        Raylib.ImageFlipVertical(ref image);
        var pixels = new Pixels(image);
        Raylib.UnloadImage(image);
        return pixels;
    }

    public void Dispose()
    {
        if (available)
        {
            textures?.Dispose();
            fonts?.Dispose();
            Raylib.UnloadRenderTexture(target);
            if (largeSide > 0) Raylib.UnloadRenderTexture(large);
            Raylib.CloseWindow();
        }
        display?.Dispose();
    }
}

/// <summary>A copy of a rendered frame's colours.</summary>
internal sealed class Pixels
{
    private readonly Raylib_cs.Color[] colours;
    public readonly int width, height;

    public Pixels(RlImage image)
    {
        width = image.Width;
        height = image.Height;
        colours = new Raylib_cs.Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                colours[y * width + x] = Raylib.GetImageColor(image, x, y);
    }

    public Raylib_cs.Color this[int x, int y] => colours[y * width + x];

    /// <summary>Whether the pixel is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public bool Is(int x, int y, Tessel.Platform.Color expected, int tolerance = 3)
    {
        var c = this[x, y];
        return Math.Abs(c.R - expected.r * 255) <= tolerance && Math.Abs(c.G - expected.g * 255) <= tolerance
            && Math.Abs(c.B - expected.b * 255) <= tolerance;
    }

    public string Describe(int x, int y)
    {
        var c = this[x, y];
        return $"({x}, {y}) is rgb({c.R}, {c.G}, {c.B})";
    }
}
