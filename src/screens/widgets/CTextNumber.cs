using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>A label on its own object that always shows <see cref="number"/> in decimal.</summary>
public class CTextNumber : Component
{
    public int defaultValue;
    public int number;

    protected override void Awake()
    {
        number = defaultValue;
        UpdateUI();
    }

    public int Number
    {
        get => number;
        set
        {
            number = value;
            UpdateUI();
        }
    }

    public void UpdateUI()
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = number.ToString(CultureInfo.InvariantCulture);
    }
}
