using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A level's button on the level selection. Its level follows from its place: button b of page p
/// stands for level 20 p + b + 1. Levels before the world's unlock level are done, the unlock
/// level is marked as the next to play, and later ones are locked and ignore clicks. A level whose
/// half-done board waits for the player shows a mark that says so.
/// </summary>
public sealed class ButtonLevel : Component
{
    public const int LEVELS_PER_PAGE = 20;

    /// <summary>
    /// The number of the next level to play is drawn in blue on its marker, the deep blue of the
    /// game's palette, which sits well on the cream marker; every other number in white.
    /// </summary>
    public static readonly Color NextColor = Color.Hex("#0A4F8C");
    public static readonly Color PlainColor = new(1, 1, 1, 1);

    public int page;
    public int level;
    public int unlockedLevel;
    public GameObject? lastunlockedlevel;
    public GameObject? lockobject;
    public Text? levelText;

    /// <summary>Shown while a half-done board of the level waits.</summary>
    public GameObject? inProgress;

    protected override void Start()
    {
        var parent = transform.parent;
        level = LevelAt(transform.GetSiblingIndex(), parent?.GetSiblingIndex() ?? 0);
        if (levelText != null) levelText.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        unlockedLevel = LevelController.GetUnlockLevel(GameState.chosenWorld);
        lockobject?.SetActive(IsLocked(level, unlockedLevel));
        if (levelText != null) levelText.color = IsNext(level, unlockedLevel) ? NextColor : PlainColor;
        lastunlockedlevel?.SetActive(IsNext(level, unlockedLevel));
        inProgress?.SetActive(!IsLocked(level, unlockedLevel) && Utils.HasLevelProgress(GameState.chosenWorld, level));
    }

    public static int LevelAt(int buttonIndex, int pageIndex) => buttonIndex + LEVELS_PER_PAGE * pageIndex + 1;

    public static bool IsLocked(int level, int unlockedLevel) => unlockedLevel < level;

    public static bool IsNext(int level, int unlockedLevel) => level == unlockedLevel;

    public void OnClick()
    {
        if (IsLocked(level, unlockedLevel)) return;
        Sound.instance?.PlayButton();
        GameState.chosenLevel = level;
        CUtils.LoadScene(SceneIndex.GAME, false);
    }
}
