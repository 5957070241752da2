using System.Collections.Concurrent;
using System.Globalization;

namespace Tessel.Platform;

/// <summary>How the simulated network answers loads.</summary>
public enum AdFill
{
    /// <summary>Every load fills.</summary>
    Fill,
    /// <summary>Every load fails with "No fill".</summary>
    NoFill,
    /// <summary>Loads fill or not at random, from <see cref="SimulatedAdOptions.seed"/>, with the chance <see cref="SimulatedAdOptions.fillRate"/>.</summary>
    Random,
}

public sealed record SimulatedAdOptions
{
    public TimeSpan loadDelay { get; init; } = TimeSpan.FromSeconds(0.5);
    public AdFill fill { get; init; } = AdFill.Fill;
    /// <summary>The first this many loads fail with a network error, whatever <see cref="fill"/> says.</summary>
    public int failFirst { get; init; }
    public int seed { get; init; }
    public double fillRate { get; init; } = 0.7;
    /// <summary>Seconds before the interstitial card offers its close button.</summary>
    public float interstitialCloseAfter { get; init; } = 2f;
    /// <summary>Seconds the rewarded card counts down before it pays.</summary>
    public float rewardedSeconds { get; init; } = 5f;

    /// <summary>
    /// TESSEL_ADS_DELAY (seconds), TESSEL_ADS_FILL ("fill", "nofill", "fail:N" or "seed:S"),
    /// TESSEL_ADS_CLOSE_AFTER and TESSEL_ADS_REWARD_SECONDS; unset or unreadable values keep the defaults.
    /// </summary>
    public static SimulatedAdOptions FromEnvironment(Func<string, string?> environment)
    {
        var options = new SimulatedAdOptions();
        if (Seconds(environment("TESSEL_ADS_DELAY")) is { } delay) options = options with { loadDelay = TimeSpan.FromSeconds(delay) };
        if (Seconds(environment("TESSEL_ADS_CLOSE_AFTER")) is { } close) options = options with { interstitialCloseAfter = (float)close };
        if (Seconds(environment("TESSEL_ADS_REWARD_SECONDS")) is { } reward) options = options with { rewardedSeconds = (float)reward };
        string? fill = environment("TESSEL_ADS_FILL")?.Trim().ToLowerInvariant();
        if (fill == "nofill") options = options with { fill = AdFill.NoFill };
        else if (fill?.StartsWith("fail:", StringComparison.Ordinal) == true && int.TryParse(fill[5..], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            options = options with { failFirst = n };
        else if (fill?.StartsWith("seed:", StringComparison.Ordinal) == true && int.TryParse(fill[5..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
            options = options with { fill = AdFill.Random, seed = s };
        return options;
    }

    private static double? Seconds(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && v < 3600 ? v : null;
}

/// <summary>
/// An ad network stand-in that behaves like a real one: loads end after a delay with a fill,
/// a no-fill or a failure, and every notification arrives on a thread-pool thread. Shown
/// advertisements are cards in the window (see <see cref="AdOverlay"/>), drawn like the game.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    public const string NoFillError = "No fill";
    public const string NetworkError = "Network error";

    public readonly SimulatedAdOptions options;
    private readonly Random random;
    private readonly object gate = new();
    private int loads;
    private int inFlight;

    /// <summary>Every unit identifier an advertisement was created with, in order.</summary>
    public readonly ConcurrentQueue<string> createdUnits = new();

    public SimulatedAdNetwork(SimulatedAdOptions? options = null)
    {
        this.options = options ?? new SimulatedAdOptions();
        random = new Random(this.options.seed);
    }

    public int LoadCount => Volatile.Read(ref loads);

    /// <summary>Notifications scheduled and not yet delivered.</summary>
    public int Pending => Volatile.Read(ref inFlight);

    /// <summary>The advertisement whose card is on screen, if any.</summary>
    public SimulatedAd? showing { get; internal set; }

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var states = new Dictionary<string, AdapterState> { ["SimulatedAdapter"] = AdapterState.Ready, ["SimulatedMediation"] = AdapterState.NotReady };
        Raise(TimeSpan.Zero, () => onComplete(states));
    }

    public IBannerAd CreateBanner(string unitId) => new SimulatedBanner(this, Checked(unitId));

    public IInterstitialAd CreateInterstitial(string unitId) => new SimulatedInterstitial(this, Checked(unitId));

    public IRewardedAd CreateRewarded(string unitId) => new SimulatedRewarded(this, Checked(unitId));

    private string Checked(string unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId)) throw new ArgumentException("An advertisement needs a unit identifier.", nameof(unitId));
        createdUnits.Enqueue(unitId);
        return unitId;
    }

    /// <summary>Waits until every scheduled notification has been delivered; false on timeout.</summary>
    public bool WaitUntilDelivered(TimeSpan timeout) => SpinWait.SpinUntil(() => Pending == 0, timeout);

    /// <summary>The error of the next load, or null when it fills.</summary>
    internal string? NextOutcome()
    {
        lock (gate)
        {
            int n = ++loads;
            if (n <= options.failFirst) return NetworkError;
            return options.fill switch
            {
                AdFill.NoFill => NoFillError,
                AdFill.Random => random.NextDouble() < options.fillRate ? null : NoFillError,
                _ => null,
            };
        }
    }

    /// <summary>Runs <paramref name="notify"/> on a thread-pool thread after <paramref name="delay"/>.</summary>
    internal void Raise(TimeSpan delay, Action notify)
    {
        Interlocked.Increment(ref inFlight);
        void Run()
        {
            try { notify(); }
            catch (Exception e) { Log.Error("An advertising notification failed: " + e.Message); }
            finally { Interlocked.Decrement(ref inFlight); }
        }
        if (delay <= TimeSpan.Zero) ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);
        else _ = Task.Delay(delay).ContinueWith(_ => Run(), TaskScheduler.Default);
    }
}

/// <summary>The notifications a simulated advertisement can be made to raise, for scripted runs.</summary>
public enum AdEvent
{
    Loaded,
    FailedToLoad,
    Opening,
    FailedToShow,
    EarnedReward,
    Closed,
}

public abstract class SimulatedAd : IAd
{
    protected readonly SimulatedAdNetwork network;
    private volatile bool loaded;
    private volatile bool destroyed;

