using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The event hub: notifications other components may listen to, raised when a scene controller
/// starts and when the player goes to rate the game. It also keeps the running total of coins
/// ever credited. It lives on the persistent object, so its coin handler is added once.
/// </summary>
public sealed class JobWorker : Component
{
    public static JobWorker? instance { get; private set; }

    /// <summary>Told the name of each scene whose controller starts.</summary>
    public Action<string>? onEnterScene;
    public Action? onLink2Store;
    public Action? onDailyGiftReceived;
    public Action? onShowBanner;
    public Action? onCloseBanner;
    public Action? onShowFixedBanner;
    public Action? onShowInterstitial;

    private Action<int>? coinHandler;

    // A copy on a second persistent object is already on its way out: the players keep the first one.
    protected override void Awake()
    {
        if (!gameObject.isDestroyed) instance = this;
    }

    protected override void Start()
    {
        coinHandler ??= OnBallanceIncreased;
        CurrencyController.onBallanceIncreased -= coinHandler;
        CurrencyController.onBallanceIncreased += coinHandler;
    }

    protected override void OnDestroy()
    {
        if (coinHandler != null) CurrencyController.onBallanceIncreased -= coinHandler;
        if (instance == this) instance = null;
    }

    /// <summary>Adds a credit to the total of all coins ever credited; the total stops at the ends of its range instead of wrapping round.</summary>
    public void OnBallanceIncreased(int value) =>
        CUtils.SetLeaderboardScore((int)Math.Clamp((long)CUtils.GetLeaderboardScore() + value, int.MinValue, int.MaxValue));
}
