using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>A counter stepped up and down by its buttons, shown as "n" or, with a limit, "n/max".</summary>
public class UpDownNumber : Component
{
    public bool hasLimit;
    public int max = 1000;
    public int min = 1;
    public int number = 1;
    public Action<int>? onNumberChanged;

    protected override void Start() => Number = number;

    public int Number
    {
        get => number;
        set
        {
            number = value;
            var label = GetComponent<Text>();
            if (label != null)
            {
                string text = number.ToString(CultureInfo.InvariantCulture);
                label.text = hasLimit ? text + "/" + max.ToString(CultureInfo.InvariantCulture) : text;
            }
            onNumberChanged?.Invoke(number);
        }
    }

    /// <summary>Steps by <paramref name="value"/>, kept within the bounds; listeners hear of it even when the bound holds it still.</summary>
    public void OnNumberChanged(int value)
    {
        if (max == 0) return;
        int next = number + value;
        Number = hasLimit ? Math.Clamp(next, min, Math.Max(min, max)) : Math.Max(next, min);
    }
}
