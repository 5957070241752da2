using System.Globalization;
using System.Text;

namespace Tessel;

public static partial class CUtils
{
    /// <summary>
    /// Splits <paramref name="values"/> at every <paramref name="split"/>, skips empty pieces and
    /// parses the rest in order. A trailing or doubled separator therefore changes nothing.
    /// </summary>
    /// <exception cref="FormatException">A piece cannot be read as <typeparamref name="M"/>.</exception>
    public static List<M> BuildListFromString<M>(string? values, char split) where M : IParsable<M>
    {
        var list = new List<M>();
        if (string.IsNullOrEmpty(values)) return list;
        foreach (var piece in values.Split(split))
        {
            if (piece.Length == 0) continue;
            list.Add(M.Parse(piece, CultureInfo.InvariantCulture));
        }
        return list;
    }

    /// <summary>
    /// Joins the text form of every element with <paramref name="split"/> between them; a null
    /// element adds nothing but keeps its separator.
    /// </summary>
    public static string BuildStringFromCollection<T>(IEnumerable<T> values, char split)
    {
        ArgumentNullException.ThrowIfNull(values);
        var text = new StringBuilder();
        bool first = true;
        foreach (var value in values)
        {
            if (!first) text.Append(split);
            first = false;
            if (value is IFormattable formattable) text.Append(formattable.ToString(null, CultureInfo.InvariantCulture));
            else if (value is not null) text.Append(value.ToString());
        }
        return text.ToString();
    }
}
