using Tessel.Platform;

namespace Tessel;

/// <summary>Text helpers for labels that may or may not be there.</summary>
public static class CExtension
{
    /// <summary>Puts <paramref name="text"/> into the object's label; an object without one is left alone, and null gives empty text.</summary>
    public static void SetText(GameObject? obj, string? text)
    {
        var label = obj?.GetComponent<Text>();
        if (label != null) label.text = text ?? "";
    }

    public static void SetText(Text? label, string? text)
    {
        if (label != null) label.text = text ?? "";
    }

    /// <summary><paramref name="preFix"/> and the minutes and seconds of <paramref name="time"/> seconds as "mm:ss"; whole hours are dropped.</summary>
    public static void SetTimeText(Text? label, string? preFix, int time)
    {
        if (label == null) return;
        var span = TimeSpan.FromSeconds(time);
        label.text = (preFix ?? "") + TwoDigits(span.Minutes) + ":" + TwoDigits(span.Seconds);
    }

    /// <summary>"{0:D2}" without boxing: the clocks write their labels once a second for as long as they run.</summary>
    internal static string TwoDigits(int value) =>
        value is >= 0 and < 100 ? Digits[value] : value.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string[] Digits = BuildDigits();

    private static string[] BuildDigits()
    {
        var digits = new string[100];
        for (int i = 0; i < digits.Length; i++) digits[i] = i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture);
        return digits;
    }
}
