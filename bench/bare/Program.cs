using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs window and nothing else, to time starts against: the same grid of 300 hexagons
// as the benchmark's own bare loop, built once for the JIT and once ahead (NativeAOT).
//   Tessel.BareWindow WIDTHxHEIGHT FRAMES
var size = args.Length == 2 ? args[0].Split('x') : ["540", "960"];
int frames = args.Length == 2 ? int.Parse(args[1]) : 3;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(int.Parse(size[0]), int.Parse(size[1]), "Tessel bare loop");
Raylib.SetTargetFPS(60);
var fill = new Color(80, 160, 220, 255);
var outline = new Color(60, 60, 80, 255);
for (int frame = 0; frame < frames; frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 33, 43, 255));
    for (int i = 0; i < 300; i++)
    {
        var c = new Vector2(30 + (i % 15) * 34, 40 + (i / 15) * 40);
        Raylib.DrawPoly(c, 6, 20f, 0f, fill);
        Raylib.DrawPolyLinesEx(c, 6, 20f, 0f, 3f, outline);
    }
    Rlgl.DrawRenderBatchActive();
    Raylib.EndDrawing();
    if (frame == 0) Console.WriteLine("first frame drawn");
}
Raylib.CloseWindow();
return 0;
