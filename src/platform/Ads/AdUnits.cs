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

    /// <summary>Largest settings file read: three identifiers and a flag fit in well under a kilobyte.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Reads the settings file in <paramref name="dataFolder"/> and the environment; a damaged file is reported and skipped.</summary>
    public static AdUnits Load(string dataFolder, Func<string, string?> environment)
    {
        string path = Path.Combine(dataFolder, FileName);
        var status = OutsideFile.TryReadText(path, MaxFileBytes, out string text, out string? problem);
        var units = FromText(status == OutsideFileStatus.Read ? text : null, environment, out string? damage);
        if (status is OutsideFileStatus.Denied or OutsideFileStatus.Refused || damage != null)
            Log.Warning("The advertising settings in " + path + " could not be read (" + (damage ?? problem) + "); the test units are used. Fix or delete the file.");
        return units;
    }

    /// <summary>
    /// The units given by a settings file's text (null for no file) and the environment. Never
    /// throws for any text: one that cannot be read is passed over as if there were no file, and
    /// <paramref name="problem"/> says why.
    /// </summary>
    public static AdUnits FromText(string? text, Func<string, string?> environment, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        FileValues? file = null;
        problem = null;
        try
        {
            if (text != null) file = JsonSerializer.Deserialize(text, AdUnitsJson.Default.FileValues);
        }
        catch (JsonException e)
        {
            problem = e.Message.TrimEnd('.', ' ');
        }
        catch (InvalidOperationException)
        {
            // JSON may escape half a surrogate pair ("\ud800"), which no identifier can hold.
            problem = "it escapes half a surrogate pair, which is not a character";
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
