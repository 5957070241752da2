/*
 * Checks how coins turn into hints on the game screen, and how the friends panel on the home
 * screen shares the game's page. The tests drive real menu scenes through one host: they set the
 * balance or an environment variable, click buttons by name, then read the dialogs, the balance,
 * the clipboard and the toasts collected since the scene opened. Preferences, clipboard and
 * environment are shared by the whole process, so what a test replaces has to be put back in the
 * cleanup.
 */
using Tessel.Platform;
using Tessel.Tests.Rewards;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Scenes;

/// <summary>What the coins are for (hints, offered when they run out) and the friends panel's link to send.</summary>
[Collection(PrefsCollection.Name)]
public sealed class CoinsAndFriendsTests : PrefsTestBase
{
    private readonly MenuSceneHost menu = new();
    private readonly List<string> toasts = new();
    /// <summary>
    /// This and the next field are read as the test object is built, before a test can change them,
    /// so the cleanup restores what was there. The variable may be unset, and restoring null
    /// removes it again.
    /// </summary>
    private readonly IClipboard previousClipboard = Clipboard.Current;
    private readonly string? previousPage = Environment.GetEnvironmentVariable(GameLinks.SecondStoreVariable);
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-coins-").FullName;

    protected override void CleanUp()
    {
        Clipboard.Current = previousClipboard;
        Environment.SetEnvironmentVariable(GameLinks.SecondStoreVariable, previousPage);
        menu.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The listener is added once the scene is open, because the toast is reached through its
    /// static instance. Messages shown while the scene itself opens are therefore not in the list,
    /// while those shown as it settles are.
    /// </summary>
    private void Open(int scene)
    {
        menu.Open(scene);
        Toast.instance!.onMessageShown.Add(toasts.Add);
        menu.Settle();
    }

    /// <summary>
    /// Line breaks become spaces, so the comparison does not depend on where the message is broken.
    /// The expected texts go through the same replacement. A dialog must be open, or this throws.
    /// </summary>
    private static string AskedMessage() =>
        DialogController.instance!.current!.message!.GetComponent<Text>()!.text.Replace('\n', ' ');

    /// <summary>
    /// Writes the stored balance directly, past the currency controller's own methods.
    /// </summary>
    private static void SetBalance(int coins)
    {
        CPlayerPrefs.SetInt(CurrencyController.CURRENCY, coins);
        CPlayerPrefs.Save();
    }

    [Fact]
    public void OutOfHintsWithoutAVideoTheHintsAreOfferedForCoinsOnlyWhenTheBalanceCoversThem()
    {
        // A real file backs the preferences here, so that the end of the test can open it afresh
        // and see what was written.
        string store = Path.Combine(folder, PreferenceStore.DefaultFileName);
        PlayerPrefs.Store = PreferenceStore.Open(store);
        // A network that never fills leaves no video to offer, so coins are the one way to more
        // hints.
        AdsTestKit.Start(AdsTestKit.Network(AdFill.NoFill));
        Open(SceneIndex.GAME);
        GameState.hint.SetValue(0);

        // One coin short: no question, only what was said before.
        SetBalance(HintShop.PACK_PRICE - 1);
        menu.Click("Hint Button");
        Assert.Null(DialogController.instance!.current);
        Assert.Equal([MainController.NoHintsNotice], toasts);

        SetBalance(HintShop.PACK_PRICE);
        menu.Click("Hint Button");
        // With exactly the price in hand the offer is made, so the limit includes the price
        // itself.
        Assert.True(DialogController.instance.IsDialogShowing(DialogType.YesNo));
        Assert.Equal(MainController.NoHintsTitle, menu.TextOf("Title"));
        Assert.Equal(HintShop.Offer(HintShop.PACK_PRICE).Replace("\n", " "), AskedMessage());
        menu.host.StepSeconds(0.3f);
        menu.Click("Yes");

        Assert.Equal(HintShop.PACK_HINTS, GameState.hint.GetValue());
        // The balance was exactly one pack's price, so buying leaves zero.
        Assert.Equal(0, CurrencyController.GetBalance());
        // Told after the toasts (one a press) saying a video is on its way have had their time.
        for (int wait = 0; wait < 30 && toasts.Count < 3; wait++) menu.host.StepSeconds(0.5f);
        // Both presses gave the no-hints notice, the second along with the offer, and the purchase
        // is told third. The two numbers in it agree because the player had no hints before: what
        // was added is also the new total.
        Assert.Equal([MainController.NoHintsNotice, MainController.NoHintsNotice, Notice.Hints(HintShop.PACK_HINTS, HintShop.PACK_HINTS)], toasts);
        // The coins taken are on the disk at once, as credits are.
        PlayerPrefs.Store = PreferenceStore.Open(store);
        // Read through a newly opened store, so a debit held just in memory would show the old
        // balance here.
        Assert.Equal(0, CurrencyController.GetBalance());
    }

    [Fact]
    public void BesideAReadyVideoTheHintsForCoinsAreAThirdChoiceOnlyWhenAffordable()
    {
        var network = AdsTestKit.Network();
        var ads = AdsTestKit.Start(network);
        Open(SceneIndex.GAME);
        ads.RequestRewarded();
        AdsTestKit.Settle(network, menu.host);
        GameState.hint.SetValue(0);

        SetBalance(HintShop.PACK_PRICE - 1);
        menu.Click("Hint Button");
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.YesNo));
        // The video is still offered to a player one coin short, but the button for coins stays
        // hidden.
        Assert.False(menu.Find("Other").activeInHierarchy);
        menu.host.StepSeconds(0.3f);
        menu.Click("No");
        menu.host.StepSeconds(0.5f);

