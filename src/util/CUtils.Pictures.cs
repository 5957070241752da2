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
    /// </summary>
    public static void CachePicture(Component owner, string url, Action<bool>? done = null)
    {
        Downloads.Get(owner, url, result =>
        {
            if (!result.ok)
            {
                Log.Warning(result.error ?? "The picture could not be downloaded.");
                done?.Invoke(false);
                return;
            }
            var bytes = result.bytes!;
            // A picture that decodes but cannot be written is not cached: the write's error says so.
            Task.Run(() => StorePicture(url, bytes, out string? error) != null && error == null).ContinueWith(stored =>
                MainThread.Post(() =>
                {
                    if (!owner.isDestroyed) done?.Invoke(stored.IsCompletedSuccessfully && stored.Result);
                }), TaskScheduler.Default);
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
            var bytes = result.bytes;
            Task.Run(() =>
            {
                Picture? picture = null;
                if (result.ok) picture = StorePicture(url, bytes!, out _);
                else Log.Warning(result.error ?? "The picture could not be downloaded.");
                if (picture != null || LoadFromLocal(p => picture = p, GetLocalPath(url), width, height)) Hand(picture!);
            });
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
    /// Decodes <paramref name="bytes"/> and, when they are a picture, writes them to the cache
    /// through a temporary file. <paramref name="error"/> says why it could not be decoded or written.
    /// </summary>
    internal static Picture? StorePicture(string url, byte[] bytes, out string? error)
    {
        var picture = Picture.Decode(bytes, out error, MaxPictureSide);
        if (picture == null) return null;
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
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "The picture could not be cached: " + e.Message;
            try { File.Delete(temporary); } catch (Exception) { }
            Log.Warning(error);
        }
        return picture;
    }
}
