using System.Text;
using System.Text.Json;
using Tessel.Platform;

namespace Tessel;

/// <summary>What completing an achievement gives, and whether the player has had it.</summary>
public sealed class Reward
{
    public string type = "";
    public int number;
    public bool received;
}

/// <summary>One achievement: steps counted towards a goal, and a reward received once.</summary>
public sealed class Achievement
{
    public string id = "";
    public string description = "";
    public string icon = "";
    public bool isUnlocked;
    public string type = "";
    public int totalStep = 1;
    public int currentStep;
    public Reward reward = new();
}

/// <summary>
/// A list of achievements read from a JSON array, each one's progress kept in the store under
/// "achievement_" + id. Which game events advance which achievements is left to the two hooks,
/// <see cref="BuildType"/> and <see cref="GetMatchAchievement"/>, of a game's own list.
/// </summary>
public class Achievements
{
    public List<Achievement> achievements = [];
    public int maxShown = int.MaxValue;
    public Action? onAchievementComplete;
    public Action? onRewardReceived;

    /// <summary>Marks the reward of <paramref name="id"/> received and stores it; false (and nothing given) when it is unknown, not complete or already received.</summary>
    public virtual bool ReceiveReward(string id)
    {
        var achievement = GetAchievement(id, out int index);
        if (achievement == null)
        {
            Log.Warning($"There is no achievement '{id}' to take the reward of.");
            return false;
        }
        if (!achievement.isUnlocked || achievement.reward.received) return false;
        achievement.reward.received = true;
        achievements[index] = achievement;
        // Stored before it is given, so a reward cannot be had twice.
        SaveAchievement(achievement);
        Reward(achievement);
        onRewardReceived?.Invoke();
        return true;
    }

    /// <summary>Gives a received reward; nothing here.</summary>
    public virtual void Reward(Achievement achievement)
    {
    }

