using Tessel.Platform;

namespace Tessel;

public static class PluginExtension
{
    /// <summary>Keeps the graphic's colour and sets its opacity to <paramref name="a"/>.</summary>
    public static void SetColorAlpha(this Graphic graphic, float a)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.color = graphic.color.WithAlpha(a);
    }
}
