using System.Collections;
using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Plays one level in the game scene: loads the chosen record and its saved board, hands both to
/// the board, holds the pool of highlight markers, spends hints, restarts the level and books a
/// completion (points, unlock, saved board, the delayed completion dialog, an interstitial).
/// </summary>
public sealed class MainController : BaseController
{
    public const float COMPLETE_DELAY = 0.7f;
    public const float COMPLETE_DELAY_PER_CELL = 0.03f;
    public const float AD_DELAY = 2f;
    public const float SOUND_VOLUME = 1f;

    /// <summary>Releases in a row that place nothing before the hint button starts to pulse.</summary>
    public const int MISSES_BEFORE_NUDGE = 5;

    public static MainController? instance { get; private set; }

    public TileRegion? tileRegion;

    /// <summary>The hint area of the scene; the controller does not touch it.</summary>
    public GameObject? hintPieces;

    public GameLevel? gameLevel;
    public int level = 1;
    public int world = 1;

    /// <summary>The saved placement of the pieces, read at the start and written at completion.</summary>
    public LevelPrefs? levelPrefs;

    /// <summary>Shows "Level " and the level number.</summary>
    public Text? levelText;

    /// <summary>An interstitial was closed during this completion and its hint has been paid.</summary>
    public bool reward;

    /// <summary>Shows why a level could not be opened.</summary>
    public Text? messageText;

    /// <summary>The pool the pieces draw their highlight markers from; on this object.</summary>
    public Pooler? markerPool;

    /// <summary>Pulses the hint button for a player who seems stuck.</summary>
    public HintNudge? hintNudge;

    /// <summary>Says once, on the first level with a decoy piece, that not every piece is needed.</summary>
    public Guide? decoyGuide;

    private readonly Action replay;
    private int completion;
    private int missedReleases;
    private bool resumed;

    public MainController() => replay = Replay;

    /// <summary>The level as messages name it, e.g. "World 1, level 3".</summary>
    public string LevelName => LevelLibrary.LevelName(world, level);

    /// <summary>Seconds from the last landing to the completion dialog, for a board of <paramref name="numTile"/> cells.</summary>
    public static float CompleteDelay(int numTile) => COMPLETE_DELAY + COMPLETE_DELAY_PER_CELL * numTile;

    /// <summary>Even levels of the first world and every level of the later ones are followed by an interstitial.</summary>
    public static bool WantsInterstitial(int world, int level) => (world == 1 && level % 2 == 0) || world >= 2;

