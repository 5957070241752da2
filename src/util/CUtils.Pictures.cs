using System.Security.Cryptography;
using System.Text;
using Tessel.Platform;

namespace Tessel;

public static partial class CUtils
{
    /// <summary>The folder, under the player's data folder, that holds the downloaded pictures and nothing else.</summary>
    public const string PictureCacheFolderName = "picture-cache";

    /// <summary>Largest picture file downloaded or read from the cache.</summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    /// <summary>Most bytes the picture cache holds; the oldest pictures make room for new ones.</summary>
    public const long MaxPictureCacheBytes = 32 * 1024 * 1024;

    /// <summary>Widest and tallest picture decoded.</summary>
    public const int MaxPictureSide = 2048;

    /// <summary>Limits of a picture download; tests shorten the time-out.</summary>
    public static DownloadLimits PictureLimits { get; set; } = new() { maxBytes = MaxPictureBytes };

    public static string PictureCacheFolder => Path.Combine(Application.persistentDataPath, PictureCacheFolderName);

    /// <summary>
    /// Where the picture of <paramref name="url"/> is cached: a name made from a hash of the whole
    /// address, in the cache folder, so no address can name a file elsewhere or another address's file.
    /// </summary>
    public static string GetLocalPath(string url)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url ?? ""));
        return Path.Combine(PictureCacheFolder, Convert.ToHexStringLower(hash) + ".picture");
    }

    public static bool IsCacheExists(string url) => File.Exists(GetLocalPath(url));

    /// <summary>
    /// Downloads <paramref name="url"/> and caches it when the answer is a picture within the
    /// limits; <paramref name="done"/> hears on the main thread whether the cache now holds it.
    /// A picture that is refused is logged with the reason.
    /// </summary>
    public static void CachePicture(Component owner, string url, Action<bool>? done = null)
    {
        Downloads.Get(owner, url, result =>
        {
            if (!result.ok) return (stored: false, problem: result.error ?? $"{url} could not be downloaded.");
            bool stored = StorePicture(url, result.bytes!, decode: false, out _, out string? problem);
            return (stored, problem);
        }, outcome =>
        {
            if (outcome.problem != null) Log.Warning(outcome.problem);
            done?.Invoke(outcome.stored);
        }, PictureLimits);
    }

    /// <summary>
    /// Gives <paramref name="done"/> the picture of <paramref name="url"/>: from the cache when
    /// <paramref name="useCached"/> and it decodes, else downloaded (and cached), else from the
    /// cache after all. Nothing is called when every way fails. Decoding runs off the main thread.
    /// </summary>
    public static void LoadPicture(Component owner, string url, Action<Picture> done, int width, int height, bool useCached)
    {
        void Hand(Picture picture) => MainThread.Post(() =>
        {
            if (owner.isDestroyed) picture.Release();
            else done(picture);
        });

        void Download() => Downloads.Get(owner, url, result =>
        {
            Picture? picture = null;
            string? problem = result.ok ? null : result.error ?? $"{url} could not be downloaded.";
            if (result.ok) StorePicture(url, result.bytes!, decode: true, out picture, out problem);
            if (picture == null) LoadFromLocal(p => picture = p, GetLocalPath(url), width, height);
            return (picture, problem);
        }, outcome =>
        {
            if (outcome.problem != null) Log.Warning(outcome.problem);
            if (outcome.picture != null) done(outcome.picture);
        }, PictureLimits);

        if (!useCached)
        {
            Download();
            return;
        }
        Task.Run(() =>
        {
            Picture? cached = null;
            if (LoadFromLocal(p => cached = p, GetLocalPath(url), width, height)) Hand(cached!);
            else MainThread.Post(() =>
            {
                if (!owner.isDestroyed) Download();
            });
        });
    }

    /// <summary>
    /// Reads and decodes the picture file at <paramref name="localPath"/> (the sizes asked for do
    /// not change it: a picture keeps its file's own size); false when there is none or it is not
    /// a picture within the limits. Runs on the calling thread.
    /// </summary>
    public static bool LoadFromLocal(Action<Picture> done, string localPath, int width, int height)
    {
        _ = width;
        _ = height;
        byte[] bytes;
        try
        {
            var info = new FileInfo(localPath);
            if (!info.Exists || info.Length == 0 || info.Length > MaxPictureBytes) return false;
            bytes = File.ReadAllBytes(localPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var picture = Picture.Decode(bytes, out _, MaxPictureSide);
        if (picture == null) return false;
        done(picture);
        return true;
    }

    /// <summary>
    /// A sprite over the rectangle (0, 0, width, height) of the picture, centred, 100 pixels to
    /// a unit. A size that is missing, not positive or larger than the picture becomes the picture's own.
    /// </summary>
    public static Sprite CreateSprite(Picture picture, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (width <= 0 || width > picture.width) width = picture.width;
        if (height <= 0 || height > picture.height) height = picture.height;
        return new Sprite("picture")
        {
            picture = picture,
            pictureRect = new RectF(0, 0, width, height),
            pixelsPerUnit = 100f,
            pivot = new System.Numerics.Vector2(0.5f, 0.5f),
        };
    }

    /// <summary>
    /// Checks that <paramref name="bytes"/> are a picture within the limits (decoded into
    /// <paramref name="picture"/> when <paramref name="decode"/>), writes them to the cache through
    /// a temporary file, then makes room by removing the oldest pictures. False when the picture is
    /// refused or could not be cached; <paramref name="error"/> says why.
    /// </summary>
    internal static bool StorePicture(string url, byte[] bytes, bool decode, out Picture? picture, out string? error)
    {
        string? refusal = null;
        picture = decode ? Picture.Decode(bytes, out refusal, MaxPictureSide) : null;
        bool isPicture = decode ? picture != null : Picture.Check(bytes, out refusal, MaxPictureSide);
        error = null;
        if (!isPicture)
        {
            error = $"The picture {url} is refused: {refusal}";
            return false;
        }
        string path = GetLocalPath(url);
        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(PictureCacheFolder);
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            lock (cacheLock)
            {
                File.Move(temporary, path, overwrite: true);
                TrimCache(path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The picture could not be cached: {url}: {e.Message}";
            try { File.Delete(temporary); } catch (Exception) { }
            return false;
        }
    }

    private static readonly object cacheLock = new();

    /// <summary>Removes the pictures written longest ago, never <paramref name="keep"/>, until the cache is within its total.</summary>
    private static void TrimCache(string keep)
    {
        var files = new DirectoryInfo(PictureCacheFolder).GetFiles("*.picture");
        long total = 0;
        foreach (var f in files) total += f.Length;
        if (total <= MaxPictureCacheBytes) return;
        Array.Sort(files, static (a, b) =>
        {
            int byAge = a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc);
            return byAge != 0 ? byAge : string.CompareOrdinal(a.Name, b.Name);
        });
        foreach (var f in files)
        {
            if (total <= MaxPictureCacheBytes) break;
            if (f.FullName == keep) continue;
            long length = f.Length;
            try
            {
                f.Delete();
                total -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One that cannot go now goes at a later trim.
            }
        }
    }
}
