using System.Diagnostics;

namespace Tessel.Monkey;

/// <summary>What one seed's run found.</summary>
internal sealed record RunResult(int Seed, string? Failure, double Seconds, int Actions, IReadOnlyList<string> LastActions,
    IReadOnlyList<string> LastOutput, IReadOnlyDictionary<string, int> Scenes, IReadOnlyDictionary<string, double> SceneSeconds, int Restarts, long PeakKilobytes, string DataDir)
{
    public bool Passed => Failure == null;
}

/// <summary>
/// One seed: the game from a plain start on a fresh data folder, played with the seed's input
/// for a set time and watched all along. A quit the monkey asked for (Escape held for a second,
/// or the home screen's quit question) restarts the game on the same folder and play goes on;
/// any other exit is a failure. At the end the game is stopped as a logout would stop it and
/// started once more, to see that it still reads the store it saved.
/// </summary>
internal sealed class MonkeyRun
{
    private const int KeptActions = 30;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(15);
    /// <summary>A quit counts as asked for when an Escape held this long ended this recently.</summary>
    private const double QuitHoldSeconds = 0.9, QuitWindowSeconds = 4;
    private const int ActionsPerPicture = 2;

    private readonly Options options;
    private readonly int seed;
    private readonly string gamePath;
    private readonly Random random;
    private readonly Queue<string> lastActions = new();
    private readonly Dictionary<string, int> scenes = [];
    private readonly Stopwatch clock = new();
    private readonly (int w, int h) display;
    private readonly string dataDir;
    private GameProcess? game;
    private IReadOnlyList<string> lastOutput = [];
    private Snapshot? lastShot;
    private string window = "";
    private (int w, int h) size;
    private int actions, restarts;
    private long peak;
    private DateTime lastLongEscapeAt = DateTime.MinValue;
    private double lastActionAt;
    /// <summary>Seconds of play on each screen, counted to the screen the game was on when each action began.</summary>
    private readonly Dictionary<string, double> sceneSeconds = [];

    public MonkeyRun(Options options, int seed, string gamePath)
    {
        this.options = options;
        this.seed = seed;
        this.gamePath = gamePath;
        random = new Random(seed);
        display = X11.DisplaySize() ?? (1080, 1920);
        dataDir = Directory.CreateTempSubdirectory($"tessel-monkey-{seed}-").FullName;
    }

    public RunResult Run()
    {
        clock.Start();
        string? failure;
        try
        {
            failure = Play() ?? Finish();
        }
        finally
        {
            game?.Dispose();
        }
        var result = new RunResult(seed, failure, clock.Elapsed.TotalSeconds, actions, [.. lastActions],
            lastOutput, scenes, sceneSeconds, restarts, peak, dataDir);
        if (result.Passed && !options.Keep) Directory.Delete(dataDir, recursive: true);
        return result;
    }

    private double Now => clock.Elapsed.TotalSeconds;

    private string? Play()
    {
        if (StartGame() is { } startFailure) return startFailure;
        var freeze = new FreezeWatch();
        var memory = new MemoryWatch();
        double startedAt = Now, nextSample = Now + 1;
        freeze.Reset(Now);
        while (Now < options.Seconds)
        {
            if (game!.ExceptionLine is { } exception) return Crashed($"the game reported an exception: {exception}");
            if (game.HasExited)
            {
                if (ExitProblem() is { } exitFailure) return exitFailure;
                restarts++;
                Note($"(the game quit as asked; restart {restarts})");
                if (StartGame() is { } again) return again;
                freeze.Reset(Now);
                memory = new MemoryWatch();
                startedAt = Now;
                continue;
            }
            if (Now >= nextSample)
            {
                nextSample = Now + 1;
                if (game.ResidentKilobytes() is { } kb && memory.Sample(Now - startedAt, kb) is { } grown) return Crashed(grown);
                peak = Math.Max(peak, memory.Peak);
            }

            Snapshot? shot = null;
            if (actions % ActionsPerPicture == 0)
            {
                shot = X11.Capture(window);
                if (shot != null)
                {
                    size = (shot.Width, shot.Height);
                    if (freeze.See(Now, shot.Width, shot.Height, shot.Hash) is { } frozen && !game.HasExited) return Crashed(frozen + $" (on {game.Scene ?? "the first screen"})");
                }
            }
            lastShot = shot ?? lastShot;

            var action = ActionPicker.Pick(random, window, game.Scene, lastShot, size, display);
            double pause = ActionPicker.PauseAfter(random);
            Do(action);
            if (action.IsInput) freeze.Input();
            if (pause > 0) Thread.Sleep(TimeSpan.FromSeconds(pause));
        }
        return null;
    }

