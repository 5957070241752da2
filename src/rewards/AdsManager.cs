using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Owns the three advertisements of the run: starts the network, requests the banner, the
/// interstitial and the rewarded video, shows them when asked, requests them again after use
/// and pays what they earn (five hints for a watched video; a closed interstitial's hint goes
/// through the level controller). Every notification of the network may come from another
/// thread, so each is handed to the main thread before it touches anything.
/// </summary>
public sealed class AdsManager : Component, IFrameActivity
{
    public const string Name = "Ads Manager";
    public const int VIDEO_HINTS = 5;
    public const float QUIT_HOLD_SECONDS = 1f;
    /// <summary>How long the back key is held before the screen says that holding it quits: a short press shows nothing.</summary>
    public const float HOLD_NOTICE_SECONDS = 0.2f;
    public const string LoadedLine = "HandleAdLoaded event received";

    private static AdsManager? current;

    public static AdsManager? instance => current != null && current.gameObject.isLiveInCurrentWorld ? current : null;

    public GameObject? loadingpanel;
    public GameObject? notAvailable;
    public IBannerAd? smallBanner;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;
    public bool isTestMode = true;
    public string androidAdmobId = "";
    public string androidAdmobSmallBannerId = "";
    public string androidAdmobInterstitialId = "";
    public string androidAdmobRewardedId = "";
    public string androidAdmobTestSmallBannerId = "";
    public string androidAdmobTestInterstitialId = "";
    public string androidAdmobTestRewardedId = "";
    public string adUnit_admobSmallBanner = "";
    public string adUnit_admobInterstitial = "";
    public string adUnit_admobRewarded = "";

    /// <summary>The network the advertisements come from.</summary>
    public IAdNetwork network = AdNetwork.Current;

    private bool bannerAsked;
    private bool interstitialLoading;
    private bool rewardedLoading;
    private IRewardedAd? paidAd;
    private MainController? interstitialShownFor;
    // The one advertisement on screen: only its own close or failure to show ends the full-screen state.
    private IFullScreenAd? onScreen;
    private double backHeldSince = -1;
    private QuitHoldNotice? holdNotice;
    private readonly Action<bool> removeAdsChanged;

    public AdsManager() => removeAdsChanged = OnRemoveAdsChanged;

    /// <summary>The manager of the run, made on its own surviving object if there is none yet.</summary>
    public static AdsManager Ensure(Action<AdsManager>? init = null) =>
        instance ?? new GameObject(Name).AddComponent<AdsManager>(init);

    /// <summary>Reads the production units and the test switch from the player's settings file or the environment.</summary>
    public static void FromSettings(AdsManager manager) =>
        manager.ApplyUnits(AdUnits.Load(Application.persistentDataPath, Environment.GetEnvironmentVariable));

    public bool IsRewardedReady => rewardedAd?.IsLoaded() == true;

    /// <summary>A banner is asked for and on its way (or about to be): its strip is kept free meanwhile.</summary>
    public bool bannerExpected;

    /// <summary>
    /// World units the screens keep free at the bottom: the banner's, from the moment one is
    /// expected, so that the screen does not jump up when it arrives.
    /// </summary>
    public static float BannerRoom =>
        AdNetwork.BottomReserve > 0f || instance is not { bannerExpected: true } ? AdNetwork.BottomReserve : AdOverlay.BANNER_HEIGHT;

