namespace Tessel.Platform;

/// <summary>The state a mediation adapter reports when the network has started.</summary>
public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

/// <summary>A request for an advertisement: the default one, with no targeting.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}

/// <summary>What a rewarded advertisement pays, as the network reports it.</summary>
public readonly record struct AdReward(string type, double amount);

/// <summary>
/// One advertisement of the network. Every notification may arrive on any thread: a handler
/// that touches game state must hand the work to the main thread first.
/// </summary>
public interface IAd
{
    string unitId { get; }

    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;

    /// <summary>Starts loading; the end is reported by <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    void Load(AdRequest request);

    /// <summary>Takes the advertisement off the screen for good; it raises nothing afterwards.</summary>
    void Destroy();
}

/// <summary>A strip at the bottom of the screen that shows itself once loaded and stays until destroyed.</summary>
public interface IBannerAd : IAd
{
}

/// <summary>A full-screen advertisement, shown once after it has loaded.</summary>
public interface IFullScreenAd : IAd
{
    bool IsLoaded();

    void Show();

    event Action<string>? FailedToShow;
}

public interface IInterstitialAd : IFullScreenAd
{
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>The player has watched long enough to be paid.</summary>
    event Action<AdReward>? EarnedReward;
}

/// <summary>The advertising network the game talks to: every call the game makes to it.</summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; the callback receives each mediation adapter's state by name.</summary>
    void Initialize(Action<IReadOnlyDictionary<string, AdapterState>> onComplete);

    IBannerAd CreateBanner(string unitId);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>The network the game uses: the simulated one unless a host puts a real one here.</summary>
public static class AdNetwork
{
    private static IAdNetwork? current;

    public static IAdNetwork Current
    {
        get => current ??= new SimulatedAdNetwork(SimulatedAdOptions.FromEnvironment(Environment.GetEnvironmentVariable));
        set => current = value;
    }

    /// <summary>
    /// World units kept free at the bottom of the screen for the banner; the fitting cameras lay
    /// the scene out above it.
    /// </summary>
    public static float BottomReserve => AdOverlay.BannerShowing ? AdOverlay.BANNER_HEIGHT : 0f;
}
