using Tessel.Platform;

namespace Tessel;

/// <summary>Goes on from the home screen: to the world selection unless the scene data says otherwise.</summary>
public sealed class ButtonPlay : MyButton
{
    public int gotoIndex = SceneIndex.WORLDS;
    public bool useScreenFader;

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        CUtils.LoadScene(gotoIndex, useScreenFader);
    }
}

/// <summary>Plays the scene again from its start, after a yes if the scene data asks for one.</summary>
public sealed class ButtonReplay : MyButton
{
    public const string ConfirmMessage = "Do you want to replay the game ?";

    public bool showConfirmDialog;
    public bool useScreenFader;

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        if (!showConfirmDialog)
        {
            Replay();
            return;
        }
        DialogController.instance?.ShowYesNoDialog(null, ConfirmMessage, Replay, null, DialogShow.STACK);
    }

    public void Replay() => CUtils.ReloadScene(useScreenFader);
}

public sealed class ButtonPause : MyButton
{
    public override void OnButtonClick()
    {
        base.OnButtonClick();
        DialogController.instance?.ShowDialog(DialogType.Pause, DialogShow.REPLACE_CURRENT);
    }
}

/// <summary>Opens this game's store page for a rating, and remembers that the player went.</summary>
public sealed class ButtonRate : MyButton
{
    public override void OnButtonClick()
    {
        base.OnButtonClick();
        CUtils.RateGame();
    }
}

public sealed class ButtonRateGames : MyButton
{
    public override void OnButtonClick()
    {
        base.OnButtonClick();
        Application.OpenURL(GameLinks.SecondStorePage);
    }
}

public sealed class ButtonMoreGames : MyButton
{
    public override void OnButtonClick()
    {
        base.OnButtonClick();
        Application.OpenURL(GameLinks.MakerPage);
    }
}