        // Twenty coins above the price, so that the balance left shows that exactly one pack was
        // paid for.
        SetBalance(HintShop.PACK_PRICE + 20);
        menu.Click("Hint Button");
        Assert.Equal(MainController.VideoOfferMessage.Replace("\n", " "), AskedMessage());
        Assert.True(menu.Find("Other").activeInHierarchy);
        Assert.Equal(HintShop.BuyCaption, menu.Find("Other").GetComponentInChildren<Text>()!.text);
        menu.host.StepSeconds(0.3f);
        menu.Click("Other");
        // Choosing coins must not play the video that is ready beside them.
        Assert.False(ads.IsShowingFullScreen);
        Assert.Equal(HintShop.PACK_HINTS, GameState.hint.GetValue());
        Assert.Equal(20, CurrencyController.GetBalance());
        Assert.Equal(Notice.Hints(HintShop.PACK_HINTS, HintShop.PACK_HINTS), toasts[^1]);
    }

    [Fact]
    public void ADebitTheBalanceCannotCoverTakesNothingSoTheBalanceNeverGoesBelowZero()
    {
        SetBalance(60);
        int told = 0;
        // The event is static and outlives the test, hence the removal in the finally block even
        // when an assertion fails.
        CurrencyController.onBalanceChanged += Count;
        try
        {
            // 61 from 60 is refused whole: it returns false, leaves 60 and raises no event.
            // Debiting 60 then succeeds, reaches zero and raises the event once.
            Assert.False(CurrencyController.DebitBalance(61));
            Assert.Equal(60, CurrencyController.GetBalance());
            Assert.False(HintShop.Buy());
            Assert.Equal(60, CurrencyController.GetBalance());
            Assert.Equal(0, told);
            Assert.True(CurrencyController.DebitBalance(60));
            Assert.Equal(0, CurrencyController.GetBalance());
            Assert.Equal(1, told);
        }
        finally { CurrencyController.onBalanceChanged -= Count; }

        void Count() => told++;
    }

    [Fact]
    public void TheHomeScreenSaysWhatCoinsAreFor()
    {
        Open(SceneIndex.HOME);
        menu.Click(AchievementsView.ButtonCaption + " Button");
        Assert.Contains("hints", menu.TextOf("Coins Note"));
        Assert.True(menu.Find("Coins Note").activeInHierarchy);
    }

    [Fact]
    public void TheFriendsPanelCopiesTheGamesPageAndSaysSo()
    {
        const string page = "https://example.org/tessel";
        Environment.SetEnvironmentVariable(GameLinks.SecondStoreVariable, page);
        var clipboard = new MemoryClipboard();
        Clipboard.Current = clipboard;
        Open(SceneIndex.HOME);
        menu.Click("Friends Button");
        Assert.Equal(HomeScene.SocialTitle, menu.TextOf("Social Title"));
        Assert.Equal(page, menu.TextOf("Invite Address"));
        // Opening the panel shows the address but must leave the clipboard alone until the button
        // is pressed.
        Assert.Null(clipboard.GetText());

        menu.Click("Copy link Button");
        Assert.Equal(page, clipboard.GetText());
        Assert.Equal([HomeScene.LinkCopied], toasts);
        Assert.True(menu.Find("Social Panel").activeSelf);
    }

    [Fact]
    public void WithoutAPageAddressTheFriendsPanelSaysSoAndOffersNothingToCopy()
    {
        // With this value the panel has no address to show, and the test expects the copy button
        // and the address to be absent from the scene, not merely hidden.
        Environment.SetEnvironmentVariable(GameLinks.SecondStoreVariable, "none");
        var clipboard = new MemoryClipboard();
        Clipboard.Current = clipboard;
        Open(SceneIndex.HOME);
        menu.Click("Friends Button");
        Assert.Equal(HomeScene.NoInviteMessage, menu.TextOf("Social Message"));
        Assert.Null(menu.TryFind("Copy link Button"));
        Assert.Null(menu.TryFind("Invite Address"));
        menu.Click("Close Button");
        Assert.False(menu.Find("Social Panel").activeSelf);
        Assert.Null(clipboard.GetText());
        Assert.Empty(toasts);
    }
}
