using Tessel;
using Tessel.Desktop;
using Tessel.Platform;

// Exit status: 0 done, 1 no display or the window failed, 2 the command line was refused.
// What the last start needed early is kept in the user's cache folder and prepared ahead.
string? startCache = StartCache.Folder();
JitProfile.Start(startCache);
var parsed = CommandLine.Parse(args);
if (!parsed.Ok)
{
    Console.Error.WriteLine(parsed.Error);
    return 2;
}
var options = parsed.Options!;
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine("Tessel " + GameVersion.Text);
    return 0;
}

if (options.ScreenshotPath != null)
{
    string? folder = Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath));
    if (folder != null && !Directory.Exists(folder))
    {
        Console.Error.WriteLine($"The folder {folder} for the screenshot does not exist: create it first.");
        return 2;
    }
}

// A level file to try is read before anything else is set up: one that cannot be played is refused like a bad option.
GameLevel? playRecord = null;
if (options.PlayFile != null)
{
    if (!LevelTrial.TryReadFile(options.PlayFile, out var record, out string playProblem))
    {
        Console.Error.WriteLine(playProblem);
        return 2;
    }
    playRecord = record;
}

// What the window needs from the game's files is made ready on other threads from here on.
var prepared = new GameWindow.Preparation(Application.dataPath, startCache);

// raylib takes the process down when it cannot reach a display, so ask X11 first.
using var display = DisplayCheck.Open();
if (display == null)
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
    return 1;
}

// Made only now, so that a run that cannot open a window leaves nothing behind on the disk.
if (options.DataDir != null)
{
    string dir = Path.GetFullPath(options.DataDir);
    try
    {
        Directory.CreateDirectory(dir);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
    {
        Console.Error.WriteLine($"The data folder {dir} cannot be used ({e.Message.TrimEnd('.')}): choose another with --data-dir.");
        return 2;
    }
    Application.persistentDataPath = dir;
}

if (DataFolderCheck.Problem() is { } folderProblem)
{
    Console.Error.WriteLine(folderProblem);
    return 2;
}

// The level maker keeps its scratch store in a folder of its own, so it never touches the
// player's saved boards.
const string levelMakerFolder = "level-maker";
if (options.MakeLevel)
{
    string makerFolder = Path.Combine(Application.persistentDataPath, levelMakerFolder);
    Application.persistentDataPath = makerFolder;
    if (DataFolderCheck.MakerProblem(makerFolder) is { } makerProblem)
    {
        Console.Error.WriteLine(makerProblem);
        return 2;
    }
}

// Without a promotion list nothing is promoted and nothing is fetched.
if (options.Promotions != null)
    PromoteController.source = Downloads.WebAddress(options.Promotions) != null ? options.Promotions : Path.GetFullPath(options.Promotions);

// The player's preferences live in their data folder; a file that cannot be read is set aside
// there, logged, and the game starts with defaults. The store opens while the window is being
// made, and the ciphers of its values are derived until the first scene needs them.
string storePath = Path.Combine(Application.persistentDataPath, PreferenceStore.DefaultFileName);
using var storeNeeded = new CancellationTokenSource();
var store = Task.Run(() =>
{
    // A level file is tried without the player's store: it is not even opened, so nothing in it can change.
    var opened = playRecord != null ? new PreferenceStore() : PreferenceStore.Open(storePath);
    return (opened, ciphers: CPlayerPrefs.DeriveCiphers([.. opened.Keys], storeNeeded.Token));
});

// A stop signal or a lost window ends the game like its close button: saved, then closed.
using var stop = StopSignals.Register();
return new GameWindow(options) { StartCacheFolder = startCache, Prepared = prepared, PlacementFolder = Application.persistentDataPath }.Run(world =>
{
    storeNeeded.Cancel();
    var (opened, ciphers) = store.GetAwaiter().GetResult();
    PlayerPrefs.Store = opened;
    CPlayerPrefs.AdoptCiphers(ciphers);
    LostWindow.Watch();
    stop.Arm();
    ShowcaseScene.Register(world.scenes);
    GameScenes.Register(world.scenes);
    MakeLevelScene.Register(world.scenes);
    // Scripts that drive the window wait for these lines to know which screen is up and takes input.
    world.scenes.sceneAppeared.Add((_, name) => Console.WriteLine(SceneLinePrefix + name));
    world.scenes.sceneLoaded.Add((_, _) =>
    {
        // And which dialogs come and go on it.
        if (DialogController.instance is { } dialogs)
        {
            dialogs.onDialogsOpened.Add(() => Console.WriteLine(DialogLinePrefix + dialogs.current?.dialogType));
            dialogs.onDialogsClosed.Add(() => Console.WriteLine(DialogsClosedLine));
        }
        // And the toasts it shows, on one line each.
        Toast.instance?.onMessageShown.Add(message => Console.WriteLine(ToastLinePrefix + message.Replace('\n', ' ')));
    });
    if (options.MakeLevel)
    {
        // Straight to the maker: no splash and no advertisements.
        MakeLevelScene.settings = new MakeLevelSettings(options.World ?? 1, options.Level ?? 1, options.OutPath, options.OverwriteLevels);
        world.scenes.LoadSceneNow(MakeLevelScene.Index);
        return;
    }
    if (playRecord != null)
    {
        // Straight to the board, without the splash or advertisements; leaving the board ends the run.
        LevelTrial.Prepare(playRecord, Path.GetFileName(options.PlayFile!), options.World ?? 1, options.Level ?? 1, LevelTrial.Return.Quit);
        world.scenes.LoadSceneNow(GameScene.Index);
        return;
    }
    if (options.Showcase)
    {
        world.scenes.LoadSceneNow(ShowcaseScene.Name);
        return;
    }
    // A level or a menu screen asked for on the command line opens at once; otherwise the game starts on the splash.
    // Past the splash, the advertisements it would have asked for are asked for here.
    if (options.Scene != null || options.World != null || options.Level != null) AdsManager.Ensure(AdsManager.FromSettings).RequestAll();
    if (options.Scene != null)
    {
        GameState.chosenWorld = options.World ?? 1;
        world.scenes.LoadSceneNow(options.Scene switch { "home" => SceneIndex.HOME, "worlds" => SceneIndex.WORLDS, _ => SceneIndex.LEVELS });
        return;
    }
    if (options.World != null || options.Level != null)
    {
        GameState.chosenWorld = options.World ?? 1;
        GameState.chosenLevel = options.Level ?? 1;
        world.scenes.LoadSceneNow(GameScene.Index);
        return;
    }
    world.scenes.LoadSceneNow(SceneIndex.SPLASH);
});

internal static partial class Program
{
    public const string SceneLinePrefix = "scene ";
    public const string DialogLinePrefix = "dialog ";
    public const string DialogsClosedLine = "dialogs closed";
    public const string ToastLinePrefix = "toast ";
}
