/*
 * Serves good and bad pictures from the local server and checks what CUtils keeps in its cache
 * folder, under which name, and what it loads back. A typical test puts an answer at a path,
 * passes the address to Cache and then looks at the files on disk. Loads through
 * CUtils.LoadPicture answer in a callback, so RunUntil waits until it has set the picture. Other
 * tests write into the cache folder themselves, to set up damaged, oversized or half-written files
 * without a download.
 */
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

[Collection(PrefsCollection.Name)]
public sealed class PictureCacheTests : RewardsTestBase
{
    /// <summary>
    /// The sides differ, so swapping width and height anywhere would show.
    /// </summary>
    private static readonly byte[] Good = TestPictures.Png(40, 20, 200, 30, 30);

    [Fact]
    public void AGoodPictureIsCachedUnderAHashedNameAndLoadsBackAtItsOwnSize()
    {
        server.Put("/feature/banner.png", Good);
        string url = server.Url("/feature/banner.png");
        Assert.False(CUtils.IsCacheExists(url));

        Assert.True(Cache(url));

        Assert.True(CUtils.IsCacheExists(url));
        string file = Assert.Single(CacheFiles());
        Assert.Equal(CUtils.GetLocalPath(url), file);
        Assert.DoesNotContain("banner", Path.GetFileName(file));
        Assert.Equal(Good, File.ReadAllBytes(file));
        AssertStoreUntouchedAndNothingOutsideCache();

        Picture? loaded = null;
        // Counted after the caching download, so any further request would come from the load
        // itself.
        int before = server.Requests;
        // A width and height of zero ask for the picture's own size.
        CUtils.LoadPicture(owner, url, p => loaded = p, 0, 0, useCached: true);
        RunUntil(() => loaded != null);
        Assert.Equal((40, 20), (loaded!.width, loaded.height));
        Assert.Equal(before, server.Requests); // the cache answered
        // The first pixel as red, green, blue and alpha; 255 is the alpha Png uses when none is
        // given.
        Assert.Equal(new byte[] { 200, 30, 30, 255 }, loaded.pixels[..4]);
    }

