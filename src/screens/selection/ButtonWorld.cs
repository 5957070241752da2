using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A world's button on the world selection: it stands for the world of its place among its
/// siblings (after two other children), shows how many of its levels are done and opens its levels.
/// </summary>
public sealed class ButtonWorld : Component
{
    /// <summary>The world buttons follow this many other children of their parent.</summary>
    public const int SIBLINGS_BEFORE = 2;

    public Text? progressText;
    public int world;

    /// <summary>A bar filled by the share of the world's levels done; optional.</summary>
    public Image? progressBar;

    protected override void Start()
    {
        world = WorldAt(transform.GetSiblingIndex());
        int unlock = LevelController.GetUnlockLevel(world);
        if (progressText != null) progressText.text = ProgressText(unlock);
        if (progressBar != null) progressBar.fillAmount = (Math.Clamp(unlock, 1, Const.MAX_LEVEL + 1) - 1) / (float)Const.MAX_LEVEL;
    }

    /// <summary>The world of a button at a sibling position: positions 2 to 5 are worlds 1 to 4.</summary>
    public static int WorldAt(int siblingIndex) => siblingIndex - (SIBLINGS_BEFORE - 1);

    /// <summary>The levels completed in order, "N/80", from the world's unlock level.</summary>
    public static string ProgressText(int unlockLevel) =>
        (Math.Clamp(unlockLevel, 1, Const.MAX_LEVEL + 1) - 1) + "/" + Const.MAX_LEVEL;

    public void OnClick()
    {
        Sound.instance?.PlayButton();
        GameState.chosenWorld = world;
        CUtils.LoadScene(SceneIndex.LEVELS, false);
    }
}
