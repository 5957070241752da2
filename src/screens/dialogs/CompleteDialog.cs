namespace Tessel;

/// <summary>The level-complete dialog: its points and the total, and the ways on from here.</summary>
public class CompleteDialog : Dialog
{
    public void OnReplayClick()
    {
        Close();
        LevelActions.Replay();
    }

    /// <summary>The next level of the world, or the world selection after its last level.</summary>
    public void OnNextClick()
    {
        Close();
        if (GameState.chosenLevel >= Const.MAX_LEVEL)
        {
            LoadScene(WorldScene);
            return;
        }
        GameState.chosenLevel++;
        LoadScene(GameScene);
    }

    /// <summary>Goes home; the dialog leaves with its scene.</summary>
    public void Home() => LoadScene(HomeScene);

    /// <summary>The back key goes home, as the Home button does: closing alone would leave the player on the solved, empty board.</summary>
    public override void OnBack() => Home();

    /// <summary>Opens the game's page in the store, through the host.</summary>
    public void RateGame() => CUtils.OpenStore();
}