    /// <summary>Keeps the banner's strip free before it is asked for, unless advertisements are off.</summary>
    public void ExpectBanner() => bannerExpected = !CUtils.IsAdsRemoved();

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        current = this;
        GameObject.DontDestroyOnLoad(gameObject);
        androidAdmobTestSmallBannerId = AdUnits.TestBanner;
        androidAdmobTestInterstitialId = AdUnits.TestInterstitial;
        androidAdmobTestRewardedId = AdUnits.TestRewarded;
        CUtils.onRemoveAdsChanged.Add(removeAdsChanged);
        if (loadingpanel == null || notAvailable == null) AdPanels.Build(this);
    }

    /// <summary>Takes the production units and the test switch from the player's settings.</summary>
    public void ApplyUnits(AdUnits units)
    {
        androidAdmobSmallBannerId = units.banner;
        androidAdmobInterstitialId = units.interstitial;
        androidAdmobRewardedId = units.rewarded;
        isTestMode = units.testMode;
    }

    protected override void OnDestroy()
    {
        if (current != this) return;
        current = null;
        CUtils.onRemoveAdsChanged.Remove(removeAdsChanged);
        smallBanner?.Destroy();
        interstitialAd?.Destroy();
    }

    protected override void Start()
    {
        try
        {
            network.Initialize(states => MainThread.Post(() => LogAdapters(states)));
        }
        catch (Exception e)
        {
            // Requests still go out: a network that failed to start answers them with failures.
            Log.Error("The advertising network could not start: " + e.Message);
        }
    }

    private static void LogAdapters(IReadOnlyDictionary<string, AdapterState> states)
    {
        foreach (var (name, state) in states)
        {
            if (state == AdapterState.NotReady) Log.Info("Adapter: " + name + " not ready.");
            else if (state == AdapterState.Ready) Log.Info("Adapter: " + name + " is initialized.");
        }
    }

    /// <summary>
    /// Quits on a long hold of the back key in any scene, saying so on screen while the hold runs;
    /// a short press stays the ordinary back key.
    /// </summary>
    protected override void Update()
    {
        if (!Input.GetKey(Key.Back))
        {
            backHeldSince = -1;
            holdNotice?.Show(false);
            return;
        }
        if (backHeldSince < 0) backHeldSince = Time.unscaledTimeAsDouble;
        double held = Time.unscaledTimeAsDouble - backHeldSince + 1e-6;
        if (held >= QUIT_HOLD_SECONDS) Application.Quit();
        if (held >= HOLD_NOTICE_SECONDS) HoldNotice.Show(true);
    }

    /// <summary>The notice that holding the back key quits; made when it is first needed.</summary>
    public QuitHoldNotice HoldNotice => holdNotice != null && holdNotice.gameObject.isLiveInCurrentWorld ? holdNotice : holdNotice = QuitHoldNotice.Build();

    /// <summary>While the back key is held, the frames that show the notice and quit must come even if nothing else moves.</summary>
    public double SecondsUntilWork
    {
        get
        {
            if (backHeldSince < 0) return double.PositiveInfinity;
            double held = Time.unscaledTimeAsDouble - backHeldSince;
            return Math.Max(0, (held < HOLD_NOTICE_SECONDS ? HOLD_NOTICE_SECONDS : QUIT_HOLD_SECONDS) - held);
        }
    }

    /// <summary>The three requests of the start of the game.</summary>
    public void RequestAll()
    {
        RequestSmallBanner();
        RequestInterstitial();
        RequestRewarded();
    }

    /// <summary>The unit to request: the test one in test mode or when no production unit is set; never an empty one.</summary>
    public string Unit(string test, string production, string published)
    {
        if (!isTestMode && !string.IsNullOrWhiteSpace(production)) return production;
        return string.IsNullOrWhiteSpace(test) ? published : test;
    }

    /// <summary>A full-screen advertisement is on screen: the board and its keys wait until it closes.</summary>
    public bool IsShowingFullScreen => onScreen != null;

    public void RequestSmallBanner()
    {
        bannerAsked = true;
        bannerExpected = false;
        if (CUtils.IsAdsRemoved()) return;
        bannerExpected = true;
        adUnit_admobSmallBanner = Unit(androidAdmobTestSmallBannerId, androidAdmobSmallBannerId, AdUnits.TestBanner);
        smallBanner?.Destroy();
        var ad = network.CreateBanner(adUnit_admobSmallBanner);
        smallBanner = ad;
        ad.Loaded += () => OnMain(() => Log.Info(LoadedLine));
        ad.FailedToLoad += error => OnMain(() =>
        {
            // No banner is coming: the screens take the strip back.
            if (ad == smallBanner) bannerExpected = false;
            LogFailure("banner", "load", error);
        });
        ad.Opening += () => OnMain(() => Log.Info("HandleAdOpening event received"));
        ad.Closed += () => OnMain(() => Log.Info("HandleAdClosed event received"));
        ad.Load(AdRequest.Default());
    }

    public void RequestInterstitial()
    {
        // Destroying the card on screen would lose its close and its hint; it is replaced once it closes.
        if (interstitialAd != null && interstitialAd == onScreen) return;
        adUnit_admobInterstitial = Unit(androidAdmobTestInterstitialId, androidAdmobInterstitialId, AdUnits.TestInterstitial);
        interstitialAd?.Destroy();
        var ad = network.CreateInterstitial(adUnit_admobInterstitial);
        interstitialAd = ad;
        interstitialLoading = true;
        ad.Loaded += () => OnMain(() =>
        {
            if (ad == interstitialAd) interstitialLoading = false;
            Log.Info(LoadedLine);
        });
        ad.FailedToLoad += error => OnMain(() =>
        {
            if (ad == interstitialAd) interstitialLoading = false;
            LogFailure("interstitial", "load", error);
        });
        ad.FailedToShow += error => OnMain(() =>
        {
            FullScreenEnded(ad);
            LogFailure("interstitial", "show", error);
        });
        ad.Opening += () => OnMain(() => FullScreenOpening(ad));
        ad.Closed += () => OnMain(() => InterstitialClosed(ad));
        ad.Load(AdRequest.Default());
    }

    private void FullScreenOpening(IFullScreenAd ad)
    {
        onScreen = ad;
        Log.Info("HandleAdOpening event received");
    }

    private void FullScreenEnded(IFullScreenAd ad)
    {
        if (ad == onScreen) onScreen = null;
    }

    private void InterstitialClosed(IInterstitialAd ad)
    {
        FullScreenEnded(ad);
        Log.Info("HandleAdClosed event received");
        // A close from an advertisement already replaced (a repeat) pays nothing.
        if (ad != interstitialAd) return;
        var shownFor = interstitialShownFor;
        interstitialShownFor = null;
        // Only the level it followed is paid: a scene changed meanwhile gets nothing.
        if (shownFor != null && shownFor == MainController.instance) AdRewardInterstitial();
        RequestInterstitial();
    }

    public void RequestRewarded()
    {
        adUnit_admobRewarded = Unit(androidAdmobTestRewardedId, androidAdmobRewardedId, AdUnits.TestRewarded);
        // The previous video is dropped, not destroyed; its late notifications are ignored below.
        var ad = network.CreateRewarded(adUnit_admobRewarded);
        rewardedAd = ad;
        rewardedLoading = true;
        ad.Loaded += () => OnMain(() =>
        {
            if (ad == rewardedAd) rewardedLoading = false;
            Log.Info(LoadedLine);
        });
        ad.FailedToLoad += error => OnMain(() =>
        {
            if (ad == rewardedAd) rewardedLoading = false;
            LogFailure("rewarded video", "load", error);
        });
        ad.FailedToShow += error => OnMain(() =>
        {
            FullScreenEnded(ad);
            LogFailure("rewarded video", "show", error);
            if (ad == rewardedAd) loadingpanel?.SetActive(false);
        });
        ad.Opening += () => OnMain(() => FullScreenOpening(ad));
        ad.EarnedReward += _ => OnMain(() => RewardEarned(ad));
        ad.Closed += () => OnMain(() =>
        {
            FullScreenEnded(ad);
            Log.Info("HandleAdClosed event received");
            // Closed without the reward: the player is not left behind the loading panel.
            if (ad == rewardedAd || ad == paidAd) loadingpanel?.SetActive(false);
        });
        ad.Load(AdRequest.Default());
    }

    private void RewardEarned(IRewardedAd ad)
    {
        // Once per video, and only for the current one: repeats and late notices pay nothing.
        if (ad != rewardedAd || ad == paidAd) return;
        paidAd = ad;
        AdReward();
        RequestRewarded();
    }

    /// <summary>Shows the loaded interstitial, or asks for one; nothing while a full-screen advertisement is up.</summary>
    public void ShowInterstitialRound()
    {
        if (CUtils.IsAdsRemoved() || IsShowingFullScreen) return;
        if (interstitialAd?.IsLoaded() == true)
        {
            interstitialShownFor = MainController.instance;
            // On screen from now on: its opening notice arrives a frame or more later.
            onScreen = interstitialAd;
            interstitialAd.Show();
        }
        else if (!interstitialLoading) RequestInterstitial();
    }

    /// <summary>
    /// What the hint-for-video buttons do: the loading panel shows while a ready video starts,
    /// then the video or the not-available panel. False when the run has no advertising at all.
    /// </summary>
    public static bool WatchVideoForHints()
    {
        var ads = instance;
        if (ads == null) return false;
        if (ads.IsRewardedReady && !ads.IsShowingFullScreen) ads.loadingpanel?.SetActive(true);
        ads.ShowRewardRound();
        return true;
    }

    public void ShowRewardRound()
    {
        if (IsShowingFullScreen) return;
        if (rewardedAd?.IsLoaded() == true)
        {
            onScreen = rewardedAd;
            rewardedAd.Show();
            return;
        }
        notAvailable?.SetActive(true);
        // Pressing again while a video is on its way asks for no second one.
        if (!rewardedLoading) RequestRewarded();
    }

    /// <summary>Asks for a video unless one is ready or on its way.</summary>
    public void PrepareRewarded()
    {
        if (!IsRewardedReady && !rewardedLoading) RequestRewarded();
    }

    public void AdReward()
    {
        notAvailable?.SetActive(false);
        loadingpanel?.SetActive(false);
        Notice.PayHints(VIDEO_HINTS);
    }

    public void AdRewardInterstitial() => MainController.instance?.AdRewardInterstitial();

    public void CancelReward()
    {
        loadingpanel?.SetActive(false);
        notAvailable?.SetActive(false);
    }

    private void OnRemoveAdsChanged(bool removed)
    {
        if (!removed)
        {
            // Ads back on: the banner of the start comes back now, not at the next start.
            if (bannerAsked && smallBanner == null) RequestSmallBanner();
            return;
        }
        bannerExpected = false;
        if (smallBanner == null) return;
        smallBanner.Destroy();
        smallBanner = null;
    }

    private static void LogFailure(string kind, string step, string error) =>
        Log.Warning("The " + kind + " advertisement failed to " + step + ": " + error);

    private void OnMain(Action work) => MainThread.Post(() =>
    {
        if (!isDestroyed) work();
    });
}
