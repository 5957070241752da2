using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>The label beside the hint button: the hints the player holds, kept up to date.</summary>
public sealed class HintText : Component
{
    private Action? onValueChanged;

    protected override void Start()
    {
        onValueChanged ??= OnValueChanged;
        GameState.hint.onValueChanged += onValueChanged;
        OnValueChanged();
    }

    public void OnValueChanged()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = GameState.hint.GetValue().ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (onValueChanged != null) GameState.hint.onValueChanged -= onValueChanged;
    }
}
