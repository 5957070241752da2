namespace Tessel;

/// <summary>The level-complete dialog: its points and the total, and the ways on from here.</summary>
public class CompleteDialog : Dialog
{
    public void OnReplayClick()
    {
        Close();
        LevelActions.Replay();
    }

    /// <summary>The next level of the world, or the world selection after its last level; a level being tried has no next one, so it is left.</summary>
    public void OnNextClick()
    {
        Close();
        if (LevelTrial.Leave()) return;
        if (GameState.chosenLevel >= Const.MAX_LEVEL)
        {
            LoadScene(WorldScene);
            return;
        }
        GameState.chosenLevel++;
        LoadScene(GameScene);
    }

    /// <summary>Goes home, or leaves a level being tried; the dialog leaves with its scene.</summary>
    public void Home()
    {
        if (!LevelTrial.Leave()) LoadScene(HomeScene);
    }

    /// <summary>The back key goes home, as the Home button does: closing alone would leave the player on the solved, empty board.</summary>
    public override void OnBack() => Home();

    /// <summary>Opens the game's page in the store, through the host.</summary>
    public void RateGame() => CUtils.OpenStore();
}
