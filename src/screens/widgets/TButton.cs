using Tessel.Platform;

namespace Tessel;

/// <summary>A two-state button: a click flips it, and <see cref="on"/> or <see cref="off"/> shows which state it is in.</summary>
public class TButton : MyButton
{
    public bool isOn;
    public GameObject? on;
    public GameObject? off;

    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            UpdateButton();
        }
    }

    protected override void Start()
    {
        base.Start();
        UpdateButton();
    }

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        IsOn = !isOn;
    }

    private void UpdateButton()
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}
