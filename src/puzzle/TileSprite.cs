using Tessel.Platform;

namespace Tessel;

/// <summary>
/// How the cells of one piece look: a sprite (shape, bevel, outline) and the fill colour it is
/// drawn in. Our sprites are shapes rather than pictures, so the colour travels with them.
/// </summary>
public sealed record TileSprite(Sprite sprite, Color color);
