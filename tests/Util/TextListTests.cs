/*
 * Checks how CUtils turns lists into text with separators and back. The two directions are not
 * exact opposites: reading skips empty pieces, but writing keeps the separator of an absent
 * element, so a list with a null in it reads back shorter.
 */
using System.Globalization;

namespace Tessel.Tests.Util;

/// <summary>The text-list conventions the level and friend records are written in.</summary>
public class TextListTests
{
    /// <summary>
    /// Null and a text of separators alone give an empty list instead of failing. Spaces belong to
    /// the piece and are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("0,0|0,1||", new[] { "0,0", "0,1" })]
    [InlineData("|a||b|", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    [InlineData("|||", new string[0])]
    [InlineData(" x |y", new[] { " x ", "y" })]
    public void TextsAreSplitAtTheSeparatorAndEmptyPiecesSkipped(string? text, string[] expected) =>
        Assert.Equal(expected, CUtils.BuildListFromString<string>(text, '|'));

    [Fact]
    public void NumbersReadAndWriteTheSameWhateverThePlayersLanguage()
    {
        var culture = CultureInfo.CurrentCulture;
        // A language that writes decimal commas, as many players' do.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // From here a conversion that follows the current culture would write 1.5 as "1,5", so the
        // checks below pass only if reading and writing ignore it.
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal(new[] { 3, 1, 4 }, CUtils.BuildListFromString<int>("3|1|4|", '|'));
            Assert.Equal("3|1|4", CUtils.BuildStringFromCollection(new[] { 3, 1, 4 }, '|'));
            Assert.Equal("7", CUtils.BuildStringFromCollection(new[] { 7 }, '|'));
            Assert.Equal("", CUtils.BuildStringFromCollection(new int[0], '|'));
            // 1e-7 is written with an exponent, so reading must accept that form, and the exact
            // comparison allows no lost digits.
            var floats = new[] { 1.5f, -0.25f, 1e-7f };
            Assert.Equal(floats, CUtils.BuildListFromString<float>(CUtils.BuildStringFromCollection(floats, ';'), ';'));
            // An absent element adds nothing but keeps its separator.
            Assert.Equal("a||b", CUtils.BuildStringFromCollection(new[] { "a", null, "b" }, '|'));
            // A piece that is not a number fails the whole call; it is not skipped as an empty one
            // is.
            Assert.Throws<FormatException>(() => CUtils.BuildListFromString<int>("1|x", '|'));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