    /// <summary>The points a completed level of <paramref name="world"/> adds to the total.</summary>
    public static int PointsOf(int world) => Const.WORLD_Points[Math.Clamp(world, 1, Const.WORLD_Points.Length) - 1];

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        markerPool ??= GetComponent<Pooler>();
        LevelActions.replay = replay;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (LevelActions.replay == replay) LevelActions.replay = null;
    }

    protected override void Start()
    {
        base.Start();
        level = GameState.chosenLevel;
        world = GameState.chosenWorld;
        var trial = LevelTrial.record;
        if (levelText != null) levelText.text = trial != null ? LevelTrial.title : "Level " + level;
        try
        {
            // A level being tried starts from the tray every time: no saved or half-done board is read for it.
            gameLevel = trial ?? LevelLibrary.Load(Application.dataPath, world, level);
            // A half-done board waits in a record of its own; without one, the level opens as it was last completed.
            string progress = trial != null ? "" : Utils.GetLevelProgress(world, level);
            resumed = progress.Length > 0;
            levelPrefs = trial != null ? LevelPrefs.Empty()
                : resumed ? LevelPrefs.FromJson(progress, LevelName, "half-done board")
                : LevelPrefs.FromJson(Utils.GetLevelData(world, level), LevelName);
            if (tileRegion == null) throw new InvalidOperationException("The game scene has no board; give MainController its TileRegion.");
            tileRegion.Load(gameLevel, trial != null ? LevelTrial.name : LevelName + " (" + LevelLibrary.ResourcePath(world, level) + ")", wholeOrNothing: resumed);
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
        // A record that could not be put back, or holds nothing, is dropped, so the level's button stops saying it waits.
        if (resumed) OnBoardChanged();
        ShowDecoyGuideOnce();
    }

    /// <summary>
    /// The back key pauses the level, unless a dialog is open (which closes on it instead); a
    /// level being tried is left instead, back to the level maker.
    /// </summary>
    protected override void Update()
    {
        var dialogs = DialogController.instance;
        if (dialogs == null || !Input.GetKeyDown(Key.Back) || dialogs.IsDialogShowing()) return;
        // Escape also sends a piece the keys carry back to the tray; then it is not a pause.
        if (KeyboardPlay.instance?.ownsBackKey == true) return;
        Input.UseKeyDown(Key.Back);
        if (LevelTrial.Leave()) return;
        dialogs.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
    }

    /// <summary>Spends one hint, and only when the board can show one.</summary>
    public void ShowHint()
    {
        StopNudge();
        if (tileRegion == null) return;
        if (GameState.hint.GetValue() <= 0)
        {
            OfferVideo();
            return;
        }
        if (tileRegion.ShowHint())
        {
            GameState.hint.ChangeValue(-1);
            GameAchievements.instance.Check(GameAchievements.HintUsed, 1);
        }
    }

    public void AddHint(int num) => GameState.hint.ChangeValue(num);

    /// <summary>
    /// Sends every piece back to the tray and lets play begin again. A completion still waiting
    /// for its dialog is called off, and the board's fade with it, so no dialog opens over the
    /// fresh board and no piece goes back to the tray invisible. A replay during play is one move,
    /// which one undo takes back whole; a replay of a completed board starts afresh, since taking
    /// it back would complete the level again at a keystroke.
    /// </summary>
    public void Replay()
    {
        completion++;
        tileRegion?.CancelCompletionFade();
        bool finished = tileRegion?.IsComplete() == true;
        GameState.canPlay = true;
        StopNudge();
        Utils.ClearLevelProgress(world, level);
        if (tileRegion != null)
        {
            tileRegion.history.BeginGroup();
            for (int i = 0; i < tileRegion.pieces.Count; i++) tileRegion.pieces[i].MoveToBottom();
            tileRegion.history.EndGroup();
            if (finished) tileRegion.history.Clear();
        }
        Sound.instance?.Play(Sound.Others.Replay, SOUND_VOLUME);
    }

    /// <summary>Takes back the last move on the board, when there is one to take back now.</summary>
    public void Undo() => tileRegion?.Undo();

    /// <summary>Makes the last undone move again.</summary>
    public void Redo() => tileRegion?.Redo();

    /// <summary>
    /// Keeps the half-done board in the store after every move, so that however the player leaves
    /// (another scene, the quit dialog, the window closed, a stop signal) the store written on the
    /// way out holds it. A complete board, or one with nothing on it, is no half-done board.
    /// </summary>
    public void OnBoardChanged()
    {
        if (tileRegion == null) return;
        var placement = tileRegion.CurrentPlacement();
        if (tileRegion.IsComplete() || placement.piecesPrefs!.Count == 0) Utils.ClearLevelProgress(world, level);
        else Utils.SetLevelProgress(world, level, placement.ToJson());
    }

    /// <summary>Books a completed board of <paramref name="numTile"/> cells and schedules its dialog.</summary>
    public void OnComplete(int numTile)
    {
        Utils.SetScore(PointsOf(GameState.chosenWorld));
        GameState.canPlay = false;
        SavePrefs();
        Utils.ClearLevelProgress(world, level);
        tileRegion?.history.Clear();
        bool firstTime = LevelController.GetUnlockLevel(world) == level;
        if (firstTime) LevelController.SetUnlockLevel(world, level + 1);
        // Written through at once, so a window closed during the dialog keeps the result.
        CPlayerPrefs.Save();
        // Only a level completed for the first time counts, so replays do not.
        if (firstTime)
        {
            GameAchievements.instance.Check(GameAchievements.LevelCompleted, 1);
            if (level == Const.MAX_LEVEL) GameAchievements.instance.Check(GameAchievements.WorldFinished, 1);
        }
        reward = false;
        StopNudge();
        if (decoyGuide?.content is { activeSelf: true }) decoyGuide.Done();

        int mine = ++completion;
        Timer.Schedule(this, CompleteDelay(numTile), () =>
        {
            if (mine == completion) ShowCompleteDialog();
        });
        Sound.instance?.Play(Sound.Others.Complete, SOUND_VOLUME);
        StartCoroutine(ShowAd());
        Log.Info("Level complete: " + LevelName + ", " + numTile + " cells");
    }

    private void ShowCompleteDialog()
    {
        var dialogs = DialogController.instance;
        dialogs?.ShowDialog(DialogType.Complete, DialogShow.REPLACE_CURRENT);
        // The interstitial's hint was paid when it closed; the dialog only says so.
        if (reward) ShowAdReward(dialogs?.current);
        reward = false;
    }

    /// <summary>Waits two seconds, then asks for an interstitial on the levels that have one; a level being tried has none.</summary>
    public IEnumerator ShowAd()
    {
        yield return new WaitForSeconds(AD_DELAY);
        if (!LevelTrial.active && WantsInterstitial(GameState.chosenWorld, GameState.chosenLevel)) AdsManager.instance?.ShowInterstitialRound();
    }

    /// <summary>An interstitial was closed: it pays one hint, at once, and the dialog on screen says so.</summary>
    public void AdRewardInterstitial()
    {
        reward = true;
        Notice.PayHints(1);
        ShowAdReward(DialogController.instance?.current);
    }

    private static void ShowAdReward(Dialog? dialog)
    {
        if (dialog?.adReward != null) dialog.adReward.text = "1";
    }

    public void SavePrefs() => Utils.SetLevelData(world, level, (levelPrefs ?? LevelPrefs.Empty()).ToJson());

    /// <summary>Trades a rewarded video for five hints; says so plainly when no video can be shown.</summary>
    public void RewardedVidoHint()
    {
        if (AdsManager.WatchVideoForHints()) return;
        DialogController.instance?.ShowOkDialog("Hints", NoVideoMessage, null, DialogShow.REPLACE_CURRENT);
    }

    public const string NoVideoMessage = "No video can be shown right now.\nTry again later.";

    public const string NoHintsTitle = "No hints left";
    public const string VideoOfferMessage = "Watch a short video\nfor 5 more hints?";
    public const string NoHintsNotice = "No hints left. A video for 5 more is on its way: press +5 in a moment.";
    public const string NoHintsNoVideoNotice = "No hints left.";

    /// <summary>
    /// Out of hints: a video that is ready is offered for more; otherwise the player is told, and
    /// one is asked for. Hints bought with coins are offered beside either, when the balance covers them.
    /// </summary>
    private void OfferVideo()
    {
        var ads = AdsManager.instance;
        var dialogs = DialogController.instance;
        bool canBuy = HintShop.CanBuy && dialogs != null;
        if (ads == null)
            Notice.Show(NoHintsNoVideoNotice);
        else if (ads.IsRewardedReady && !ads.IsShowingFullScreen && dialogs != null)
        {
            dialogs.ShowYesNoDialog(NoHintsTitle, VideoOfferMessage, RewardedVidoHint, null, DialogShow.REPLACE_CURRENT,
                canBuy ? HintShop.BuyCaption : null, canBuy ? BuyHints : null);
            return;
        }
        else
        {
            ads.PrepareRewarded();
            Notice.Show(NoHintsNotice, Notice.FAILURE_SECONDS);
        }
        if (canBuy) dialogs!.ShowYesNoDialog(NoHintsTitle, HintShop.Offer(CurrencyController.GetBalance()), BuyHints, null, DialogShow.REPLACE_CURRENT);
    }

    private static readonly Action BuyHints = () => HintShop.Buy();

    /// <summary>Called by a piece when it is let go; <paramref name="fits"/> when it is flying onto the board.</summary>
    public void OnPieceReleased(bool fits)
    {
        if (fits)
        {
            StopNudge();
            return;
        }
        if (++missedReleases >= MISSES_BEFORE_NUDGE) hintNudge?.Pulse(true);
    }

    private void StopNudge()
    {
        missedReleases = 0;
        hintNudge?.Pulse(false);
    }

    /// <summary>Until the player has put it away, or finished a level with a decoy, the note comes back on such levels.</summary>
    private void ShowDecoyGuideOnce()
    {
        if (decoyGuide == null || tileRegion == null || Guide.IsDone(Guide.Type.Decoy)) return;
        bool hasDecoy = false;
        for (int i = 0; i < tileRegion.pieces.Count; i++) hasDecoy |= tileRegion.pieces[i].isRedundant;
        if (hasDecoy) decoyGuide.Show();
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
