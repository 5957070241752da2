using System.Text;
using Tessel.Platform;

namespace Tessel;

/// <summary>Breaks a label's text into lines that fit its rectangle's width, at spaces; a single word too long for a line keeps its own line.</summary>
public static class TextWrap
{
    public static void Fit(Text? label)
    {
        if (label == null || label.text.Length == 0) return;
        float width = label.rectTransform.sizeDelta.X;
        if (width <= 0) return;
        var result = new StringBuilder(label.text.Length + 8);
        foreach (var paragraph in label.text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && TextMeasure.Width(tried, label.fontSize) > width)
                {
                    result.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
                else line.Clear().Append(tried);
            }
            result.Append(line);
        }
        label.text = result.ToString();
    }
}
