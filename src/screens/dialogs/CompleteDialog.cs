using Tessel.Platform;

namespace Tessel;

/// <summary>The level-complete dialog: its points and the total, and the ways on from here.</summary>
public class CompleteDialog : Dialog
{
    public const int HomeScene = 1;
    public const int WorldScene = 2;
    public const int GameScene = 4;

    /// <summary>The app's page in the store, opened by the rate button.</summary>
    public string storeAddress = "";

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

    public void RateGame()
    {
        if (storeAddress.Length > 0) Application.OpenURL(storeAddress);
    }

    private void LoadScene(int index)
    {
        var scenes = World.Current.scenes;
        if (scenes.Has(index)) scenes.LoadScene(index);
        else Log.Error($"The scene {index} is not part of this build, so the dialog cannot open it.");
    }
}
