/*
 * Measures how far apart the piece colours lie, first within each level and then against the
 * colours drawn around them. The level test takes each level's piece count from the shipped data,
 * asks ClosestPair for the smallest distance among that many leading palette colours, and fails on
 * the worst level. The second test sets the whole palette against the board, tray, marker and
 * background colours. Both write their figures to the test output before the distance assertion,
 * so the numbers are there on a failure too.
 */
using Tessel.Platform;
using Tessel.Tests.Authoring;
using Xunit.Abstractions;
using static Tessel.Tests.Scenes.ColourVision;

namespace Tessel.Tests.Scenes;

/// <summary>The pieces of one level must be told apart by every player, colour-blind ones included.</summary>
public sealed class PiecePaletteTests(ITestOutputHelper output)
{
    /// <summary>About five just-noticeable steps in OKLab.</summary>
    private const double LEAST_DISTANCE = 0.095;

    [Fact]
    public void WithinEveryShippedLevelThePieceColoursStayApartForEveryKindOfVision()
    {
        string data = ShippedLevelsTests.DataFolder();
        double worst = double.MaxValue;
        string worstLevel = "";
        var perLevel = new List<double>();
        foreach (WorldRules rules in WorldRules.All)
        {
            double worldWorst = double.MaxValue;
            for (int level = 1; level <= LevelLibrary.LEVELS_PER_WORLD; level++)
            {
                int pieces = LevelLibrary.LoadParsed(data, rules.World, level).Pieces.Count;
                // Checked before ClosestPair, which indexes the palette up to pieces - 1 and would
                // throw without naming the level.
                Assert.True(pieces <= PiecePalette.Colours.Length, $"{LevelLibrary.LevelName(rules.World, level)} has more pieces than colours.");
                // A level's pieces are ids 0 to pieces - 1, and the id picks the colour.
                double closest = ClosestPair(pieces, WorstDistance);
                perLevel.Add(closest);
                worldWorst = Math.Min(worldWorst, closest);
                // On a tie the level met first keeps its name in the message.
                if (closest < worst)
                {
                    worst = closest;
                    worstLevel = LevelLibrary.LevelName(rules.World, level);
                }
            }
            output.WriteLine($"World {rules.World}: closest pair of piece colours {worldWorst:0.000}");
        }
        perLevel.Sort();
        // For an even count this is the upper of the two middle values: index 160 of 320.
        output.WriteLine($"All 320 levels: closest pair {worst:0.000} ({worstLevel}), median level {perLevel[perLevel.Count / 2]:0.000}");
        // Used for the report only; the assertion below rests on the real piece counts.
        int most = 11;
        foreach (var vision in All)
            output.WriteLine($"  the first {most} colours to {vision}: closest pair {ClosestPair(most, (x, y) => Distance(x, y, vision)):0.000}");

        Assert.True(worst >= LEAST_DISTANCE, $"In {worstLevel} two pieces are only {worst:0.000} apart in OKLab for some kind of vision.");
    }

    [Fact]
    public void EveryPieceColourStandsOutFromTheBoardTheTrayAndTheMarkers()
    {
        Color[] surroundings =
        [
            BoardTemplates.SlotColour, BoardTemplates.BackdropColour, BoardTemplates.OutlineCellColour,
            BoardTemplates.MarkerColour, GameScene.TrayColour, GameScene.Background,
        ];
        double worst = double.MaxValue;
        foreach (var colour in PiecePalette.Colours)
        foreach (var around in surroundings)
            worst = Math.Min(worst, WorstDistance(colour, around));
        output.WriteLine($"Closest piece colour to the board, tray or markers: {worst:0.000}");
        Assert.True(worst >= 0.1, $"A piece colour is only {worst:0.000} from the board, tray or markers.");
    }

    /// <summary>
    /// Tries each unordered pair once, so 4 colours give 6 pairs. With fewer than two colours there
    /// is no pair and the result is double.MaxValue, which cannot become the worst level.
    /// </summary>
    private static double ClosestPair(int count, Func<Color, Color, double> distance)
    {
        double closest = double.MaxValue;
        for (int i = 0; i < count; i++)
        for (int j = i + 1; j < count; j++)
            closest = Math.Min(closest, distance(PiecePalette.Colours[i], PiecePalette.Colours[j]));
        return closest;
    }
}
