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

    [Fact]
    public void TruncatedJpegsFromTheServerCacheNothingAndSayWhyOnceEach()
    {
        server.Put("/bad.jpg", TruncatedJpeg, "image/jpeg");
        var urls = new[] { server.Url("/bad.jpg?1"), server.Url("/bad.jpg?2"), server.Url("/bad.jpg?3"), server.Url("/bad.jpg?4") };
        server.fallback = new ServedFile(200, "image/jpeg", TruncatedJpeg);
        var results = new bool?[urls.Length];
        for (int i = 0; i < urls.Length; i++)
        {
            int k = i;
            CUtils.CachePicture(owner, urls[i], ok => results[k] = ok);
        }

        RunUntil(() => Array.TrueForAll(results, r => r != null), seconds: 3);

        Assert.All(results, r => Assert.False(r));
        Assert.Empty(CacheFiles());
        foreach (var url in urls) Assert.Single(LogLines, l => l.Contains(url, StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[]> HugePictures() => new()
    {
        { "PNG", TestPictures.DeclaredPng(60000, 60000) },
        { "JPEG", TestPictures.DeclaredJpeg(60000, 60000) },
        { "GIF", TestPictures.DeclaredGif(60000, 60000) },
    };

    [Theory]
    [MemberData(nameof(HugePictures))]
    public void AHugeDeclaredSizeIsRefusedBeforeDecodingWithALogLine(string kind, byte[] file)
    {
        server.Put("/huge", file, "image/" + kind.ToLowerInvariant());
        string url = server.Url("/huge");

        Assert.False(Cache(url), kind);

        Assert.Empty(CacheFiles());
        string line = Assert.Single(LogLines, l => l.Contains(url, StringComparison.Ordinal));
        Assert.Contains("60000 x 60000", line);
    }
}
