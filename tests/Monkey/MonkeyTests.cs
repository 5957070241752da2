/*
 * Tests the parts of the monkey, a tool that plays random input into the game and watches for
 * trouble. Options reads its command line, Snapshot turns a picture into a hash and a list of
 * drawn places, and ActionPicker chooses the next action from a random stream and such a snapshot.
 * FreezeWatch, MemoryWatch and GameProcess.IsExceptionText judge the game's behaviour, and
 * MonkeyRun.SetAside looks for stores that were moved aside. Times are passed in as plain numbers,
 * so no test here has to wait.
 */
using System.Text;
using Tessel.Monkey;

namespace Tessel.Tests.Monkey;

public class MonkeyOptionsTests
{
    [Fact]
    public void Defaults_are_one_seed_of_forty_seconds_at_the_default_window()
    {
        var (o, error) = Options.Parse([]);
        Assert.Null(error);
        Assert.Equal((1, 1, 40.0, 540, 960), (o!.FirstSeed, o.SeedCount, o.Seconds, o.Width, o.Height));
    }

    [Fact]
    public void Seeds_seconds_and_size_are_read()
    {
        var (o, _) = Options.Parse(["--seed", "7", "--seeds", "3", "--seconds", "2.5", "--size", "1280x720"]);
        Assert.Equal((7, 3, 2.5, 1280, 720), (o!.FirstSeed, o.SeedCount, o.Seconds, o.Width, o.Height));
    }

    /// <summary>
    /// Each row is one option with a bad value, or an unknown option. The error must name the
    /// option, and no options object comes back with it.
    /// </summary>
    [Theory]
    [InlineData("--seed", "x")]
    [InlineData("--seeds", "0")]
    [InlineData("--seconds", "-1")]
    [InlineData("--size", "540")]
    [InlineData("--game", "/no/such/game.dll")]
    [InlineData("--frobnicate", "1")]
    public void A_bad_option_is_refused_with_a_sentence(string name, string value)
    {
        var (o, error) = Options.Parse([name, value]);
        Assert.Null(o);
        Assert.Contains(name, error);
    }
}

public class MonkeySnapshotTests
{
    /// <summary>
    /// Builds a binary PPM picture: a text header, then three bytes a pixel, row by row from the
    /// top.
    /// </summary>
    private static byte[] Ppm(int w, int h, Func<int, int, (byte r, byte g, byte b)> pixel)
    {
        var header = Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n");
        var bytes = new byte[header.Length + 3 * w * h];
        header.CopyTo(bytes, 0);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                // In a picture 120 wide, pixel (60, 30) starts 3 * (30 * 120 + 60) = 10,980 bytes
                // after the header.
                int i = header.Length + 3 * (y * w + x);
                (bytes[i], bytes[i + 1], bytes[i + 2]) = (r, g, b);
            }
        return bytes;
    }

    [Fact]
    public void The_drawn_places_are_those_that_stand_out_from_the_background()
    {
        // A dark window with one light button at x 60..90, y 30..42.
        var shot = Snapshot.FromPpm(Ppm(120, 60, (x, y) => x is >= 60 and < 90 && y is >= 30 and < 42 ? ((byte)90, (byte)140, (byte)240) : ((byte)30, (byte)33, (byte)45)))!;
        Assert.Equal((120, 60), (shot.Width, shot.Height));
        Assert.NotEmpty(shot.Drawn);
        Assert.All(shot.Drawn, p => Assert.True(p.x is >= 60 and < 90 && p.y is >= 30 and < 42, $"{p} is background"));
    }

    [Fact]
    public void One_changed_pixel_changes_the_hash()
    {
        var a = Snapshot.FromPpm(Ppm(50, 40, (_, _) => (10, 10, 10)))!;
        // The changed pixel is the last one and only its blue differs, by 1, so a hash that
        // skipped pixels or stopped early could miss it.
        var b = Snapshot.FromPpm(Ppm(50, 40, (x, y) => x == 49 && y == 39 ? ((byte)10, (byte)10, (byte)11) : ((byte)10, (byte)10, (byte)10)))!;
        Assert.NotEqual(a.Hash, b.Hash);
        Assert.Equal(a.Hash, Snapshot.FromPpm(Ppm(50, 40, (_, _) => (10, 10, 10)))!.Hash);
    }

    [Fact]
    public void Bytes_that_are_not_a_whole_picture_are_refused()
    {
        var ppm = Ppm(20, 20, (_, _) => (1, 2, 3));
        // One picture lacks its last byte. The other is complete, but P3 is the variant that
        // writes its pixels as text, and only P6 is read.
        Assert.Null(Snapshot.FromPpm(ppm[..^1]));
        Assert.Null(Snapshot.FromPpm(Encoding.ASCII.GetBytes("P3\n1 1\n255\n0 0 0\n")));
    }
}