    protected SimulatedAd(SimulatedAdNetwork network, string unitId)
    {
        this.network = network;
        this.unitId = unitId;
    }

    public string unitId { get; }

    public bool isDestroyed => destroyed;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<string>? FailedToShow;
    public event Action<AdReward>? EarnedReward;

    public bool IsLoaded() => loaded && !destroyed;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed) return;
        string? error = network.NextOutcome();
        network.Raise(network.options.loadDelay, () =>
        {
            if (destroyed) return;
            if (error == null)
            {
                loaded = true;
                OnLoaded();
                Loaded?.Invoke();
            }
            else FailedToLoad?.Invoke(error);
        });
    }

    /// <summary>Takes the advertisement away for good, its card with it if it is on screen; no close is raised.</summary>
    public virtual void Destroy()
    {
        destroyed = true;
        if (MainThread.IsMainThread) TakeCardDown();
        else MainThread.Post(TakeCardDown);
    }

    private void TakeCardDown()
    {
        if (network.showing == this) network.showing = null;
        AdOverlay.HideCard(this);
    }

    protected virtual void OnLoaded()
    {
    }

    /// <summary>Raises <paramref name="e"/> on a thread-pool thread, as the network would, even out of turn.</summary>
    public void Notify(AdEvent e) => network.Raise(TimeSpan.Zero, () => Deliver(e));

    internal void Deliver(AdEvent e)
    {
        if (destroyed) return;
        switch (e)
        {
            case AdEvent.Loaded: Loaded?.Invoke(); break;
            case AdEvent.FailedToLoad: FailedToLoad?.Invoke(NoFillError()); break;
            case AdEvent.Opening: Opening?.Invoke(); break;
            case AdEvent.FailedToShow: FailedToShow?.Invoke("The advertisement could not be shown"); break;
            case AdEvent.EarnedReward: EarnedReward?.Invoke(new AdReward("hints", 5)); break;
            case AdEvent.Closed: Closed?.Invoke(); break;
        }
    }

    private static string NoFillError() => SimulatedAdNetwork.NoFillError;

    /// <summary>Shows the full-screen card; must be called on the main thread, as it builds the card.</summary>
    public void Show()
    {
        if (!IsLoaded() || network.showing != null)
        {
            Notify(AdEvent.FailedToShow);
            return;
        }
        loaded = false;
        network.showing = this;
        AdOverlay.Get().ShowCard(this, this is SimulatedRewarded, this is SimulatedRewarded ? network.options.rewardedSeconds : network.options.interstitialCloseAfter);
        Notify(AdEvent.Opening);
    }

    /// <summary>The card was closed by the player.</summary>
    internal void CardClosed()
    {
        if (network.showing == this) network.showing = null;
        Notify(AdEvent.Closed);
    }
}

public sealed class SimulatedBanner : SimulatedAd, IBannerAd
{
    internal SimulatedBanner(SimulatedAdNetwork network, string unitId) : base(network, unitId) { }

    // The banner shows itself once loaded, on the main thread where the window is built.
    protected override void OnLoaded() => MainThread.Post(() =>
    {
        if (!isDestroyed) AdOverlay.Get().ShowBanner(this);
    });

    public override void Destroy()
    {
        base.Destroy();
        if (MainThread.IsMainThread) AdOverlay.HideBanner(this);
        else MainThread.Post(() => AdOverlay.HideBanner(this));
    }
}

public sealed class SimulatedInterstitial : SimulatedAd, IInterstitialAd
{
    internal SimulatedInterstitial(SimulatedAdNetwork network, string unitId) : base(network, unitId) { }
}

public sealed class SimulatedRewarded : SimulatedAd, IRewardedAd
{
    internal SimulatedRewarded(SimulatedAdNetwork network, string unitId) : base(network, unitId) { }
}
