/*
 * Runs the real game against a local web server and checks, from a screenshot, that pressing
 * Escape on the home screen shows the promotion's picture. The test serves the list and the
 * picture, waits for the picture to reach the game's cache folder, and only then presses the key.
 * It judges the result by colour, first at one point and then by counting matching pixels over the
 * whole window.
 */
using System.Numerics;
using Tessel.Platform;
using Tessel.Tests.Rewards;

namespace Tessel.Tests.Window;

/// <summary>A promotion served from a local server, asked for by the back key on the home screen, with its downloaded picture on screen.</summary>
public sealed class PromotionWindowTests : IDisposable
{
    private const int Width = 540, Height = 960;
    /// <summary>
    /// The same red, green and blue are repeated in the served picture and in the pixel count
    /// below; change all three together.
    /// </summary>
    private static readonly Color Feature = new(230 / 255f, 20 / 255f, 200 / 255f);

    private readonly string folder = Directory.CreateTempSubdirectory("tessel-promo-").FullName;
    private readonly LocalWebServer server = new();

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [WindowFact(needsXdotool: true, needsImport: true)]
    public void TheQuitRequestOnHomeShowsTheDownloadedPictureOfThePromotion()
    {
        server.Put("/feature.png", TestPictures.Png(200, 100, 230, 20, 200));
        // In this raw string only doubled braces interpolate; single ones are literal JSON.
        server.Put("/promotes.json", $$"""{"promotes":[{"type":0,"package":"com.example.towers","featureUrl":"{{server.Url("/feature.png")}}","featureWidth":200,"featureHeight":100,"message":"Stack the towers!","rewardType":2,"rewardValue":100}]}""");
        string data = Path.Combine(folder, "data");
        string shot = X11.ShotPath(folder, "promotion.png");
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--data-dir", data, "--scene", "home", "--promotions", server.Url("/promotes.json")],
            new Dictionary<string, string?> { [DesktopHostActivity.InstalledAppsVariable] = null, [DesktopHostActivity.InstalledAppsFileVariable] = null });
        game.WaitForFirstFrame();
        string window = X11.FindWindow(game);

        string cacheFolder = Path.Combine(data, CUtils.PictureCacheFolderName);
        // Running out of time does not throw here: the loop just ends, and the assertion after it
        // fails with the game's output.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while ((!Directory.Exists(cacheFolder) || Directory.GetFiles(cacheFolder).Length == 0) && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(Directory.Exists(cacheFolder) && Directory.GetFiles(cacheFolder).Length == 1, "The feature picture was not cached:\n" + game.Output);
        Thread.Sleep(300);

        X11.PressKey(window, "Escape");
        Thread.Sleep(700);
        X11.Screenshot(window, shot);

        var image = PngImage.Load(shot);
        var view = new ShowcaseView(Width, Height);
        ShowcaseView.AssertColour(image, view.Pixel(new Vector2(0, 150)), Feature, 12, "The middle of the feature picture");
        // One matching point would not reveal a wrongly scaled picture, so the area is measured as
        // well.
        int shown = 0;
        for (int y = 0; y < image.height; y++)
            for (int x = 0; x < image.width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (Math.Abs(r - 230) <= 12 && Math.Abs(g - 20) <= 12 && Math.Abs(b - 200) <= 12) shown++;
            }
        // Fitted into 520 x 260 design pixels, the picture covers 390 x 195 window pixels.
        float scale = Height / 1280f;
        // 390 * 195 = 76,050, so between 60,840 and 91,260 matching pixels pass; the margin allows
        // for blended edges or something drawn over part of the picture.
        int expected = (int)(520 * scale * 260 * scale);
        Assert.InRange(shown, expected * 8 / 10, expected * 12 / 10);

        Assert.False(game.HasExited);
        X11.PressKey(window, "Escape");
    }
}
