using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Keeps the promotion list, caches its pictures, asks the host which promoted apps are
/// installed and pays each app's reward once. The list comes from <see cref="source"/> (a file
/// or a web address); without one nothing is promoted and nothing is fetched, but the stored
/// list still settles the rewards of apps installed or removed while the game was away.
/// </summary>
public sealed class PromoteController : Component
{
    public const string RemoveAdsMessage = "You will no longer receive ads";
    public const float RemoveAdsToastSeconds = 1.5f;

    /// <summary>Longest promotion text fetched.</summary>
    public static readonly DownloadLimits ListLimits = new() { maxBytes = Promotes.MaxTextLength };

    /// <summary>Where the promotion list comes from: a file path or an http(s) address; null for no promotions.</summary>
    public static string? source { get; set; }

    public List<Promote>? promotes;

    public static PromoteController? instance { get; private set; }

    private bool hostFailureReported;

    protected override void Awake()
    {
        if (!gameObject.isDestroyed) instance = this;
    }

    protected override void Start()
    {
        promotes = GetPromotes();
        UpdatePromotion();
        if (string.IsNullOrWhiteSpace(source)) return;
        CacheMissingFeatures();
        Fetch(source!);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) UpdatePromotion();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Takes a new promotion text: stored and used only when it reads as a list; its rewards are
    /// settled at once (an app no longer listed gives no ad-free state) and its pictures fetched.
    /// </summary>
    public void ApplyPromotion(string data)
    {
        var list = Promotes.Parse(data, out var skipped);
        foreach (var line in skipped) Log.Warning(line);
        if (list == null)
        {
            Log.Warning("The promotion list is not a list of promotions; the one before is kept.");
            return;
        }
        CPlayerPrefs.SetString(PrefKeys.Promotes, data);
        CPlayerPrefs.Save();
        promotes = list;
        UpdatePromotion();
        CacheFeature();
    }

    /// <summary>The list in use, or the stored one read back; none when neither is known.</summary>
    public List<Promote>? GetPromotes()
    {
        if (promotes != null || !CPlayerPrefs.HasKey(PrefKeys.Promotes)) return promotes;
        return GetPromotes(CPlayerPrefs.GetString(PrefKeys.Promotes));
    }

    public List<Promote>? GetPromotes(string data)
    {
        var list = Promotes.Parse(data, out _);
        return list;
    }

    /// <summary>Fetches the picture of every promotion into the cache, in list order.</summary>
    public void CacheFeature()
    {
        if (promotes == null) return;
        foreach (var promote in promotes)
            if (promote.canShow) CUtils.CachePicture(this, promote.featureUrl);
    }

    private void CacheMissingFeatures()
    {
        if (promotes == null) return;
        foreach (var promote in promotes)
            if (promote.canShow && !CUtils.IsCacheExists(promote.featureUrl)) CUtils.CachePicture(this, promote.featureUrl);
    }

    /// <summary>The first promotion of that type whose app is not installed and whose picture is cached; none without a source.</summary>
    public Promote? GetPromote(PromoteType promoteType)
    {
        if (promotes == null || string.IsNullOrWhiteSpace(source)) return null;
        foreach (var promote in promotes)
            if (promote.canShow && promote.type == promoteType && !IsInstalled(promote.package) && CUtils.IsCacheExists(promote.featureUrl))
                return promote;
        return null;
    }

    public List<string> GetPackages()
    {
        var packages = new List<string>();
        if (promotes != null) foreach (var promote in promotes) packages.Add(promote.package);
        return packages;
    }

    /// <summary>Promoted apps that are installed and not yet rewarded, in list order, each once however often it is listed.</summary>
    public List<string> GetInstalledApp()
    {
        var installed = new List<string>();
        foreach (var package in GetPackages())
            if (!installed.Contains(package) && IsInstalled(package) && !IsRewarded(package)) installed.Add(package);
        return installed;
    }

    /// <summary>Pays the rewards of newly installed apps and takes back the ad-free reward of uninstalled ones.</summary>
    public void UpdatePromotion()
    {
        if (promotes == null) return;
        bool adsOffAppInstalled = false;
        foreach (var promote in promotes)
            if (promote.rewardType == RewardType.RemoveAds && IsInstalled(promote.package)) adsOffAppInstalled = true;
        // The ad-free state lasts only while a listed app that gives it is installed.
        if (!adsOffAppInstalled && CUtils.IsAdsRemoved()) CUtils.SetRemoveAds(false);
        foreach (var promote in promotes)
            if (promote.rewardType == RewardType.RemoveAds && IsRewarded(promote.package) && !IsInstalled(promote.package))
                CPlayerPrefs.SetBool(PrefKeys.Rewarded(promote.package), false);
        Reward(GetInstalledApp());
        CPlayerPrefs.Save();
    }

    public void Reward(List<string> packages)
    {
        foreach (var package in packages) Reward(package);
    }

    public void Reward(string package)
    {
        CPlayerPrefs.SetBool(PrefKeys.Rewarded(package), true);
        CPlayerPrefs.Save();
        var promote = promotes?.Find(p => p.package == package);
        if (promote == null) return;
        switch (promote.rewardType)
        {
            case RewardType.Currency:
                Notice.PayCoins(promote.rewardValue);
                break;
            case RewardType.RemoveAds:
                CUtils.SetRemoveAds(true);
                CPlayerPrefs.Save();
                Notice.Show(RemoveAdsMessage, RemoveAdsToastSeconds);
                break;
        }
    }

    public bool IsRewarded(string package) => CPlayerPrefs.GetBool(PrefKeys.Rewarded(package), PrefDefaults.Rewarded);

    // A host that cannot answer counts the app as not installed, so nothing is paid on a guess.
    private bool IsInstalled(string package)
    {
        try
        {
            return CUtils.IsAppInstalled(package);
        }
        catch (Exception e) when (e is MissingMethodException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            if (!hostFailureReported) Log.Warning("The host cannot say which apps are installed: " + e.Message);
            hostFailureReported = true;
            return false;
        }
    }

    private void Fetch(string from)
    {
        if (Downloads.WebAddress(from) != null)
        {
            Downloads.Get(this, from, result =>
            {
                if (result.ok) ApplyPromotion(System.Text.Encoding.UTF8.GetString(result.bytes!));
                else Log.Warning("The promotion list could not be fetched: " + result.error);
            }, ListLimits);
            return;
        }
        Task.Run(() =>
        {
            string? text = null, problem = null;
            var status = OutsideFile.TryReadText(from, Promotes.MaxTextLength, out string read, out string why);
            if (status == OutsideFileStatus.Read) text = read;
            else problem = from + ": " + why + ".";
            MainThread.Post(() =>
            {
                if (isDestroyed) return;
                if (text != null) ApplyPromotion(text);
                else Log.Warning("The promotion list could not be read: " + problem);
            });
        });
    }
}
