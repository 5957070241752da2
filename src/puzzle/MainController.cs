using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Plays one level in the game scene: loads the chosen record and its saved board, hands both to
/// the board, holds the pool of highlight markers and books the completion. Points, unlocks and
/// the completion dialog come with the full level controller.
/// </summary>
public sealed class MainController : BaseController
{
    public static MainController? instance { get; private set; }

    public TileRegion? tileRegion;
    public GameLevel? gameLevel;
    public int level = 1;
    public int world = 1;

    /// <summary>The saved placement of the pieces, read at the start and written at completion.</summary>
    public LevelPrefs? levelPrefs;

    /// <summary>Shows "Level " and the level number.</summary>
    public Text? levelText;

    /// <summary>Shows why a level could not be opened, or that it is complete.</summary>
    public Text? messageText;

    /// <summary>The pool the pieces draw their highlight markers from; on this object.</summary>
    public Pooler? markerPool;

    /// <summary>The level as messages name it, e.g. "World 1, level 3".</summary>
    public string LevelName => LevelLibrary.LevelName(world, level);

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        markerPool ??= GetComponent<Pooler>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        base.Start();
        level = GameState.chosenLevel;
        world = GameState.chosenWorld;
        if (levelText != null) levelText.text = "Level " + level;
        try
        {
            gameLevel = LevelLibrary.Load(Application.dataPath, world, level);
            levelPrefs = LevelPrefs.FromJson(Utils.GetLevelData(world, level), LevelName);
            if (tileRegion == null) throw new InvalidOperationException("The game scene has no board; give MainController its TileRegion.");
            tileRegion.Load(gameLevel, LevelName + " (" + LevelLibrary.ResourcePath(world, level) + ")");
        }
        catch (LevelFormatException e)
        {
            // A broken level must not take the game down: say so on the screen and in the log.
            Log.Error(e.Message);
            ShowMessage(LevelName + " could not be opened.\n" + (e.InnerException is IOException or UnauthorizedAccessException
                ? "Its level file is missing or unreadable:\nreinstall the game's data folder."
                : "Its level record is damaged:\nthe log says where."), ERROR_FONT_SIZE);
            GameState.canPlay = false;
            return;
        }
        GameState.canPlay = true;
        Utils.IncreaseNumMoves(world, level);
    }

    /// <summary>Books a completed board of <paramref name="numTile"/> cells: stores the placement and stops play.</summary>
    public void OnComplete(int numTile)
    {
        GameState.canPlay = false;
        Utils.SetLevelData(world, level, (levelPrefs ?? LevelPrefs.Empty()).ToJson());
        // Written through at once: until the full controller flushes at every scene start, a
        // closed window would otherwise lose the solved board.
        CPlayerPrefs.Save();
        Sound.instance?.Play(Sound.Others.Complete, 1f);
        ShowMessage("Level complete");
        Log.Info("Level complete: " + LevelName + ", " + numTile + " cells");
    }

    /// <summary>Small enough that the longest error line fits the 720-pixel design box.</summary>
    private const float ERROR_FONT_SIZE = 28f;

    private void ShowMessage(string message, float? fontSize = null)
    {
        if (messageText == null) return;
        messageText.text = message;
        if (fontSize is { } size) messageText.fontSize = size;
        messageText.gameObject.SetActive(true);
    }
}
