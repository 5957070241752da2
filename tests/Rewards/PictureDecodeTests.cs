using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>Pictures from the network are outside input: broken or outsized ones are refused quickly, each with one log line.</summary>
[Collection(PrefsCollection.Name)]
public sealed class PictureDecodeTests : RewardsTestBase
{
    /// <summary>The start of a JFIF header and nothing more; a decoder made for trusted files spun on it for ever.</summary>
    internal static readonly byte[] TruncatedJpeg = Convert.FromHexString("ffd8ffe000104a464946");

    [Fact]
    public void ATruncatedJpegIsRefusedAtOnceAndItsDecodeEnds()
    {
        Picture? picture = null;
        string? error = null;
        // A thread of its own, so a decode that never ends fails the test instead of holding up the suite.
        var decode = new Thread(() => picture = Picture.Decode(TruncatedJpeg, out error)) { IsBackground = true };
        decode.Start();
        Assert.True(decode.Join(TimeSpan.FromSeconds(2)), "The decode of a ten-byte JPEG was still running after 2 s.");
        Assert.Null(picture);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
