namespace Tessel;

/// <summary>Switches the sound effects on and off; starts showing the stored setting.</summary>
public sealed class ButtonSoundToggle : TButton
{
    protected override void Start()
    {
        base.Start();
        if (Sound.instance != null) IsOn = Sound.instance.IsEnabled();
    }

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        Sound.instance?.SetEnabled(isOn);
    }
}
