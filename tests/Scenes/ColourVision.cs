using Tessel.Platform;

namespace Tessel.Tests.Scenes;

/// <summary>
/// How far apart two colours look, to a person with full colour vision and to people with the
/// three common kinds of dichromacy. Colours are simulated with the matrices of Machado, Oliveira
/// and Fernandes (2009) at full severity, applied in linear sRGB, and compared in Björn
/// Ottosson's OKLab, where a distance of about 0.02 is just noticeable.
/// </summary>
internal static class ColourVision
{
    public enum Vision
    {
        Normal,
        Protanopia,
        Deuteranopia,
        Tritanopia,
    }

    public static readonly Vision[] All = [Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    private static readonly double[][,] Simulations =
    [
        new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        new double[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        new double[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        new double[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    ];

    /// <summary>The colour in OKLab (L, a, b) as a person with <paramref name="vision"/> sees it.</summary>
    public static (double L, double a, double b) OkLab(Color colour, Vision vision)
    {
        double r = Linear(colour.r), g = Linear(colour.g), b = Linear(colour.b);
        var m = Simulations[(int)vision];
        double sr = Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1);
        double sg = Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1);
        double sb = Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1);
        double l = Math.Cbrt(0.4122214708 * sr + 0.5363325363 * sg + 0.0514459929 * sb);
        double md = Math.Cbrt(0.2119034982 * sr + 0.6806995451 * sg + 0.1073969566 * sb);
        double s = Math.Cbrt(0.0883024619 * sr + 0.2817188376 * sg + 0.6299787005 * sb);
        return (0.2104542553 * l + 0.7936177850 * md - 0.0040720468 * s,
            1.9779984951 * l - 2.4285922050 * md + 0.4505937099 * s,
            0.0259040371 * l + 0.7827717662 * md - 0.8086757660 * s);
    }

    /// <summary>The OKLab distance between two colours as a person with <paramref name="vision"/> sees them.</summary>
    public static double Distance(Color x, Color y, Vision vision)
    {
        var p = OkLab(x, vision);
        var q = OkLab(y, vision);
        return Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));
    }

    /// <summary>The smallest distance between two colours over full colour vision and the three dichromacies.</summary>
    public static double WorstDistance(Color x, Color y)
    {
        double worst = double.MaxValue;
        foreach (var vision in All) worst = Math.Min(worst, Distance(x, y, vision));
        return worst;
    }

    private static double Linear(float channel)
    {
        double c = Math.Clamp(channel, 0f, 1f);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
