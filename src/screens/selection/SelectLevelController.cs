using Tessel.Platform;

namespace Tessel;

/// <summary>The level selection: the chosen world's name and points, and its levels opened on the page of the next level to play.</summary>
public sealed class SelectLevelController : BaseController
{
    public Text? worldText;
    public Text? worldPoint;
    public SnapScrollRect? scroll;

    protected override void Start()
    {
        base.Start();
        int world = GameState.chosenWorld;
        if (worldText != null) worldText.text = GameScene.WorldTitle(world);
        if (worldPoint != null) worldPoint.text = PointsText(world);
        scroll?.SetPage(PageOf(LevelController.GetUnlockLevel(world)));
    }

    /// <summary>Enter or Space plays the next level, the one the marker shows; with every level done it does nothing.</summary>
    protected override void Update()
    {
        if (!SceneKeys.Pressed(true, Key.Enter) && !SceneKeys.Pressed(true, Key.Space)) return;
        int next = LevelController.GetUnlockLevel(GameState.chosenWorld);
        if (next < 1 || next > Const.MAX_LEVEL) return;
        Sound.instance?.PlayButton();
        GameState.chosenLevel = next;
        CUtils.LoadScene(SceneIndex.GAME, false);
    }

    /// <summary>"Each Level = 15 Points" for world 3.</summary>
    public static string PointsText(int world) =>
        "Each Level = " + Const.WORLD_Points[Math.Clamp(world, 1, Const.WORLD_Points.Length) - 1] + " Points";

    /// <summary>The page holding the unlock level; 81 (all done) gives 4, which the scroller clamps to its last page.</summary>
    public static int PageOf(int unlockLevel) => (unlockLevel - 1) / ButtonLevel.LEVELS_PER_PAGE;
}
