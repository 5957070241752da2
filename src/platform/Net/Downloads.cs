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
/// Web downloads over http and https. The transfer runs on the thread pool; its result reaches
/// the main thread through <see cref="MainThread.Post"/>, and is dropped (and the transfer
/// cancelled) once the component that asked for it is destroyed.
/// </summary>
public static class Downloads
{
    private static readonly Dictionary<TimeSpan, HttpClient> clients = new();

    /// <summary>An absolute http or https address, or null for anything else (files, other schemes, relative paths).</summary>
    public static Uri? WebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }

    /// <summary>Starts a download for <paramref name="owner"/>; <paramref name="done"/> runs on the main thread, unless the owner is gone by then.</summary>
    public static void Get(Component owner, string url, Action<DownloadResult> done, DownloadLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(done);
        var cancel = DownloadCanceller.For(owner);
        Task.Run(() => FetchAsync(url, limits ?? DownloadLimits.Default, cancel.Token)).ContinueWith(task =>
        {
            var result = task.IsCompletedSuccessfully ? task.Result : DownloadResult.Failed("The download stopped unexpectedly.");
            MainThread.Post(() =>
            {
                if (!owner.isDestroyed) done(result);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>Downloads <paramref name="url"/> within <paramref name="limits"/>; never throws.</summary>
    public static async Task<DownloadResult> FetchAsync(string url, DownloadLimits limits, CancellationToken cancel = default)
    {
        var uri = WebAddress(url);
        if (uri == null) return DownloadResult.Failed($"'{url}' is not a web address: only http and https addresses are downloaded.");
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        overall.CancelAfter(limits.timeout);
        try
        {
            using var answer = await Client(limits.connectTimeout).GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, overall.Token).ConfigureAwait(false);
            int status = (int)answer.StatusCode;
            if (status < 200 || status > 299) return DownloadResult.Failed($"The server answered {status} for {uri}.", status);
            if (answer.Content.Headers.ContentLength is long length && length > limits.maxBytes)
                return DownloadResult.Failed($"{uri} is larger than {limits.maxBytes} bytes.", status);
            await using var body = await answer.Content.ReadAsStreamAsync(overall.Token).ConfigureAwait(false);
            using var kept = new MemoryStream();
            var buffer = new byte[64 * 1024];
            while (true)
            {
                int read = await body.ReadAsync(buffer, overall.Token).ConfigureAwait(false);
                if (read == 0) break;
                if (kept.Length + read > limits.maxBytes) return DownloadResult.Failed($"{uri} is larger than {limits.maxBytes} bytes.", status);
                kept.Write(buffer, 0, read);
            }
            return new DownloadResult(kept.ToArray(), status, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return DownloadResult.Failed($"{uri} did not arrive within {limits.timeout.TotalSeconds:0.#} seconds.");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Failed($"The download of {uri} was cancelled.");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return DownloadResult.Failed($"{uri} could not be downloaded: {e.Message}");
        }
    }

    private static HttpClient Client(TimeSpan connectTimeout)
    {
        lock (clients)
        {
            if (clients.TryGetValue(connectTimeout, out var client)) return client;
            var handler = new SocketsHttpHandler
            {
                ConnectTimeout = connectTimeout,
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = 3,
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
