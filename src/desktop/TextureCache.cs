using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>Pictures under the data folder, loaded on first use and kept; a missing one is reported once and drawn as its shape.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Picture, Texture2D> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly string dataPath;

    public TextureCache(string dataPath) => this.dataPath = dataPath;

    public Texture2D? Get(string relativePath)
    {
        if (textures.TryGetValue(relativePath, out var known)) return known;
        Texture2D? loaded = null;
        string path = Path.Combine(dataPath, relativePath);
        if (File.Exists(path))
        {
            var texture = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(texture))
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                loaded = texture;
            }
        }
        if (loaded == null) Log.Warning($"The picture {path} could not be loaded; its shape is drawn instead.");
        textures[relativePath] = loaded;
        return loaded;
    }

    /// <summary>The uploaded copy of a picture made at run time, uploaded on first use; none once it is released.</summary>
    public unsafe Texture2D? Get(Picture picture)
    {
        if (picture.isReleased) return null;
        if (pictures.TryGetValue(picture, out var known)) return known;
        Texture2D texture;
        fixed (byte* data = picture.pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = picture.width,
                Height = picture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib.IsTextureValid(texture)) return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        pictures[picture] = texture;
        return texture;
    }

    /// <summary>Frees the uploaded copies of pictures released since the last call; run on the main thread.</summary>
    public void FreeReleased()
    {
        while (Picture.TryTakeReleased(out var picture))
            if (pictures.Remove(picture, out var texture)) Raylib.UnloadTexture(texture);
    }

    public int PictureCount => pictures.Count;

    public void Dispose()
    {
        foreach (var texture in pictures.Values) Raylib.UnloadTexture(texture);
        pictures.Clear();
        foreach (var texture in textures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
