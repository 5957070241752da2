using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The quit confirmation: yes quits the game, no only closes. It says the progress is saved only
/// while saving works; after a failed save it says that it could not be saved, and where.
/// </summary>
public class QuitGameDialog : YesNoDialog
{
    protected override void Start()
    {
        base.Start();
        onYesClick = Quit;
        if (CPlayerPrefs.LastSaveFailed && message?.GetComponent<Text>() is { } line)
        {
            line.text = SaveFailureNotice.NotSavedLine(CPlayerPrefs.SaveFolder);
            DialogLayout.FitMessage(this);
        }
    }

    public void Quit() => Application.Quit();
}
