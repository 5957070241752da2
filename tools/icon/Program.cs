using System.Numerics;
using Raylib_cs;
using Tessel;
using Tessel.Desktop;
using Tessel.Platform;
using Camera = Tessel.Platform.Camera;
using Color = Tessel.Platform.Color;

// Draws the game's emblem (the seven hexagons of the splash and home screens) through the game's
// own renderer onto a transparent square and writes it as the PNG the window, the desktop entry
// and the release archive use. Needs a display: xvfb-run dotnet run --project tools/icon
const int Size = 256;
string output = args.Length > 0 ? args[0] : Path.Combine(Application.dataPath, "icon.png");

using var display = DisplayCheck.Open();
if (display == null)
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
    return 1;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(Size, Size, "Tessel icon");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened: check that the display accepts OpenGL windows.");
    return 1;
}
var target = Raylib.LoadRenderTexture(Size, Size);
using var fonts = GameFonts.Load(Application.dataPath);
using var textures = new TextureCache(Application.dataPath);
var renderer = new DrawListRenderer(fonts, textures);

var host = new HeadlessHost(Size, Size);
var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
camera.AddComponent<Camera>(c =>
{
    // Half the picture's height in world units: the emblem below spans about 226 of its 256 pixels.
    c.orthographicSize = Size / 2f;
    c.backgroundColor = new Color(0, 0, 0, 0);
});
var root = GameObject.CreateRect("Icon");
SceneUi.Emblem(root.transform, Vector2.Zero, 88);
host.Step();
host.Draw();

Raylib.BeginTextureMode(target);
renderer.Draw(host.drawList, Camera.main, Size, Size);
Raylib.EndTextureMode();
var image = Raylib.LoadImageFromTexture(target.Texture);
// Render textures come back bottom row first.
Raylib.ImageFlipVertical(ref image);
bool written = Raylib.ExportImage(image, output);
Raylib.UnloadImage(image);
Raylib.UnloadRenderTexture(target);
Raylib.CloseWindow();
if (!written)
{
    Console.Error.WriteLine("The icon could not be written to " + output + ".");
    return 1;
}
Console.WriteLine("icon written to " + output);
return 0;