    /// <summary>
    /// Each answer is meant to fail for one reason. The server error carries a good picture, so
    /// only its status counts against it; the oversized one is a good picture followed by zeros;
    /// the wide one is a single row, small in bytes but one pixel past the allowed side.
    /// </summary>
    public static TheoryData<string, ServedFile> BadAnswers() => new()
    {
        { "not found", new ServedFile(404, "text/plain", "gone"u8.ToArray()) },
        { "server error with a picture", new ServedFile(500, "image/png", Good) },
        { "an HTML page", new ServedFile(200, "text/html", "<html><body>Sign in first</body></html>"u8.ToArray()) },
        { "a truncated picture", new ServedFile(200, "image/png", Good[..(Good.Length / 2)]) },
        { "over the size cap", new ServedFile(200, "image/png", [.. Good, .. new byte[CUtils.MaxPictureBytes]]) },
        { "wider than a picture may be", new ServedFile(200, "image/png", TestPictures.Png(CUtils.MaxPictureSide + 1, 1, 1, 2, 3)) },
        { "slower than the time-out", new ServedFile(200, "image/png", Good, TimeSpan.FromSeconds(3)) },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerCachesNothingAndTouchesNothing(string what, ServedFile answer)
    {
        CUtils.PictureLimits = CUtils.PictureLimits with { timeout = TimeSpan.FromSeconds(0.5) };
        server.Put("/p.png", answer);
        string url = server.Url("/p.png");

        var started = DateTime.UtcNow;
        Assert.False(Cache(url), what);

        // The slow answer is held back for 3 s and the time-out is 0.5 s, so finishing within 2.5
        // s shows that the download gave up and did not wait for the body.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2.5), what);
        Assert.False(CUtils.IsCacheExists(url), what);
        Assert.Empty(CacheFiles());
        AssertStoreUntouchedAndNothingOutsideCache();
    }

    /// <summary>
    /// The paths climb with plain dots, with encoded dots and with encoded slashes, end without a
    /// file name, or carry the climb in the query.
    /// </summary>
    [Theory]
    [InlineData("/../../prefs.json")]
    [InlineData("/%2e%2e%2f%2e%2e%2fprefs.json")]
    [InlineData("/a%2Fb%2F..%2F..%2F..%2Fprefs.json")]
    [InlineData("/pictures/")]
    [InlineData("/prefs.json")]
    [InlineData("/prefs.json?x=../../prefs.json")]
    public void AHostileAddressIsCachedOnlyInsideTheCacheFolder(string path)
    {
        // Answers whatever path arrives, because the client may tidy the address first:
        // /../../prefs.json is requested as /prefs.json.
        server.fallback = new ServedFile(200, "image/png", Good);
        string url = server.Url(path);

        Assert.True(Cache(url));

        Assert.Equal(CUtils.PictureCacheFolder, Path.GetDirectoryName(CUtils.GetLocalPath(url)));
        Assert.Equal(CUtils.GetLocalPath(url), Assert.Single(CacheFiles()));
        AssertStoreUntouchedAndNothingOutsideCache();
    }

    /// <summary>
    /// The last two have no scheme at all; they too must come back as false and not as an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/p.png")]
    [InlineData("p.png")]
    [InlineData("")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        Assert.False(Cache(url));
        Assert.Equal(0, server.Requests);
        Assert.Empty(CacheFiles());
    }

    /// <summary>
    /// The pairs differ only in folder or only in query, so the cache name has to depend on the
    /// whole address. The server also looks up path and query together and so serves two pictures.
    /// </summary>
    [Theory]
    [InlineData("/a/banner.png", "/b/banner.png")]
    [InlineData("/banner.png?v=1", "/banner.png?v=2")]
    public void DifferentAddressesWithTheSameFileNameKeepTheirOwnPictures(string first, string second)
    {
        var blue = TestPictures.Png(8, 8, 0, 0, 255);
        server.Put(first, Good);
        server.Put(second, blue);
        Assert.True(Cache(server.Url(first)));
        Assert.True(Cache(server.Url(second)));

        Assert.Equal(2, CacheFiles().Length);
        Assert.Equal(blue, File.ReadAllBytes(CUtils.GetLocalPath(server.Url(second))));
        // Read after both were cached, which shows that the second did not overwrite the first.
        Assert.Equal(Good, File.ReadAllBytes(CUtils.GetLocalPath(server.Url(first))));
    }

    [Fact]
    public void ACachedFileLargerThanAnyPictureMayBeIsNeitherReadNorShown()
    {
        string url = server.Url("/p.png");
        Directory.CreateDirectory(CUtils.PictureCacheFolder);
        string path = CUtils.GetLocalPath(url);
        // A good picture with zeros after it, which a decoder would take: only the size gives it away.
        File.WriteAllBytes(path, Good);
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(CUtils.MaxPictureBytes + 1L);

        Assert.False(CUtils.LoadFromLocal(_ => { }, path, 0, 0));
        // Cut back to exactly the limit, the same file loads, so the limit itself is still
        // allowed.
        using (var file = new FileStream(path, FileMode.Open)) file.SetLength(CUtils.MaxPictureBytes);
        Assert.True(CUtils.LoadFromLocal(_ => { }, path, 0, 0));
    }

    [Fact]
    public void ADamagedCacheFileIsFetchedAgainAndAFailedFetchFallsBackToTheCache()
    {
        server.Put("/p.png", Good);
        string url = server.Url("/p.png");
        Directory.CreateDirectory(CUtils.PictureCacheFolder);
        // Twenty bytes end inside the PNG header, so the file exists but cannot be decoded.
        File.WriteAllBytes(CUtils.GetLocalPath(url), Good[..20]);

        Picture? loaded = null;
        // The cache is asked for first, but its damaged file makes the load go to the server,
        // which also replaces the file.
        CUtils.LoadPicture(owner, url, p => loaded = p, 40, 20, useCached: true);
        RunUntil(() => loaded != null);
        Assert.Equal(40, loaded!.width);
        Assert.Equal(Good, File.ReadAllBytes(CUtils.GetLocalPath(url)));

        server.Put("/p.png", new ServedFile(404, "text/plain", []));
        // Cleared so that RunUntil waits for the second load and does not stop at the first one's
        // picture.
        loaded = null;
        // Here the server is asked first and answers 404, so the picture can only come from the
        // file the first load wrote.
        CUtils.LoadPicture(owner, url, p => loaded = p, 40, 20, useCached: false);
        RunUntil(() => loaded != null);
        Assert.Equal(20, loaded!.height);
    }

    [Fact]
    public void APictureThatCannotBeWrittenIsReportedAsNotCached()
    {
        server.Put("/a.png", TestPictures.Png(8, 8, 1, 2, 3));
        // A file where the cache folder should be: nothing can be written into it.
        File.WriteAllText(CUtils.PictureCacheFolder, "");

        // The download itself succeeds, so the false answer comes from the failed write.
        Assert.False(Cache(server.Url("/a.png")));
        Assert.False(CUtils.IsCacheExists(server.Url("/a.png")));
        Assert.Contains(LogLines, l => l.StartsWith("warning: The picture could not be cached", StringComparison.Ordinal));
    }

    [Fact]
    public void AHalfWrittenTemporaryFileNeverCountsAsCached()
    {
        string url = server.Url("/p.png");
        Directory.CreateDirectory(CUtils.PictureCacheFolder);
        // The name only begins with the cached file's path; neither check may take it for the
        // finished file.
        File.WriteAllBytes(CUtils.GetLocalPath(url) + ".0123.tmp", Good[..30]);
        Assert.False(CUtils.IsCacheExists(url));
        Assert.False(CUtils.LoadFromLocal(_ => { }, CUtils.GetLocalPath(url), 0, 0));
    }

    [Fact]
    public void AnAnswerArrivingAfterItsOwnerIsGoneIsDropped()
    {
        server.Put("/slow.png", new ServedFile(200, "image/png", Good, TimeSpan.FromSeconds(0.3)));
        bool called = false;
        CUtils.CachePicture(owner, server.Url("/slow.png"), _ => called = true);
        GameObject.Destroy(owner.gameObject);
        host.Step();
        var until = DateTime.UtcNow.AddSeconds(1);
        // Steps frames for a full second of real time, well past the 0.3 s delay, so a late answer
        // has every chance to be delivered.
        while (DateTime.UtcNow < until) { Thread.Sleep(10); host.Step(); }
        Assert.False(called);
        Assert.Empty(CacheFiles());
    }

    /// <summary>
    /// Each side is settled on its own: zero or less gives the picture's full side, and more than
    /// the picture has is cut to it. So 400 by 10 becomes 40 by 10, and -5 by 99 becomes 40 by 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 40, 20)]
    [InlineData(30, 10, 30, 10)]
    [InlineData(400, 10, 40, 10)]
    [InlineData(-5, 99, 40, 20)]
    public void SpritesCoverTheAskedRectangleWithinThePicture(int width, int height, int shownWidth, int shownHeight)
    {
        var picture = Picture.Decode(Good, out _)!;
        var sprite = CUtils.CreateSprite(picture, width, height);
        Assert.Same(picture, sprite.picture);
        Assert.Equal(new RectF(0, 0, shownWidth, shownHeight), sprite.pictureRect);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.pivot);
    }
}