public class MonkeyWatchTests
{
    [Fact]
    public void A_screen_unchanged_for_fifteen_seconds_under_input_is_frozen()
    {
        var watch = new FreezeWatch();
        watch.Reset(0);
        Assert.Null(watch.See(0, 100, 100, 1));
        // Unchanged time alone is not enough: the watch also wants this many inputs before it
        // calls a screen frozen. The limit is reached at 15 s exactly, and 14 s is still fine.
        for (int i = 0; i < FreezeWatch.Inputs; i++) watch.Input();
        Assert.Null(watch.See(14, 100, 100, 1));
        Assert.Contains("not changed for 15 s", watch.See(15, 100, 100, 1));
    }

    [Fact]
    public void A_change_a_resize_or_too_few_inputs_is_not_frozen()
    {
        var watch = new FreezeWatch();
        watch.Reset(0);
        watch.See(0, 100, 100, 1);
        // The last argument of See stands for the picture, so going from 1 to 2 at 10 s is a
        // change and starts a new spell.
        for (int i = 0; i < 30; i++) watch.Input();
        Assert.Null(watch.See(10, 100, 100, 2));
        Assert.Null(watch.See(20, 100, 100, 2)); // the change at 10 s reset the inputs
        for (int i = 0; i < 30; i++) watch.Input();
        Assert.Null(watch.See(24, 200, 100, 2)); // a new size starts the spell again
        Assert.Null(watch.See(38, 200, 100, 2));
        // The new width at 24 s restarts the clock, so 38 s is 14 s into the spell and 39 s is 15.
        // No input is sent after the resize, so those sent before it must still count.
        Assert.NotNull(watch.See(39, 200, 100, 2));

        var idle = new FreezeWatch();
        idle.Reset(0);
        idle.See(0, 100, 100, 1);
        idle.Input();
        // Sixty unchanged seconds with a single input is an idle game, not a frozen one.
        Assert.Null(idle.See(60, 100, 100, 1));
    }

    [Fact]
    public void Memory_past_twice_the_settled_size_and_still_rising_is_growing()
    {
        var watch = new MemoryWatch();
        // The samples up to 10 s only settle the baseline, which ends as the last of them: 200,000
        // + 10.
        for (int t = 0; t <= 10; t++) Assert.Null(watch.Sample(t, 200_000 + t));
        Assert.Equal(200_010, watch.Baseline);
        long kb = 200_010;
        string? found = null;
        // Growing by 5,000 a sample, the size first passes twice the baseline (400,020) at t = 51,
        // with 405,010. The bound of 200 only ends the loop if nothing is ever reported.
        for (int t = 11; t < 200 && found == null; t++) found = watch.Sample(t, kb += 5_000);
        Assert.NotNull(found);
        Assert.True(kb > 400_020);
    }

    [Fact]
    public void Memory_that_grew_once_and_then_stays_is_not_growing()
    {
        var watch = new MemoryWatch();
        for (int t = 0; t <= 10; t++) watch.Sample(t, 100_000);
        // 250,000 is already more than twice the baseline of 100,000, so only the lack of any
        // further rise keeps the watch quiet.
        Assert.Null(watch.Sample(11, 250_000)); // a bigger window's buffers, say
        for (int t = 12; t < 60; t++) Assert.Null(watch.Sample(t, 250_000));
        Assert.Equal(250_000, watch.Peak);
    }

    /// <summary>
    /// Stack frames, which start with spaces and "at", and the game's own "error:" lines count as
    /// exception text too. Scene and warning lines do not.
    /// </summary>
    [Theory]
    [InlineData("Unhandled exception. System.IndexOutOfRangeException: Index was outside the bounds of the array.", true)]
    [InlineData("   at Tessel.Desktop.CoveredEdges.Find(IReadOnlyList`1 items, ScreenMapping map)", true)]
    [InlineData("error: The draw list copied a stale item 3 of 249: Image of 'cell' at ..., where walking the tree gives ...", true)]
    [InlineData("scene Levels", false)]
    [InlineData("warning: Only http and https addresses are opened; 'x' was not.", false)]
    public void Exception_text_is_told_from_the_game_s_own_lines(string line, bool exception) =>
        Assert.Equal(exception, GameProcess.IsExceptionText(line));
}

/// <summary>
/// Each test draws its actions from a Random with a fixed seed, so a failure can be repeated. In
/// Screen, i / 3 is the pixel's number, its remainder by 60 the column and its quotient the row,
/// which makes the button 20 wide and 14 high.
/// </summary>
public class MonkeyActionTests
{
    // A button at the top left, a twentieth of the window, on a plain backdrop.
    private static Snapshot Screen() =>
        Snapshot.FromRgb(60, 90, Enumerable.Range(0, 60 * 90 * 3).Select(i => (byte)(i / 3 % 60 < 20 && i / 3 / 60 < 14 ? 200 : 20)).ToArray());

    /// <summary>
    /// Starts a new Random for each plan, so equal seeds start from the same stream. The two sizes
    /// at the end are those of the window and of the display, and only the descriptions of the
    /// actions are kept.
    /// </summary>
    private static List<string> Plan(int seed, string? scene, int count)
    {
        var random = new Random(seed);
        return [.. Enumerable.Range(0, count).Select(_ => ActionPicker.Pick(random, "42", scene, Screen(), (60, 90), (1080, 1920)).Description)];
    }

