/*
 * Fetches bodies of chosen sizes from the local server under a lowered cap, and records on which
 * thread each callback of Downloads.Get runs.
 */
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>The size cap holds however the server tells the body's end, and a download's answer comes on the main thread.</summary>
[Collection(PrefsCollection.Name)]
public sealed class DownloadTests : RewardsTestBase
{
    /// <summary>
    /// A changed copy, so the default limits stay as they are for other callers.
    /// </summary>
    private static readonly DownloadLimits Small = DownloadLimits.Default with { maxBytes = 4000 };

    /// <summary>
    /// Only Length framing announces the size in a header. With the other two, the excess shows
    /// only as bytes arrive: 10,000 chunked bytes come in ten pieces of 1000, passing 4000 partway
    /// through.
    /// </summary>
    [Theory]
    [InlineData(BodyFraming.Length, 3999, true)]
    [InlineData(BodyFraming.Length, 4001, false)]
    [InlineData(BodyFraming.Chunked, 3999, true)]
    [InlineData(BodyFraming.Chunked, 10_000, false)]
    [InlineData(BodyFraming.Closing, 3999, true)]
    [InlineData(BodyFraming.Closing, 10_000, false)]
    public async Task ABodyPastTheCapIsRefusedWhetherOrNotItSaysItsLength(BodyFraming framing, int size, bool ok)
    {
        var body = new byte[size];
        new Random(size).NextBytes(body);
        server.Put("/big", new ServedFile(200, "application/octet-stream", body, framing: framing));

        var result = await Downloads.FetchAsync(server.Url("/big"), Small).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(ok, result.ok);
        if (ok) Assert.Equal(body, result.bytes);
        else Assert.Contains("larger than 4000 bytes", result.error);
    }

    [Fact]
    public void TheAnswerOfADownloadIsHandedToTheMainThread()
    {
        server.Put("/p", "{}");
        int mainThread = Environment.CurrentManagedThreadId, processedOn = -1, doneOn = -1;
        // The first callback processes the result off the main thread and the second receives what
        // it returned, so waiting for doneOn alone covers both.
        Downloads.Get(owner, server.Url("/p"), r => { processedOn = Environment.CurrentManagedThreadId; return r; },
            _ => doneOn = Environment.CurrentManagedThreadId);
        RunUntil(() => doneOn != -1);

        Assert.Equal(mainThread, doneOn);
        Assert.NotEqual(mainThread, processedOn);
    }
}
