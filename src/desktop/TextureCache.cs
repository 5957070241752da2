using Raylib_cs;
using Tessel.Platform;

namespace Tessel.Desktop;

/// <summary>Pictures under the data folder, loaded on first use and kept; a missing one is reported once and drawn as its shape.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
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

    public void Dispose()
    {
        foreach (var texture in textures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
