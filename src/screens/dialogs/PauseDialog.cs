namespace Tessel;

/// <summary>The pause menu. Replay closes it first, so the level restarts with no dialog in the way.</summary>
public class PauseDialog : Dialog
{
    public void OnReplayClick()
    {
        Close();
        LevelActions.Replay();
    }

    /// <summary>Goes home, or leaves a level being tried; the dialog leaves with its scene.</summary>
    public void Home()
    {
        if (!LevelTrial.Leave()) LoadScene(HomeScene);
    }
}
