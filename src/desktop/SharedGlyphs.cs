using Raylib_cs;

namespace Tessel.Desktop;

/// <summary>
/// Copies of the font atlases in the lower part of the batch's plain texture, so letters,
/// shapes and icons are drawn from one texture and a screen of buttons with numbers on them
/// is a few draw calls instead of a switch of texture at every label. Each atlas is copied the
/// first time a text of this renderer needs it once the atlas is in use for icons, onto
/// shelves; an atlas that no longer fits is drawn from its own texture as before. The copy holds the same texels at the same places
/// within it, so letters come out exactly as they do from the font's texture.
/// </summary>
internal sealed unsafe class SharedGlyphs(VertexBatch batch)
{
    private readonly Dictionary<FontAtlas, (int x, int y)?> copies = new();
    private Shelves shelves = new(VertexBatch.AtlasSize, VertexBatch.GlyphTop, VertexBatch.RasterTop);

    /// <summary>Whether atlases are copied (on unless a test compares with each font's own texture).</summary>
    public bool On { get; set; } = true;

    /// <summary>Where the copy of <paramref name="atlas"/> lies in the plain texture, or null to draw from the atlas's own texture.</summary>
    public (int x, int y)? Find(FontAtlas atlas)
    {
        // A screen of letters alone (the splash) keeps to the fonts' textures and never makes the whole atlas.
        if (!On || batch.AtlasRows < VertexBatch.AtlasHeight) return null;
        if (!copies.TryGetValue(atlas, out var at)) copies[atlas] = at = Copy(atlas.font.Texture);
        return at;
    }

    private (int x, int y)? Copy(Texture2D texture)
    {
        int width = texture.Width, height = texture.Height;
        if (texture.Id == 0 || !shelves.TryTake(width, height, out int x, out int y)) return null;
        var image = Raylib.LoadImageFromTexture(texture);
        if (image.Data == null) return null;
        // Grey and alpha become white with that alpha, as GL samples the font's own texture.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        bool whole = image.Width == width && image.Height == height;
        if (whole) batch.UploadToAtlas(x, y, width, height, (byte*)image.Data);
        Raylib.UnloadImage(image);
        return whole ? (x, y) : null;
    }
}
