namespace Tessel;

/// <summary>
/// Where the level controller asks for advertisements. The advertising manager fills these in
/// when it exists; until then the requests are skipped and nothing is shown in their place.
/// </summary>
public static class AdsBridge
{
    /// <summary>Shows an interstitial advertisement, when one is ready.</summary>
    public static Action? showInterstitialRound;

    /// <summary>Shows a rewarded advertisement, which pays five hints when watched.</summary>
    public static Action? showRewardRound;

    public static bool HasRewardedVideos => showRewardRound != null;
}
