using Tessel.Platform;

namespace Tessel;

/// <summary>Two buttons standing for one switch: the one for the current state is shown, the other hidden.</summary>
public class ToggleButton : Component
{
    public Button? on;
    public Button? off;
    public bool isOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            UpdateButton();
        }
    }

    public void Toggle() => IsOn = !isOn;

    protected override void Start() => UpdateButton();

    private void UpdateButton()
    {
        on?.gameObject.SetActive(isOn);
        off?.gameObject.SetActive(!isOn);
    }
}
