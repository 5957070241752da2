using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The home screen: the player's progress over every level and the total score; the back key
/// asks whether to quit. The social panel opens a plain panel, as this game has no social login.
/// </summary>
public sealed class FirstSceneController : Component
{
    /// <summary>Every level of every world.</summary>
    public const int TOTAL_LEVELS = LevelLibrary.WORLD_COUNT * Const.MAX_LEVEL;

    public static FirstSceneController? instance { get; private set; }

    public GameObject? leaderboard;
    public GameObject? loginwithfacebook;
    public GameObject? nonet;
    public Image? _profileImage;
    public GameObject? loginbutton;
    public GameObject? logoutbutton;
    public int completeLevels;
    public Image? progressbar;
    public Text? progressText;
    public Text? totalScore;

    protected override void Awake()
    {
        instance = this;
        Application.targetFrameRate = 60;
        CPlayerPrefs.useRijndael(true);
        if (!CUtils.IsGameInitialzied()) CUtils.SetInitGame();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        completeLevels = CompletedLevels();
        if (progressbar != null) progressbar.fillAmount = Share(completeLevels);
        if (progressText != null) progressText.text = ProgressText(completeLevels);
        if (totalScore != null) totalScore.text = Utils.GetScore().ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // An open panel or dialog takes the back key for itself and closes.
        bool panelOpen = (loginwithfacebook != null && loginwithfacebook.activeSelf) || CloseOnBack.AnyShown;
        if (Input.GetKeyDown(Key.Back) && !panelOpen && SceneKeys.NoDialogOpen && QuitGame.instance != null)
        {
            Input.UseKeyDown(Key.Back);
            QuitGame.instance.ShowConfirmDialog();
        }
    }

    /// <summary>The levels completed in order across the worlds: each world's unlock level less one.</summary>
    public static int CompletedLevels()
    {
        int sum = 0;
        for (int world = 1; world <= LevelLibrary.WORLD_COUNT; world++)
            sum += Math.Clamp(LevelController.GetUnlockLevel(world), 1, Const.MAX_LEVEL + 1) - 1;
        return sum;
    }

    /// <summary>The share of all levels completed, 0 to 1.</summary>
    public static float Share(int completed) => Math.Clamp(completed / (float)TOTAL_LEVELS, 0f, 1f);

    /// <summary>The share as a percentage with two decimals, e.g. "12.50 %" for 40 levels.</summary>
    public static string ProgressText(int completed) =>
        (Share(completed) * 100f).ToString("F2", CultureInfo.InvariantCulture) + " %";

    /// <summary>Shows the friends panel, with the page to send a friend.</summary>
    public void Leaderboard() => loginwithfacebook?.SetActive(true);

    public void GologinScreen()
    {
    }

    public void Back(GameObject obj) => obj.SetActive(false);

    /// <summary>Trades a rewarded video for five hints; without advertising the button does nothing.</summary>
    public void RewardedVidoHint() => AdsManager.WatchVideoForHints();

    public void RateGame() => CUtils.OpenStore();

    public void MoreGame() => Application.OpenURL(GameLinks.MakerPage);
}