    [Fact]
    public void A_seed_plays_the_same_actions_again_and_another_seed_others()
    {
        Assert.Equal(Plan(5, "Game", 200), Plan(5, "Game", 200));
        Assert.NotEqual(Plan(5, "Game", 200), Plan(6, "Game", 200));
    }

    [Fact]
    public void The_screen_steers_where_the_choices_land_but_not_the_stream()
    {
        // Whatever the screen, a pick takes the same numbers, so the kinds of action stay in step.
        static string Kind(string d) => d.Split(' ')[0];
        // Only the first word of each description is compared, because the rest, such as where a
        // click lands, may differ between scenes. A pick that took more or fewer random numbers in
        // one scene would put the later kinds out of step.
        Assert.Equal(Plan(9, "Worlds", 300).Select(Kind), Plan(9, "Game", 300).Select(Kind));
    }

    [Fact]
    public void Every_kind_of_input_is_played_and_pointer_targets_favour_what_is_drawn()
    {
        var plan = Plan(3, "Levels", 2000);
        // The match is on the start of the description and a space, so "quick click" does not
        // count as "click". The plan is 2,000 actions long to give the rarer kinds room to turn
        // up.
        foreach (var kind in new[] { "click", "quick click", "double click", "drag", "wheel", "key", "quick key", "Escape held", "in and out:", "resize", "wait" })
            Assert.Contains(plan, d => d.StartsWith(kind + " ", StringComparison.Ordinal));
        // Turns a text such as "click at (12, 7)" into the numbers 12 and 7. Other kinds of click
        // are left out.
        var clicks = plan.Where(d => d.StartsWith("click at (", StringComparison.Ordinal))
            .Select(d => d["click at (".Length..d.IndexOf(')')].Split(", ").Select(n => int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        // The bounds leave 4 pixels beyond the 20 by 14 button. That area is 8% of the window, so
        // evenly spread clicks would come nowhere near the 75% asked for.
        int onButton = clicks.Count(p => p[0] < 24 && p[1] < 18);
        Assert.True(onButton > 0.75 * clicks.Count, $"{onButton} of {clicks.Count} clicks on what is drawn");
    }

    [Fact]
    public void Resizes_fit_the_display()
    {
        var random = new Random(1);
        for (int i = 0; i < 3000; i++)
        {
            // No picture is given here, which Pick must accept. The window is taller than the
            // display, so a resize based on the window's size alone could come out too high.
            // Actions of other kinds have a null Resize and are passed over.
            var a = ActionPicker.Pick(random, "42", "Home", null, (540, 960), (800, 600));
            if (a.Resize is { } r) Assert.True(r.w <= 800 && r.h <= 600, a.Description);
        }
    }
}

public class MonkeyPanelTests
{
    [Fact]
    public void A_large_panel_is_background_too()
    {
        // A dark backdrop, a lighter panel over the lower half, and a small bright button on the panel.
        var rgb = new byte[3 * 120 * 120];
        // The backdrop fills the upper 60 rows and the panel nearly all of the lower 60. If only
        // the commonest colour were taken as background, the whole of the panel would count as
        // drawn.
        for (int y = 0; y < 120; y++)
            for (int x = 0; x < 120; x++)
            {
                (byte, byte, byte) c = y < 60 ? ((byte)20, (byte)22, (byte)30) : x is >= 40 and < 70 && y is >= 80 and < 95 ? ((byte)240, (byte)200, (byte)40) : ((byte)50, (byte)60, (byte)80);
                int i = 3 * (y * 120 + x);
                (rgb[i], rgb[i + 1], rgb[i + 2]) = c;
            }
        var shot = Snapshot.FromRgb(120, 120, rgb);
        Assert.NotEmpty(shot.Drawn);
        Assert.All(shot.Drawn, p => Assert.True(p.x is >= 40 and < 70 && p.y is >= 80 and < 95, $"{p} is a backdrop or the panel"));
    }
}

public class MonkeyStoreTests
{
    [Fact]
    public void A_store_moved_aside_as_unreadable_or_damaged_is_found()
    {
        var folder = Directory.CreateTempSubdirectory("tessel-monkey-test-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{}");
            Directory.CreateDirectory(Path.Combine(folder, "picture-cache"));
            // The live prefs.json and an ordinary folder beside it must not be reported.
            Assert.Empty(MonkeyRun.SetAside(folder));
            File.WriteAllText(Path.Combine(folder, "prefs.json.unreadable-20261226-010203"), "x");
            File.WriteAllText(Path.Combine(folder, "prefs.json.damaged-20261226-010204"), "x");
            // The result holds bare names in alphabetical order, not in the order of writing: the
            // damaged file was written last and comes first.
            Assert.Equal(["prefs.json.damaged-20261226-010204", "prefs.json.unreadable-20261226-010203"], MonkeyRun.SetAside(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
