namespace Tessel.Levels;

/// <summary>What one level should be like before its board is chosen.</summary>
public sealed record LevelPlan(
    int World, int Level, double Difficulty, bool Breather,
    int TargetSlots, bool Stones, bool Decoy);

/// <summary>
/// The difficulty of each level: it rises evenly from the first level of a world to the last,
/// every seventh level is a breather well below its neighbours, and the world's table turns the
/// difficulty into board size, piece count and the chance of stones and a decoy. The worlds'
/// ranges themselves rise from world to world.
/// </summary>
public static class DifficultyRamp
{
    public const int BREATHER_EVERY = 7;
    public const double BREATHER_DROP = 0.3;

    public static double Difficulty(int level, out bool breather)
    {
        double d = (level - 1) / (double)(LevelLibrary.LEVELS_PER_WORLD - 1);
        breather = level % BREATHER_EVERY == 0;
        if (breather) d = Math.Max(0, d - BREATHER_DROP);
        return d;
    }

    public static LevelPlan Plan(WorldRules rules, int level, Random random)
    {
        double d = Difficulty(level, out bool breather);
        double slots = rules.MinSlots + (rules.MaxSlots - rules.MinSlots) * d + (random.NextDouble() * 2 - 1);
        int target = Math.Clamp((int)Math.Round(slots), rules.MinSlots, rules.MaxSlots);

        double stoneChance = rules.World switch
        {
            1 => 0,
            2 => level <= 6 ? 0 : 0.1 + 0.35 * d,
            3 => 0.25 + 0.35 * d,
            _ => 0.55 + 0.35 * d,
        };
        double decoyChance = rules.MaxDecoys == 0 || breather ? 0 : rules.World switch
        {
            3 => level < 10 ? 0 : 0.15 + 0.45 * d,
            _ => 0.45 + 0.45 * d,
        };
        bool stones = random.NextDouble() < stoneChance;
        bool decoy = random.NextDouble() < decoyChance;
        return new LevelPlan(rules.World, level, d, breather, target, stones, decoy);
    }

    /// <summary>The number of pieces for a board of <paramref name="slots"/> slots, or 0 when none fits the table.</summary>
    public static int PieceCount(WorldRules rules, int slots, double difficulty)
    {
        int low = Math.Max(rules.MinPieces, (slots + rules.MaxCells - 1) / rules.MaxCells);
        int high = Math.Min(rules.MaxPieces, slots / rules.MinCells);
        if (low > high) return 0;
        int wanted = (int)Math.Round(rules.MinPieces + (rules.MaxPieces - rules.MinPieces) * difficulty);
        return Math.Clamp(wanted, low, high);
    }

    /// <summary>Random piece sizes within the table's range that add up to the slot count.</summary>
    public static List<int> PieceSizes(WorldRules rules, int slots, int pieces, Random random)
    {
        var sizes = new List<int>(pieces);
        for (int i = 0; i < pieces; i++) sizes.Add(rules.MinCells);
        int extra = slots - pieces * rules.MinCells;
        while (extra > 0)
        {
            int i = random.Next(pieces);
            if (sizes[i] >= rules.MaxCells) continue;
            sizes[i]++;
            extra--;
        }
        return sizes;
    }
}
