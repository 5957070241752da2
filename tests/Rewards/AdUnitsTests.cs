/*
 * Covers the way from advertising settings to the unit a request goes out with. AdUnits.Load takes
 * a value from the settings file, then from the environment, and otherwise keeps the test unit;
 * the manager then picks between production and test units when it makes a request. The last tests
 * set up the simulated network, from environment variables and from a seed, on which the other
 * advertising tests depend.
 */
using Tessel.Platform;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Rewards;

/// <summary>Where the unit identifiers come from, and that no request ever goes out without one.</summary>
[Collection(PrefsCollection.Name)]
public sealed class AdUnitsTests : PrefsTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and cannot
    /// find a settings file left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tessel-ads-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string?> environment = new();

    public AdUnitsTests() => Directory.CreateDirectory(folder);

    protected override void CleanUp() => Directory.Delete(folder, true);

    /// <summary>
    /// The environment is passed in as a lookup, so no real variable of the machine can affect a
    /// case. A name missing from the dictionary reads as null, like an unset variable.
    /// </summary>
    private AdUnits Load() => AdUnits.Load(folder, name => environment.GetValueOrDefault(name));

    [Theory]
    // file contents (null: no file); banner in the environment; expected banner, interstitial, test mode
    [InlineData(null, null, AdUnits.TestBanner, AdUnits.TestInterstitial, true)]
    [InlineData(null, "env-banner", "env-banner", AdUnits.TestInterstitial, true)]
    [InlineData("""{"banner":"file-banner","interstitial":"file-inter","testMode":false}""", "env-banner", "file-banner", "file-inter", false)]
    [InlineData("""{"banner":"  ","interstitial":""}""", "env-banner", "env-banner", AdUnits.TestInterstitial, true)]
    [InlineData("{ not json", null, AdUnits.TestBanner, AdUnits.TestInterstitial, true)]
    public void TheSettingsFileComesFirstThenTheEnvironmentAndBlanksKeepTheTestUnits(string? file, string? envBanner, string banner, string interstitial, bool testMode)
    {
        if (file != null) File.WriteAllText(Path.Combine(folder, AdUnits.FileName), file);
        environment["TESSEL_AD_BANNER_UNIT"] = envBanner;
        var units = Load();
        // No case sets a rewarded unit, so that one must stay the test unit whatever happens to
        // the other two.
        Assert.Equal((banner, interstitial, AdUnits.TestRewarded, testMode), (units.banner, units.interstitial, units.rewarded, units.testMode));
        // The warning belongs to the file that is not JSON. A missing file or blank values are
        // ordinary and must stay silent.
        Assert.Equal(file == "{ not json", LogLines.Any(l => l.StartsWith("warning: The advertising settings", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/urandom")]
    [InlineData("huge sparse file")]
    [InlineData("folder")]
    [InlineData("lone surrogate")]
    public async Task ASettingsFileThatCannotBeReadGivesOneWarningAndTheTestUnitsAtOnce(string kind)
    {
        string path = Path.Combine(folder, AdUnits.FileName);
        // The doubled backslash puts the escape itself into the file. It is well-formed JSON
        // syntax, but half of a surrogate pair cannot be turned into valid text.
        if (kind == "lone surrogate") File.WriteAllText(path, "{\"banner\": \"\\ud800\"}");
        else Platform.OutsideFileTests.Make(folder, kind, AdUnits.FileName);

        // Reading a pipe or an endless device could block for good. The load runs on another
        // thread with a limit of 5 seconds, so a hang becomes a failed test.
        var units = await Task.Run(Load).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(AdUnits.Test, units);
        var warning = Assert.Single(LogLines);
        Assert.StartsWith("warning: The advertising settings in " + path + " could not be read (", warning);
    }

    [Theory]
    // test mode, production unit, test unit on the manager; the unit requested
    [InlineData(true, "prod", "test", "test")]
    [InlineData(false, "prod", "test", "prod")]
    [InlineData(false, "", "test", "test")]
    [InlineData(false, " ", "", AdUnits.TestInterstitial)]
    [InlineData(true, "prod", "", AdUnits.TestInterstitial)]
    public void TheManagerRequestsTheTestUnitInTestModeAndNeverAnEmptyOne(bool testMode, string production, string test, string expected)
    {
        var host = new HeadlessHost();
        var network = AdsTestKit.Network();
        var ads = AdsTestKit.Start(network, m => m.isTestMode = testMode);
        // The identifiers are set after the manager has started, so this also shows that the unit
        // is chosen at the time of the request.
        ads.androidAdmobInterstitialId = production;
        ads.androidAdmobTestInterstitialId = test;
        ads.RequestInterstitial();
        Assert.Equal(expected, ads.adUnit_admobInterstitial);
        // Exactly one unit was created, so no other identifier was tried on the way to the
        // expected one.
        Assert.Equal([expected], network.createdUnits);
        GameObject.Destroy(ads.gameObject);
        host.Step();
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void TheNetworkRefusesAnEmptyUnit(string unit)
    {
        var network = AdsTestKit.Network();
        Assert.Throws<ArgumentException>(() => network.CreateInterstitial(unit));
        Assert.Throws<ArgumentException>(() => network.CreateRewarded(unit));
        Assert.Throws<ArgumentException>(() => network.CreateBanner(unit));
    }

    /// <summary>
    /// Values that are negative, too large or not numbers fall back to the defaults of 0.5, 2 and 5
    /// seconds, as -1, 4000 and "soon" do in the fourth row. Zero is a valid setting and is kept,
    /// and " 2" is read as 2 despite its space.
    /// </summary>
    [Theory]
    // Fill, delay, close-after and reward seconds as set; then what the network takes of them.
    [InlineData(null, null, null, null, AdFill.Fill, 0, 0.5, 2f, 5f)]
    [InlineData("nofill", "1.25", "3", "7.5", AdFill.NoFill, 0, 1.25, 3f, 7.5f)]
    [InlineData("fail:3", "0", "0", "0", AdFill.Fill, 3, 0, 0f, 0f)]
    [InlineData("seed:42", "-1", "4000", "soon", AdFill.Random, 0, 0.5, 2f, 5f)]
    [InlineData("fail:x", "NaN", "", " 2", AdFill.Fill, 0, 0.5, 2f, 2f)]
    public void TheSimulatedNetworkIsSetFromTheEnvironment(string? fill, string? delay, string? closeAfter, string? reward,
        AdFill expected, int failFirst, double loadDelay, float close, float rewarded)
    {
        var variables = new Dictionary<string, string?>
        {
            ["TESSEL_ADS_FILL"] = fill,
            ["TESSEL_ADS_DELAY"] = delay,
            ["TESSEL_ADS_CLOSE_AFTER"] = closeAfter,
            ["TESSEL_ADS_REWARD_SECONDS"] = reward,
        };
        var options = SimulatedAdOptions.FromEnvironment(name => variables.GetValueOrDefault(name));
        Assert.Equal((expected, failFirst, loadDelay, close, rewarded),
            (options.fill, options.failFirst, options.loadDelay.TotalSeconds, options.interstitialCloseAfter, options.rewardedSeconds));
        Assert.Equal(fill == "seed:42" ? 42 : 0, options.seed);
    }

    [Fact]
    public void SeededOutcomesRepeatForTheSameSeedAndTheFirstFailuresComeFirst()
    {
        string Run(int seed)
        {
            var network = new SimulatedAdNetwork(new SimulatedAdOptions { fill = AdFill.Random, seed = seed, failFirst = 2, fillRate = 0.5 });
            var outcomes = new List<string>();
            // NextOutcome returns null for a load that succeeds and the error text otherwise; null
            // is written as "fill" to make the runs comparable as strings.
            for (int i = 0; i < 24; i++) outcomes.Add(network.NextOutcome() ?? "fill");
            return string.Join(",", outcomes);
        }
        string first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.StartsWith(SimulatedAdNetwork.NetworkError + "," + SimulatedAdNetwork.NetworkError + ",", first);
        Assert.Contains("fill", first);
        Assert.Contains(SimulatedAdNetwork.NoFillError, first);
        // The seeds are fixed, so this comparison and the two Contains checks above give the same
        // result on each run.
        Assert.NotEqual(first, Run(8));
    }
}