    private void Do(MonkeyAction action)
    {
        string here = game!.Scene ?? "?";
        sceneSeconds[here] = sceneSeconds.GetValueOrDefault(here) + (Now - lastActionAt);
        lastActionAt = Now;
        actions++;
        Note($"{action.Description} (on {game!.Scene ?? "?"})");
        if (action.Words.Count > 0) X11.Xdotool(action.Words);
        if (action.IdleSeconds > 0) Thread.Sleep(TimeSpan.FromSeconds(action.IdleSeconds));
        if (action.EscapeHeldSeconds >= QuitHoldSeconds) lastLongEscapeAt = DateTime.UtcNow;
        if (action.Resize is { } r) size = r;
    }

    private void Note(string what)
    {
        string line = $"{Now,7:0.00} s  #{actions,-5} {what}";
        if (options.Trace) Console.WriteLine($"  seed {seed} {line}");
        lastActions.Enqueue(line);
        while (lastActions.Count > KeptActions) lastActions.Dequeue();
    }

    /// <summary>Null when the game's exit was a quit the monkey asked for; else the failure.</summary>
    private string? ExitProblem()
    {
        game!.WaitForExit(StopLimit);
        int code = game.ExitCode;
        if (game.ExceptionLine is { } exception) return Crashed($"the game crashed (exit status {code}): {exception}");
        if (code != 0) return Crashed($"the game exited with status {code}");
        var exitedAt = game.ExitedAt ?? DateTime.UtcNow;
        bool askedByEscape = (exitedAt - lastLongEscapeAt).TotalSeconds <= QuitWindowSeconds;
        bool askedAtHome = game.Scene == "Home";
        if (!askedByEscape && !askedAtHome)
            return Crashed($"the game exited (status 0) on {game.Scene ?? "its first screen"} though nothing asked it to quit");
        return null;
    }

    private string? StartGame()
    {
        if (game != null) TakeOutput(game);
        game?.Dispose();
        // A restart keeps the window size the monkey had chosen, as a player's window manager would.
        var (width, height) = game == null ? (options.Width, options.Height) : size;
        game = GameProcess.Start(gamePath, dataDir, width, height, seed);
        size = (width, height);
        lastShot = null;
        if (!game.WaitForFirstFrame(StartLimit))
        {
            if (game.HasExited) game.WaitForExit(StopLimit);
            return Crashed(game.HasExited ? $"the game exited (status {game.ExitCode}) before its first frame" : $"the game drew no frame within {StartLimit.TotalSeconds:0} s");
        }
        var found = X11.FindWindow(game.Id);
        if (found == null) return Crashed("the game's window did not show");
        window = found;
        return StoreProblem();
    }

    /// <summary>The store was set aside as unreadable or damaged at the last start, or null.</summary>
    private string? StoreProblem()
    {
        // The store is opened while the window is made; give the log line a moment to arrive.
        Thread.Sleep(300);
        var aside = SetAside(dataDir);
        return aside.Count == 0 ? null : Crashed($"the game could no longer read its store: it set aside {string.Join(", ", aside)}");
    }

    /// <summary>The files in a data folder that the game set aside as unreadable or damaged.</summary>
    public static IReadOnlyList<string> SetAside(string folder) =>
        [.. Directory.EnumerateFileSystemEntries(folder)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(n => n.Contains(".unreadable-", StringComparison.Ordinal) || n.Contains(".damaged-", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];

    /// <summary>Stops the game as a logout would, then starts it once more on the same folder.</summary>
    private string? Finish()
    {
        if (game!.ExceptionLine is { } exception) return Crashed($"the game reported an exception: {exception}");
        if (game.HasExited)
        {
            if (ExitProblem() is { } exitFailure) return exitFailure;
        }
        else
        {
            Note("(end of the run: the game is asked to stop)");
            game.Terminate();
            if (!game.WaitForExit(StopLimit)) return Crashed($"the game did not stop within {StopLimit.TotalSeconds:0} s of SIGTERM");
            if (game.ExceptionLine is { } late) return Crashed($"the game crashed while stopping (exit status {game.ExitCode}): {late}");
            if (game.ExitCode != 0) return Crashed($"the game exited with status {game.ExitCode} when asked to stop");
        }
        Note("(the game is started again to read its store)");
        if (StartGame() is { } failure) return failure;
        Thread.Sleep(1000);
        if (game.ExceptionLine is { } again) return Crashed($"the game reported an exception on starting again: {again}");
        game.Terminate();
        game.WaitForExit(StopLimit);
        TakeOutput(game);
        return null;
    }

    private void TakeOutput(GameProcess g)
    {
        lastOutput = g.LastLines;
        foreach (var s in g.ScenesSeen) scenes[s] = scenes.GetValueOrDefault(s) + 1;
    }

    /// <summary>Records the game's last output and the scenes it saw with a failure.</summary>
    private string Crashed(string reason)
    {
        if (game != null)
        {
            TakeOutput(game);
            // Counted once: the game is not taken again after a failure.
            game.Dispose();
            game = null;
        }
        return reason;
    }
}
