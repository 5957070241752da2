using System.Globalization;

namespace Tessel.Monkey;

/// <summary>One thing the monkey does to the window: a description for the report and the xdotool words that do it.</summary>
internal sealed record MonkeyAction(string Description, IReadOnlyList<string> Words, double IdleSeconds = 0, bool IsInput = true, double EscapeHeldSeconds = 0, (int w, int h)? Resize = null)
{
    public override string ToString() => Description;
}

/// <summary>
/// Picks the monkey's next action from its random stream. Every pick takes the same count of
/// numbers from the stream whatever the screen shows, so a seed plays the same choices again as
/// long as the game shows the same screens; the screen only steers where the choices land.
/// </summary>
internal static class ActionPicker
{
    public const int DrawsPerPick = 16;

    /// <summary>Share of pointer targets taken among the drawn places rather than anywhere in the window.</summary>
    private const double DrawnBias = 0.85;

    private static readonly string[] CommonKeys =
        ["Tab", "shift+Tab", "Left", "Right", "Up", "Down", "Return", "space", "Escape", "1", "2", "3", "4", "Prior", "Next", "Home", "End",
         "ctrl+z", "ctrl+y", "ctrl+shift+z"];

    /// <summary>Keys a player uses most on each screen.</summary>
    private static readonly Dictionary<string, string[]> SceneKeys = new()
    {
        ["Splash"] = ["Return", "space"],
        ["Home"] = ["Return", "Escape"],
        ["Worlds"] = ["1", "2", "3", "4", "1", "Escape"],
        ["Levels"] = ["Escape", "Escape", "Return", "Left", "Right", "Prior", "Next"],
        // Enter picks the chosen piece up onto the first place it fits and drops it there, so
        // Enter again and again finishes a level and the monkey gets to the completion dialog.
        ["Game"] = ["Return", "Return", "space", "Tab", "Left", "Right", "Up", "Down", "Escape", "ctrl+z", "ctrl+y"],
    };

    /// <summary>Portrait, landscape and small windows.</summary>
    public static readonly (int w, int h)[] Sizes =
        [(540, 960), (720, 1280), (1080, 1920), (360, 640), (1280, 720), (960, 540), (854, 480), (320, 240), (240, 320), (200, 150)];

    /// <summary>The key that leads on from each screen (a world's number on the world screen), for going in, back out and in again.</summary>
    private static readonly Dictionary<string, string[]> ForwardKeys = new()
    {
        ["Splash"] = ["Return"],
        ["Home"] = ["Return"],
        ["Worlds"] = ["1", "2", "3", "4"],
        ["Levels"] = ["Return"],
        ["Game"] = ["Escape"],
    };

    private enum Kind { Click, QuickClick, DoubleClick, Drag, Wheel, Key, QuickKey, EscapeHeld, InAndOut, Resize, Wait }

    private static readonly (Kind kind, int weight)[] Weights =
    [
        (Kind.Click, 28), (Kind.QuickClick, 8), (Kind.DoubleClick, 6), (Kind.Drag, 16), (Kind.Wheel, 3),
        (Kind.Key, 22), (Kind.QuickKey, 4), (Kind.EscapeHeld, 2), (Kind.InAndOut, 4), (Kind.Resize, 2), (Kind.Wait, 3),
    ];

