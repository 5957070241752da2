using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The base of the game's buttons: a click on the engine button of the same object reaches
/// <see cref="OnButtonClick"/>. Without an engine button the object simply never hears a click.
/// </summary>
public class MyButton : Component
{
    public Button? button;

    protected override void Start()
    {
        button = GetComponent<Button>();
        button?.onClick.Add(OnButtonClick);
    }

    /// <summary>Plays the press sound when the game has a sound player; subclasses call this first.</summary>
    public virtual void OnButtonClick()
    {
        Sound.instance?.PlayButton();
    }
}
