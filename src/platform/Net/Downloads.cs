using System.Net;
using System.Net.Http;

namespace Tessel.Platform;

/// <summary>How long a download may take and how large it may be.</summary>
public sealed record DownloadLimits
{
    public static readonly DownloadLimits Default = new();

    /// <summary>Largest body accepted, in bytes; a longer one fails without being kept.</summary>
    public long maxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Time to reach the server.</summary>
    public TimeSpan connectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Time for the whole download, from the request to the last byte.</summary>
    public TimeSpan timeout { get; init; } = TimeSpan.FromSeconds(15);
}

/// <summary>What a download brought: the body of a 2xx answer, or a sentence saying why there is none.</summary>
public sealed record DownloadResult(byte[]? bytes, int status, string? error)
{
    public bool ok => error == null && bytes != null;

    public static DownloadResult Failed(string error, int status = 0) => new(null, status, error);
}

/// <summary>
/// Web downloads over http and https, a few at a time. The transfer runs on the thread pool; its result reaches
/// the main thread through <see cref="MainThread.Post"/>, and is dropped (and the transfer
/// cancelled) once the component that asked for it is destroyed.
/// </summary>
public static class Downloads
{
    /// <summary>Most downloads running at one time; the others wait their turn.</summary>
    public const int MaxAtOnce = 3;

    /// <summary>Most redirects followed for one download.</summary>
    public const int MaxRedirects = 3;

    private static readonly Dictionary<TimeSpan, HttpClient> clients = new();
    private static readonly SemaphoreSlim turns = new(MaxAtOnce);

    /// <summary>An absolute http or https address, or null for anything else (files, other schemes, relative paths).</summary>
    public static Uri? WebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }

    /// <summary>Starts a download for <paramref name="owner"/>; <paramref name="done"/> runs on the main thread, unless the owner is gone by then.</summary>
    public static void Get(Component owner, string url, Action<DownloadResult> done, DownloadLimits? limits = null) =>
        Get(owner, url, static result => result, done, limits);

    /// <summary>
    /// Starts a download for <paramref name="owner"/> and runs <paramref name="process"/> on its
    /// result off the main thread, within the download's turn, so that what it makes of a large
    /// body (a decoded picture, say) is as bounded as the downloads are; <paramref name="done"/>
    /// gets what it made on the main thread, unless the owner is gone by then. At most
    /// <see cref="MaxAtOnce"/> downloads run at once; the others wait, and are dropped when their
    /// owner goes first.
    /// </summary>
    public static void Get<T>(Component owner, string url, Func<DownloadResult, T> process, Action<T> done, DownloadLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(done);
        var cancel = DownloadCanceller.For(owner).Token;
        limits ??= DownloadLimits.Default;
        Task.Run(async () =>
        {
            try
            {
                await turns.WaitAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            T made;
            try
            {
                made = process(await FetchAsync(url, limits, cancel).ConfigureAwait(false));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                MainThread.Post(() => Log.Error($"The download of {url} stopped unexpectedly: {e.Message}"));
                return;
            }
            finally
            {
                turns.Release();
            }
            MainThread.Post(() =>
            {
                if (!owner.isDestroyed) done(made);
            });
        });
    }

    /// <summary>Downloads <paramref name="url"/> within <paramref name="limits"/>, following redirects only to web addresses; never throws.</summary>
    public static async Task<DownloadResult> FetchAsync(string url, DownloadLimits limits, CancellationToken cancel = default)
    {
        var uri = WebAddress(url);
        if (uri == null) return DownloadResult.Failed($"'{url}' is not a web address: only http and https addresses are downloaded.");
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        overall.CancelAfter(limits.timeout);
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                using var answer = await Client(limits.connectTimeout).GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, overall.Token).ConfigureAwait(false);
                int status = (int)answer.StatusCode;
                if (status is 301 or 302 or 303 or 307 or 308)
                {
                    if (redirects == MaxRedirects) return DownloadResult.Failed($"{url} redirects more than {MaxRedirects} times.", status);
                    var next = RedirectTarget(uri, answer, out string? refusal);
                    if (next == null) return DownloadResult.Failed($"{url} {refusal}", status);
                    uri = next;
                    continue;
                }
                if (status < 200 || status > 299) return DownloadResult.Failed($"The server answered {status} for {uri}.", status);
                if (answer.Content.Headers.ContentLength is long length && length > limits.maxBytes)
                    return DownloadResult.Failed($"{uri} is larger than {limits.maxBytes} bytes.", status);
                await using var body = await answer.Content.ReadAsStreamAsync(overall.Token).ConfigureAwait(false);
                // A body that says its length is read into one array of that size, without regrowing.
                using var kept = new MemoryStream((int)Math.Min(answer.Content.Headers.ContentLength ?? 0, limits.maxBytes));
                var buffer = new byte[64 * 1024];
                while (true)
                {
                    int read = await body.ReadAsync(buffer, overall.Token).ConfigureAwait(false);
                    if (read == 0) break;
                    if (kept.Length + read > limits.maxBytes) return DownloadResult.Failed($"{uri} is larger than {limits.maxBytes} bytes.", status);
                    kept.Write(buffer, 0, read);
                }
                byte[] bytes = kept.Capacity == kept.Length ? kept.GetBuffer() : kept.ToArray();
                return new DownloadResult(bytes, status, null);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return DownloadResult.Failed($"{url} did not arrive within {limits.timeout.TotalSeconds:0.#} seconds.");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Failed($"The download of {url} was cancelled.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return DownloadResult.Failed($"{url} could not be downloaded: {e.Message}");
        }
    }

    /// <summary>Where a redirect leads, when that is an http or https address and not from https down to http; else null and why.</summary>
    private static Uri? RedirectTarget(Uri from, HttpResponseMessage answer, out string? refusal)
    {
        refusal = null;
        Uri? location;
        try
        {
            location = answer.Headers.Location;
            if (location != null && !location.IsAbsoluteUri) location = new Uri(from, location);
        }
        catch (UriFormatException)
        {
            location = null;
        }
        if (location == null)
        {
            refusal = "redirects without a readable address.";
            return null;
        }
        if (location.Scheme != Uri.UriSchemeHttp && location.Scheme != Uri.UriSchemeHttps)
        {
            refusal = $"redirects to a {location.Scheme} address; only http and https addresses are followed.";
            return null;
        }
        if (from.Scheme == Uri.UriSchemeHttps && location.Scheme == Uri.UriSchemeHttp)
        {
            refusal = "redirects from https to plain http, which is not followed.";
            return null;
        }
        return location;
    }

    private static HttpClient Client(TimeSpan connectTimeout)
    {
        lock (clients)
        {
            if (clients.TryGetValue(connectTimeout, out var client)) return client;
            var handler = new SocketsHttpHandler
            {
                ConnectTimeout = connectTimeout,
                // Redirects are followed by hand, so that each target is checked first.
                AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
            };
            // The overall limit is applied per request, so the client's own is switched off.
            client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            clients[connectTimeout] = client;
            return client;
        }
    }
}

/// <summary>Rides on the object of a download's owner and cancels its transfers when that object goes.</summary>
internal sealed class DownloadCanceller : Component
{
    private readonly CancellationTokenSource source = new();
    private Component? owner;

    public CancellationToken Token => source.Token;

    public static DownloadCanceller For(Component owner)
    {
        var all = owner.gameObject.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is DownloadCanceller c && c.owner == owner && !c.isDestroyed) return c;
        return owner.gameObject.AddComponent<DownloadCanceller>(c => c.owner = owner);
    }

    protected override void OnDestroy() => source.Cancel();
}
