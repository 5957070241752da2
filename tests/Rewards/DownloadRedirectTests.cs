/*
 * Has the local server answer with redirects and checks that Downloads.FetchAsync turns an
 * unusable target into a failed result, not an exception, and stops following after
 * Downloads.MaxRedirects.
 */
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>Redirects are followed only to web addresses, and only a few times; anything else is a plain failed download.</summary>
[Collection(PrefsCollection.Name)]
public sealed class DownloadRedirectTests : RewardsTestBase
{
    private static readonly byte[] Good = TestPictures.Png(12, 6, 40, 50, 60);

    /// <summary>
    /// The last two have a web scheme but do not parse as addresses: one lacks its closing bracket,
    /// the other its host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("file://")]
    [InlineData("ftp://127.0.0.1/p.png")]
    [InlineData("data:image/png;base64,iVBORw0KGgo=")]
    [InlineData("http://[::1")]
    [InlineData("http://")]
    public async Task ARedirectAwayFromTheWebIsAFailedDownload(string location)
    {
        server.Put("/p.png", ServedFile.Redirect(location));
        string url = server.Url("/p.png");

        // The wait turns a download that hangs into a failing test.
        var result = await Downloads.FetchAsync(url, DownloadLimits.Default).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(result.ok);
        Assert.Contains(url, result.error);

        Assert.False(Cache(url));
        Assert.Empty(CacheFiles());
        // The address has failed twice by now, directly and through Cache, yet exactly one log
        // line names it.
        Assert.Single(LogLines, l => l.Contains(url, StringComparison.Ordinal));
        AssertStoreUntouchedAndNothingOutsideCache();
    }

    [Fact]
    public async Task RedirectsBetweenWebAddressesAreFollowedAFewTimesAndNoMore()
    {
        // The two hops cover a relative and an absolute target, with different redirect statuses.
        server.Put("/a", ServedFile.Redirect("/b", 301));
        server.Put("/b", ServedFile.Redirect(server.Url("/p.png"), 307));
        server.Put("/p.png", Good);
        Assert.True(Cache(server.Url("/a")));

        server.Put("/loop", ServedFile.Redirect("/loop"));
        int before = server.Requests;
        var result = await Downloads.FetchAsync(server.Url("/loop"), DownloadLimits.Default).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(result.ok);
        Assert.Contains("redirect", result.error);
        // One request for the address itself and one for each redirect followed; the redirect past
        // the limit is not requested.
        Assert.Equal(1 + Downloads.MaxRedirects, server.Requests - before);
    }
}