    public static MonkeyAction Pick(Random random, string window, string? scene, Snapshot? shot, (int w, int h) size, (int w, int h) display)
    {
        Span<double> u = stackalloc double[DrawsPerPick];
        for (int i = 0; i < u.Length; i++) u[i] = random.NextDouble();
        int width = shot?.Width ?? size.w, height = shot?.Height ?? size.h;
        var drawn = shot?.Drawn ?? [];

        (int x, int y) Target(double a, double b, double c)
        {
            if (a < DrawnBias && drawn.Count > 0)
            {
                var (x, y) = drawn[Math.Min(drawn.Count - 1, (int)(b * drawn.Count))];
                int jitter = (int)Math.Round((c - 0.5) * Snapshot.Step);
                return (Math.Clamp(x + jitter, 0, width - 1), Math.Clamp(y - jitter, 0, height - 1));
            }
            return (Math.Min(width - 1, (int)(b * width)), Math.Min(height - 1, (int)(c * height)));
        }
        string[] Move((int x, int y) p) => ["mousemove", "--window", window, N(p.x), N(p.y)];

        var kind = KindFor(u[0]);
        var at = Target(u[1], u[2], u[3]);
        switch (kind)
        {
            case Kind.Click:
            {
                double hold = 0.03 + 0.15 * u[4];
                return new($"click at {at} held {Ms(hold)}", [.. Move(at), "mousedown", "1", "sleep", S(hold), "mouseup", "1"]);
            }
            case Kind.QuickClick:
                return new($"quick click at {at}", [.. Move(at), "click", "1"]);
            case Kind.DoubleClick:
            {
                int gap = 30 + (int)(170 * u[4]);
                return new($"double click at {at}, {gap} ms apart", [.. Move(at), "click", "--repeat", "2", "--delay", N(gap), "1"]);
            }
            case Kind.Drag:
            {
                // Lengths from a twitch to across the window, at speeds from a flick to a slow crawl.
                double length = u[5] * u[5] * Math.Max(width, height);
                double angle = u[6] * 2 * Math.PI;
                var end = (x: Math.Clamp(at.x + (int)(length * Math.Cos(angle)), 0, width - 1), y: Math.Clamp(at.y + (int)(length * Math.Sin(angle)), 0, height - 1));
                int steps = 1 + (int)(40 * u[7] * u[7]);
                double stepSeconds = 0.005 + 0.055 * u[8];
                double before = 0.25 * u[9] * u[9], after = 0.25 * u[10] * u[10];
                var words = new List<string>(Move(at)) { "mousedown", "1", "sleep", S(before) };
                for (int i = 1; i <= steps; i++)
                {
                    var p = (at.x + (end.x - at.x) * i / steps, at.y + (end.y - at.y) * i / steps);
                    words.AddRange(Move(p));
                    words.AddRange(["sleep", S(stepSeconds)]);
                }
                words.AddRange(["sleep", S(after), "mouseup", "1"]);
                return new($"drag {at} -> {end} in {steps} steps of {Ms(stepSeconds)}", words);
            }
            case Kind.Wheel:
            {
                string button = u[4] < 0.5 ? "4" : "5";
                int turns = 1 + (int)(4 * u[5]);
                return new($"wheel {(button == "4" ? "up" : "down")} x{turns} at {at}", [.. Move(at), "click", "--repeat", N(turns), "--delay", "40", button]);
            }
            case Kind.Key or Kind.QuickKey:
            {
                // Half the keys are the ones a player uses most on this screen, so the monkey moves
                // between screens as often as it pokes at one.
                var keys = scene != null && SceneKeys.TryGetValue(scene, out var own) && u[4] < 0.5 ? own : CommonKeys;
                string key = keys[Math.Min(keys.Length - 1, (int)(u[5] * keys.Length))];
                if (kind == Kind.QuickKey) return new($"quick key {key}", ["key", "--window", window, key]);
                double hold = 0.03 + 0.12 * u[6];
                return new($"key {key} held {Ms(hold)}", ["keydown", "--window", window, key, "sleep", S(hold), "keyup", "--window", window, key]);
            }
            case Kind.EscapeHeld:
            {
                // Half of them shorter than the second that quits the game, half longer: every quit
                // is a fresh start of the game on the data it saved.
                double hold = 0.2 + 1.6 * u[4];
                return new($"Escape held {Ms(hold)}", ["keydown", "--window", window, "Escape", "sleep", S(hold), "keyup", "--window", window, "Escape"], EscapeHeldSeconds: hold);
            }
            case Kind.InAndOut:
            {
                // In, back out and in again: a second visit finds what the first one left behind.
                var keys = scene != null && ForwardKeys.TryGetValue(scene, out var forward) ? forward : ["Return"];
                string key = keys[Math.Min(keys.Length - 1, (int)(u[4] * keys.Length))];
                double stay = 0.3 + 1.2 * u[5], away = 0.3 + 1.2 * u[6];
                string[] Tap(string k) => ["keydown", "--window", window, k, "sleep", "0.08", "keyup", "--window", window, k];
                return new($"in and out: {key}, Escape after {Ms(stay)}, {key} after {Ms(away)}",
                    [.. Tap(key), "sleep", S(stay), .. Tap("Escape"), "sleep", S(away), .. Tap(key)]);
            }
            case Kind.Resize:
            {
                var (w, h) = Sizes[Math.Min(Sizes.Length - 1, (int)(u[4] * Sizes.Length))];
                // A window larger than the display could not be pointed at everywhere.
                double fit = Math.Min(1, Math.Min(display.w / (double)w, display.h / (double)h));
                var wanted = ((int)(w * fit), (int)(h * fit));
                return new($"resize to {wanted.Item1}x{wanted.Item2}", ["windowsize", window, N(wanted.Item1), N(wanted.Item2)], Resize: wanted);
            }
            default:
            {
                double idle = 0.3 + 2.2 * u[4];
                return new($"wait {Ms(idle)}", [], IdleSeconds: idle, IsInput: false);
            }
        }
    }

    /// <summary>The pause after an action: mostly short, so some inputs land while a screen is still appearing.</summary>
    public static double PauseAfter(Random random)
    {
        double u = random.NextDouble();
        return 0.15 * u * u;
    }

    private static Kind KindFor(double u)
    {
        int total = Weights.Sum(w => w.weight);
        double pick = u * total;
        foreach (var (kind, weight) in Weights)
        {
            if (pick < weight) return kind;
            pick -= weight;
        }
        return Weights[^1].kind;
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
    private static string S(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
    private static string Ms(double seconds) => ((int)Math.Round(seconds * 1000)).ToString(CultureInfo.InvariantCulture) + " ms";
}
