using System.Numerics;

namespace Tessel.Platform;

/// <summary>
/// Runs the world without a window, frame by frame with a fixed duration, for tests and
/// benchmarks. Pointer helpers take world points (converted with the main camera) or screen
/// points, post the event and step one frame so that it is handled.
/// </summary>
public sealed class HeadlessHost
{
    public readonly World world;
    public readonly DrawList drawList = new();

    /// <summary>Length of one frame in seconds.</summary>
    public float frameSeconds = 1f / 60f;

    public HeadlessHost(int width = 540, int height = 960, bool strict = true)
    {
        world = World.CreateFresh();
        Screen.Set(width, height);
        Debugger.IsStrict = strict;
    }

    public void Resize(int width, int height) => Screen.Set(width, height);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(frameSeconds);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-4);
        Step(Math.Max(1, frames));
    }

    public void Draw() => drawList.Build(world);

    public Vector2 ToScreen(Vector3 worldPoint) =>
        (Camera.main ?? throw new InvalidOperationException("The scene has no main camera.")).WorldToScreenPoint(worldPoint);

    public void PressScreen(Vector2 screen) { Input.PostPointerDown(screen); Step(); }
    public void MoveScreen(Vector2 screen) { Input.PostPointerMove(screen); Step(); }
    public void ReleaseScreen(Vector2 screen) { Input.PostPointerUp(screen); Step(); }

    public void Press(Vector3 worldPoint) => PressScreen(ToScreen(worldPoint));
    public void Move(Vector3 worldPoint) => MoveScreen(ToScreen(worldPoint));
    public void Release(Vector3 worldPoint) => ReleaseScreen(ToScreen(worldPoint));

    /// <summary>Press and release on one point.</summary>
    public void Click(Vector3 worldPoint)
    {
        Press(worldPoint);
        Release(worldPoint);
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 10)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) Move(Vector3.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void PressKey(Key key)
    {
        Input.PostKeyDown(key);
        Step();
        Input.PostKeyUp(key);
    }
}
