namespace Tessel;

/// <summary>Switches the music on and off; starts showing the stored setting.</summary>
public sealed class ButtonMusicToggle : TButton
{
    protected override void Start()
    {
        base.Start();
        if (Music.instance != null) IsOn = Music.instance.IsEnabled();
    }

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        Music.instance?.SetEnabled(isOn, true);
    }
}
