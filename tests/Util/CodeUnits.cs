using System.Globalization;
using System.Text.RegularExpressions;

namespace Tessel.Tests.Util;

/// <summary>
/// Test data cannot carry half a surrogate pair: attribute values and the theory cases the runner
/// enumerates are stored as UTF-8, which turns one into U+FFFD. Cases write "{D800}" instead and
/// the test puts the code unit in.
/// </summary>
public static partial class CodeUnits
{
    [GeneratedRegex(@"\{([0-9A-F]{4})\}")]
    private static partial Regex Unit();

    public static string Expand(string text) =>
        Unit().Replace(text, m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());
}
