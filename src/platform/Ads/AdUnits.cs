using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Platform;

/// <summary>
/// The unit identifiers of the three advertisements and whether to use the test units. They come
/// from "ads.json" in the player's data folder, then the environment; a value given nowhere (or
/// blank) keeps the network's published test unit, so no request ever goes out without a unit.
/// </summary>
public sealed record AdUnits(string banner, string interstitial, string rewarded, bool testMode)
{
    public const string FileName = "ads.json";

    // The network's published sample units: they always fill and never pay anyone.
    public const string TestBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";

    public static readonly AdUnits Test = new(TestBanner, TestInterstitial, TestRewarded, true);

    internal sealed record FileValues(string? banner, string? interstitial, string? rewarded, bool? testMode);

    /// <summary>Reads the settings file in <paramref name="dataFolder"/> and the environment; a damaged file is reported and skipped.</summary>
    public static AdUnits Load(string dataFolder, Func<string, string?> environment)
    {
        FileValues? file = null;
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
                file = JsonSerializer.Deserialize(File.ReadAllText(path), AdUnitsJson.Default.FileValues);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("The advertising settings in " + path + " could not be read (" + e.Message + "); the test units are used. Fix or delete the file.");
        }
        string? testMode = environment("TESSEL_ADS_TEST_MODE");
        return new AdUnits(
            Pick(file?.banner, environment("TESSEL_AD_BANNER_UNIT"), TestBanner),
            Pick(file?.interstitial, environment("TESSEL_AD_INTERSTITIAL_UNIT"), TestInterstitial),
            Pick(file?.rewarded, environment("TESSEL_AD_REWARDED_UNIT"), TestRewarded),
            file?.testMode ?? (testMode == null || !(testMode == "0" || testMode.Equals("false", StringComparison.OrdinalIgnoreCase))));
    }

    private static string Pick(string? fromFile, string? fromEnvironment, string fallback) =>
        !string.IsNullOrWhiteSpace(fromFile) ? fromFile.Trim()
        : !string.IsNullOrWhiteSpace(fromEnvironment) ? fromEnvironment.Trim()
        : fallback;
}

/// <summary>The settings file's shape, compiled ahead; names match in any case, as people write them by hand.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(AdUnits.FileValues))]
internal sealed partial class AdUnitsJson : JsonSerializerContext
{
}
