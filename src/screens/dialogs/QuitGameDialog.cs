using Tessel.Platform;

namespace Tessel;

/// <summary>The quit confirmation: yes quits the game, no only closes.</summary>
public class QuitGameDialog : YesNoDialog
{
    protected override void Start()
    {
        base.Start();
        onYesClick = Quit;
    }

    public void Quit() => Application.Quit();
}