    /// <summary>Replaces the list by the achievements of a JSON array; a text that is not one leaves the list empty.</summary>
    public virtual void Load(string json)
    {
        achievements.Clear();
        try
        {
            using var document = JsonDocument.Parse(json ?? "");
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("The achievement list is not a JSON array; no achievements are counted.");
                return;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in document.RootElement.EnumerateArray())
            {
                var achievement = ParseAchievement(node);
                if (achievement == null && node.ValueKind == JsonValueKind.Object)
                {
                    Log.Warning($"The achievement entry '{Str(node, "id")}' is damaged (a step or reward count is not a whole number) and is skipped.");
                    continue;
                }
                if (achievement == null || achievement.id.Length == 0 || !seen.Add(achievement.id))
                {
                    Log.Warning("An achievement without an id of its own is skipped.");
                    continue;
                }
                achievements.Add(achievement);
            }
        }
        catch (JsonException e)
        {
            Log.Warning("The achievement list cannot be read (" + e.Message + "); no achievements are counted.");
        }
    }

    public void LoadFile(string path)
    {
        var text = CUtils.ReadFileContent(path);
        if (text == null) Log.Warning($"There is no achievement list at {path}.");
        Load(text ?? "[]");
    }

    /// <summary>Takes the stored progress (unlocked, received, steps) into the list; the rest stays as the list says.</summary>
    public void UpdateData()
    {
        for (int i = 0; i < achievements.Count; i++)
        {
            var stored = GetAchievementFromPref(achievements[i].id);
            if (stored == null)
            {
                if (CPlayerPrefs.GetString(PrefKeys.Achievement(achievements[i].id), PrefDefaults.Achievement).Length > 0)
                    Log.Warning($"The stored progress of achievement '{achievements[i].id}' is damaged; it starts from the list's values.");
                continue;
            }
            var a = achievements[i];
            a.isUnlocked = stored.isUnlocked;
            a.reward.received = stored.reward.received;
            a.currentStep = Math.Clamp(stored.currentStep, 0, a.totalStep);
        }
    }

    public Achievement? GetAchievement(string id) => GetAchievement(id, out _);

    public Achievement? GetAchievement(string id, out int index)
    {
        index = achievements.FindIndex(a => a.id == id);
        return index >= 0 ? achievements[index] : null;
    }

    public Achievement? GetAchievementFromPref(string id)
    {
        var text = CPlayerPrefs.GetString(PrefKeys.Achievement(id), PrefDefaults.Achievement);
        return string.IsNullOrEmpty(text) ? null : ParseAchievement(text);
    }

    public Achievement? ParseAchievement(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return ParseAchievement(document.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// An achievement from one JSON object; a total under 1 counts as 1 and the steps are kept
    /// within it. None when it is not an object or a count in it is not a whole number.
    /// </summary>
    public Achievement? ParseAchievement(JsonElement node)
    {
        if (node.ValueKind != JsonValueKind.Object) return null;
        if (Int(node, "currentStep", 0) is not { } current || Int(node, "totalStep", 1) is not { } total ||
            Int(node, "reward_number", 0) is not { } number)
            return null;
        var a = new Achievement
        {
            id = Str(node, "id"),
            description = Str(node, "description"),
            icon = Str(node, "icon"),
            isUnlocked = Bool(node, "isUnlocked"),
            type = Str(node, "type"),
            currentStep = current,
            totalStep = Math.Max(1, total),
            reward = new Reward { type = Str(node, "reward_type"), number = number, received = Bool(node, "isRewardReceived") },
        };
        a.currentStep = Math.Clamp(a.currentStep, 0, a.totalStep);
        return a;
    }

    /// <summary>
    /// Advances <paramref name="id"/> by <paramref name="step"/> (negative steps go back), within
    /// 0 and its total, and stores it. Completion is told once, when the total is first reached.
    /// </summary>
    public void Increasement(string id, int step)
    {
        var achievement = GetAchievement(id, out int index);
        if (achievement == null)
        {
            Log.Warning($"There is no achievement '{id}' to advance.");
            return;
        }
        achievement.currentStep = (int)Math.Clamp((long)achievement.currentStep + step, 0, achievement.totalStep);
        bool completes = achievement.currentStep == achievement.totalStep && !achievement.isUnlocked;
        if (achievement.currentStep == achievement.totalStep) achievement.isUnlocked = true;
        achievements[index] = achievement;
        SaveAchievement(achievement);
        if (completes) onAchievementComplete?.Invoke();
    }

    public List<Achievement> GetAchievementsToShow()
    {
        var shown = new List<Achievement>();
        foreach (var a in achievements)
        {
            if (shown.Count >= maxShown) break;
            if (!a.reward.received) shown.Add(a);
        }
        return shown;
    }

    public void SaveAchievement(Achievement achievement)
    {
        CPlayerPrefs.SetString(PrefKeys.Achievement(achievement.id), ToJson(achievement));
        CPlayerPrefs.Save();
    }

    public void SaveAchievement(string id)
    {
        var achievement = GetAchievement(id);
        if (achievement != null) SaveAchievement(achievement);
    }

    public void SaveAllAchievements()
    {
        foreach (var a in achievements) SaveAchievement(a);
    }

    /// <summary>The type text of a game event; none here.</summary>
    public virtual string? BuildType(object type, object? additionalParam) => null;

    /// <summary>The achievements an event type advances; none here.</summary>
    public virtual List<Achievement>? GetMatchAchievement(string? type) => null;

    /// <summary>Advances every achievement the event matches.</summary>
    public void Check(object type, int step, object? additionalParam = null)
    {
        var matched = GetMatchAchievement(BuildType(type, additionalParam));
        if (matched == null) return;
        foreach (var a in matched) Increasement(a.id, step);
    }

    /// <summary>The stored record: one JSON object with its keys in a fixed order.</summary>
    public static string ToJson(Achievement a)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", a.id);
            w.WriteString("description", a.description);
            w.WriteString("icon", a.icon);
            w.WriteBoolean("isUnlocked", a.isUnlocked);
            w.WriteString("type", a.type);
            w.WriteNumber("currentStep", a.currentStep);
            w.WriteNumber("totalStep", a.totalStep);
            w.WriteString("reward_type", a.reward.type);
            w.WriteNumber("reward_number", a.reward.number);
            w.WriteBoolean("isRewardReceived", a.reward.received);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Str(JsonElement node, string name) =>
        node.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static bool Bool(JsonElement node, string name) =>
        node.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    // A whole number past the int range reads as its nearest end; a fraction is no count at all (null).
    private static int? Int(JsonElement node, string name, int absent)
    {
        if (!node.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number) return absent;
        if (v.TryGetInt32(out int whole)) return whole;
        if (!v.TryGetDouble(out double real)) return v.GetRawText().StartsWith('-') ? int.MinValue : int.MaxValue;
        if (Math.Floor(real) != real) return null;
        return (int)Math.Clamp(real, int.MinValue, int.MaxValue);
    }
}

/// <summary>
/// This game's achievements, from data/achievements.json: levels completed for the first time,
/// worlds finished and hints used. Coin rewards go to the balance.
/// </summary>
public sealed class GameAchievements : Achievements
{
    public const string FilePath = "achievements.json";
    public const string LevelCompleted = "level_completed";
    public const string WorldFinished = "world_finished";
    public const string HintUsed = "hint_used";
    public const string CoinsReward = "coins";

    private static GameAchievements? current;
    private static PreferenceStore? readFrom;

    /// <summary>The list, read with its stored progress on first use and again whenever the store in use is another.</summary>
    public static GameAchievements instance
    {
        get
        {
            if (current != null && ReferenceEquals(readFrom, PlayerPrefs.Store)) return current;
            readFrom = PlayerPrefs.Store;
            current = new GameAchievements();
            current.LoadFile(FilePath);
            current.UpdateData();
            return current;
        }
    }

    /// <summary>Forgets the list, so the next use reads the store again (a new store, a test).</summary>
    public static void Forget() => current = null;

    public override void Reward(Achievement achievement)
    {
        if (achievement.reward.type == CoinsReward && achievement.reward.number > 0)
            CurrencyController.CreditBalance(achievement.reward.number);
    }

    public override string? BuildType(object type, object? additionalParam) => type as string;

    public override List<Achievement>? GetMatchAchievement(string? type) =>
        type == null ? null : achievements.FindAll(a => a.type == type);
}
