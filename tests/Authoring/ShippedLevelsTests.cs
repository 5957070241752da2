/*
 * Checks the level records in the repository's data folder, world by world. One test runs each
 * record through the checker, the other counts slots to see that boards grow within a world and
 * from one world to the next. Both find the data through `DataFolder`, so they need the repository
 * around the test binaries.
 */
using Tessel;

namespace Tessel.Tests.Authoring;

public class ShippedLevelsTests
{
    /// <summary>
    /// A new world has to be added here by hand; the growth test follows `WorldRules.All` by
    /// itself.
    /// </summary>
    public static TheoryData<int> Worlds => new() { 1, 2, 3, 4 };

    // Every shipped record is read by the game's own loader and must pass the whole check: grammar,
    // bounds, the home cells as a solution, the only solution, the tray fit and the world's table.
    [Theory]
    [MemberData(nameof(Worlds))]
    public void EveryLevelOfTheWorldPassesTheCheck(int world)
    {
        string data = DataFolder();
        WorldRules rules = WorldRules.ForWorld(world);
        // Failed checks are collected so that one run names all the bad levels of a world.
        var failures = new List<string>();
        for (int level = 1; level <= LevelLibrary.LEVELS_PER_WORLD; level++)
        {
            string name = LevelLibrary.LevelName(world, level);
            var record = LevelLibrary.Load(data, world, level);
            var report = LevelRecordChecker.Check(record, name, rules);
            if (!report.Passed) failures.Add(name + ": " + string.Join(" ", report.Problems));
            else Assert.Equal(1, report.Solutions);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void WorldsGrowFromOneToTheNext()
    {
        string data = DataFolder();
        double previous = 0;
        foreach (WorldRules rules in WorldRules.All)
        {
            int slots = 0, firstHalf = 0, secondHalf = 0;
            for (int level = 1; level <= LevelLibrary.LEVELS_PER_WORLD; level++)
            {
                var parsed = LevelLibrary.LoadParsed(data, rules.World, level);
                // Stones are board entries but no slots, so they do not make a board larger.
                int count = parsed.Entries.Count(e => !e.IsStone);
                slots += count;
                if (level <= LevelLibrary.LEVELS_PER_WORLD / 2) firstHalf += count;
                else secondHalf += count;
            }
            // The cast keeps the fraction: 810 slots over 80 levels are 10.125, not 10, and the
            // comparison with the world before is strict.
            double mean = slots / (double)LevelLibrary.LEVELS_PER_WORLD;
            Assert.True(mean > previous, "World " + rules.World + " should have larger boards on average than the world before it.");
            Assert.True(secondHalf > firstHalf, "World " + rules.World + " should have larger boards in its second half.");
            previous = mean;
        }
    }

    internal static string DataFolder()
    {
        // Climbs from the binaries' folder to the one holding the solution file; past the root
        // `Parent` is null and the loop gives up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) return Path.Combine(dir.FullName, "data");
        throw new DirectoryNotFoundException("The tests run inside the repository, where data/levels lives.");
    }
}
