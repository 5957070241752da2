using System.Text.Json;

namespace Tessel;

public enum PromoteType
{
    QuitGame = 0,
    Interstitial = 1,
}

public enum RewardType
{
    None = 0,
    RemoveAds = 1,
    Currency = 2,
}

/// <summary>One promoted app: where it may be shown, its picture and message, and what installing it earns.</summary>
public sealed class Promote
{
    public PromoteType type;
    public string package = "";
    public string featureUrl = "";
    public int featureWidth;
    public int featureHeight;
    public string message = "";
    public RewardType rewardType;
    public int rewardValue;

    /// <summary>False for an entry kept only for its reward: its picture or its type cannot be shown.</summary>
    public bool canShow = true;
}

/// <summary>
/// The promotion list as its JSON text holds it: {"promotes": [{"type", "package", "featureUrl",
/// "featureWidth", "featureHeight", "message", "rewardType", "rewardValue"}, ...]}.
/// </summary>
public sealed class Promotes
{
    /// <summary>Most coins one promotion may pay; a larger reward is taken for a mistake and its entry skipped.</summary>
    public const int MaxRewardValue = 100_000;

    /// <summary>Longest promotion text read.</summary>
    public const int MaxTextLength = 256 * 1024;

    public List<Promote> promotes = [];

    /// <summary>
    /// The list read from <paramref name="data"/>, or null when it is not such a text. Entries
    /// that are not objects, lack a package, name an unknown reward or pay a negative or absurd
    /// one are skipped; entries without a web address for their picture or with an unknown type
    /// are kept for their reward but never shown. Both are reported in <paramref name="skipped"/>.
    /// </summary>
    public static List<Promote>? Parse(string? data, out List<string> skipped)
    {
        skipped = [];
        if (string.IsNullOrWhiteSpace(data) || data.Length > MaxTextLength) return null;
        try
        {
            using var document = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("promotes", out var array) || array.ValueKind != JsonValueKind.Array)
                return null;
            var list = new List<Promote>();
            int index = 0;
            foreach (var entry in array.EnumerateArray())
            {
                index++;
                var promote = Read(entry, out string? problem);
                if (promote == null) skipped.Add($"Promotion {index} is skipped: {problem}");
                else
                {
                    list.Add(promote);
                    if (problem != null) skipped.Add($"Promotion {index} is never shown but still pays its reward: {problem}");
                }
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Promote? Read(JsonElement entry, out string? problem)
    {
        problem = null;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not an object.";
            return null;
        }
        var promote = new Promote
        {
            type = (PromoteType)Number(entry, "type"),
            package = Str(entry, "package").Trim(),
            featureUrl = Str(entry, "featureUrl").Trim(),
            featureWidth = Math.Max(0, Number(entry, "featureWidth")),
            featureHeight = Math.Max(0, Number(entry, "featureHeight")),
            message = Str(entry, "message"),
            rewardType = (RewardType)Number(entry, "rewardType"),
            rewardValue = Number(entry, "rewardValue"),
        };
        if (promote.package.Length == 0) problem = "it names no package.";
        else if (!Enum.IsDefined(promote.rewardType)) problem = $"its reward type {(int)promote.rewardType} is unknown.";
        else if (promote.rewardValue < 0 || promote.rewardValue > MaxRewardValue) problem = $"its reward {promote.rewardValue} is not 0 to {MaxRewardValue}.";
        if (problem != null) return null;
        // What only spoils the showing leaves the reward as good as any.
        if (Tessel.Platform.Downloads.WebAddress(promote.featureUrl) == null) problem = $"its picture '{promote.featureUrl}' is not an http or https address.";
        else if (!Enum.IsDefined(promote.type)) problem = $"its type {(int)promote.type} is unknown.";
        promote.canShow = problem == null;
        return promote;
    }

    private static string Str(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    // A member that is missing, not a number or not whole reads as 0; one past the int range as its nearest end.
    private static int Number(JsonElement entry, string name)
    {
        if (!entry.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number) return 0;
        if (value.TryGetInt32(out int whole)) return whole;
        if (value.TryGetDouble(out double real) && Math.Floor(real) == real) return real < 0 ? int.MinValue : int.MaxValue;
        return 0;
    }
}
