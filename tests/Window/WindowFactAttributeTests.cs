/*
 * Checks the text WindowTools.IsCi takes as yes: "true", "True" and "1" pass, while null, empty
 * text and even "yes" give false.
 */
namespace Tessel.Tests.Window;

public sealed class WindowFactAttributeTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("yes", false)]
    public void OnlyTrueOrOneCountsAsCi(string? value, bool ci)
    {
        Assert.Equal(ci, WindowTools.IsCi(value));
    }
}
