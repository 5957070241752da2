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
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(json ?? "");
        }
        catch (EncoderFallbackException)
        {
            Log.Warning("The achievement list holds half a surrogate pair, which is no text; no achievements are counted.");
            return;
        }
        try
        {
            // Read entry by entry, so a list far longer than anyone keeps costs no more than its first entries.
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                Log.Warning("The achievement list is not a JSON array; no achievements are counted.");
                return;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int entries = 0;
            bool cut = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (++entries > MaxEntries)
                {
                    Log.Warning($"The achievement list holds more than {MaxEntries} entries; only the first {MaxEntries} are counted.");
                    cut = true;
                    break;
                }
                using var node = JsonDocument.ParseValue(ref reader);
                var achievement = ParseAchievement(node.RootElement);
                if (achievement == null && node.RootElement.ValueKind == JsonValueKind.Object)
                {
                    Log.Warning($"Achievement {entries} of the list is damaged (a step or reward count is not a whole number, or a text holds half a surrogate pair) and is skipped.");
                    continue;
                }
                if (achievement == null || achievement.id.Length == 0 || !seen.Add(achievement.id))
                {
                    Log.Warning("An achievement without an id of its own is skipped.");
                    continue;
                }
                achievements.Add(achievement);
            }
            // A list read to its end must be valid JSON to its end, as a whole-document read demands.
            if (!cut) while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            achievements.Clear();
            Log.Warning("The achievement list cannot be read (" + e.Message + "); no achievements are counted.");
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Most achievements taken from a list; a game has a handful, and every one is a row of the Awards panel.</summary>
    public const int MaxEntries = 256;

    /// <summary>Largest list file read: the entries past <see cref="MaxEntries"/> are read only to be counted, so this stays small.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Replaces the list by the one in the record at <paramref name="path"/> under the data folder; one that cannot be read leaves the list empty and says why.</summary>
    public void LoadFile(string path)
    {
        var status = Resources.TryLoadText(path, MaxFileBytes, out string text, out string problem, out string file);
        if (status == OutsideFileStatus.Missing) Log.Warning($"There is no achievement list at {path}.");
        else if (status != OutsideFileStatus.Read) Log.Warning($"The achievement list {file} could not be read ({problem}); no achievements are counted.");
        Load(status == OutsideFileStatus.Read ? text : "[]");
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

    /// <summary>The stored progress of <paramref name="id"/>, or null when there is none or it is damaged.</summary>
    public Achievement? GetAchievementFromPref(string id)
    {
        var text = CPlayerPrefs.GetString(PrefKeys.Achievement(id), PrefDefaults.Achievement);
        return string.IsNullOrEmpty(text) ? null : ParseAchievement(text);
    }

    /// <summary>Longest stored record read: the game writes a few hundred characters, the list's texts included.</summary>
    public const int MaxRecordLength = 16 * 1024;

    /// <summary>An achievement from the text of one JSON object; null for any text that is not one, or is longer than <see cref="MaxRecordLength"/>.</summary>
    public Achievement? ParseAchievement(string json)
    {
        if (json.Length > MaxRecordLength) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            return ParseAchievement(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // An ArgumentException is a text holding half a surrogate pair itself, which has no UTF-8 form to parse.
            return null;
        }
    }

    /// <summary>
    /// An achievement from one JSON object; a total under 1 counts as 1 and the steps are kept
    /// within it. None when it is not an object, a count in it is not a whole number, or a text
    /// in it escapes half a surrogate pair.
    /// </summary>
    public Achievement? ParseAchievement(JsonElement node)
    {
        try
        {
            return ReadAchievement(node);
        }
        catch (InvalidOperationException)
        {
            // JSON may escape half a surrogate pair ("\ud800"), which no .NET text can hold.
            return null;
        }
    }

    private Achievement? ReadAchievement(JsonElement node)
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
            Notice.PayCoins(achievement.reward.number);
    }

    public override string? BuildType(object type, object? additionalParam) => type as string;

    public override List<Achievement>? GetMatchAchievement(string? type) =>
        type == null ? null : achievements.FindAll(a => a.type == type);
}
