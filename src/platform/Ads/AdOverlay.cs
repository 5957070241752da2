using System.Globalization;
using System.Numerics;

namespace Tessel.Platform;

/// <summary>
/// The simulated network's views: a strip at the bottom of the screen for the banner and the
/// full-screen cards, on one surviving object that follows the main camera and is drawn above
/// everything else. Its first child is a layer for the game's own panels, beneath the cards.
/// Sizes are in design pixels (a hundredth of a world unit).
/// </summary>
public sealed class AdOverlay : Component, IFrameActivity
{
    public const string Name = "Ad Overlay";
    public const string BannerLabel = "Test advertisement";
    public const string CloseCaption = "Close";
    /// <summary>The banner's height in world units: the standard 50-point banner on the game's 720-wide box.</summary>
    public const float BANNER_HEIGHT = 0.9f;

    private static readonly Sprite Flat = new("ad flat", SpriteShape.Rectangle);
    private static readonly Sprite Rounded = new("ad card", SpriteShape.RoundedRectangle) { cornerRadius = 24 };
    private static readonly Color BannerColour = Color.Hex("#F2F2F2");
    private static readonly Color CardColour = Color.Hex("#0E1118");
    private static readonly Color Ink = Color.Hex("#202020");
    private static readonly Color Light = Color.Hex("#F3EFE4");
    private static readonly Color CloseColour = Color.Hex("#3D7BE0");

    private static AdOverlay? instance;

    private RectTransform gameLayer = null!;
    private RectTransform banner = null!;
    private Text bannerUnit = null!;
    private RectTransform card = null!;
    private Text cardTitle = null!;
    private Text cardCount = null!;
    private GameObject closeButton = null!;

    private SimulatedBanner? shownBanner;
    private SimulatedAd? cardAd;
    private bool rewarded;
    private float cardLeft;
    private int shownCount = -1;
    private Vector3 placedAt;
    private Vector2 placedSize;

    /// <summary>The overlay of the run, made on first use.</summary>
    public static AdOverlay Get()
    {
        if (instance != null && instance.gameObject.isLiveInCurrentWorld) return instance;
        var go = GameObject.CreateRect(Name);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<AdOverlay>();
    }

    /// <summary>Where the game puts panels that must stay above every scene, beneath the cards.</summary>
    public static Transform GameLayer => Get().gameLayer;

    public static bool BannerShowing => instance is { shownBanner: not null } && instance.gameObject.isLiveInCurrentWorld;

    /// <summary>Seconds left on the card's countdown; 0 when none runs.</summary>
    public float CardSecondsLeft => cardAd == null ? 0 : cardLeft;

    public bool CardShowing => cardAd != null;

    public bool CloseOffered => closeButton.activeSelf;

    protected override void Awake()
    {
        instance = this;
        transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        gameLayer = GameObject.CreateRect("Game Layer", transform).rectTransform;

        banner = Box(transform, "Ad Banner", BannerColour, Flat);
        Label(banner, "Ad Banner Label", BannerLabel, new Vector2(0, 14), 28, Ink, bold: true);
        bannerUnit = Label(banner, "Ad Banner Unit", "", new Vector2(0, -20), 18, Ink, bold: false);
        banner.gameObject.SetActive(false);

        card = Box(transform, "Ad Card", CardColour, Flat);
        var panel = Box(card, "Ad Card Panel", Color.Hex("#262E42"), Rounded);
        panel.sizeDelta = new Vector2(600, 640);
        Label(panel, "Ad Card Label", BannerLabel, new Vector2(0, 240), 40, Light, bold: true);
        cardTitle = Label(panel, "Ad Card Kind", "", new Vector2(0, 170), 30, Light, bold: false);
        cardCount = Label(panel, "Ad Card Count", "", new Vector2(0, 20), 44, Light, bold: true);
        var close = Box(panel, "Ad Close Button", CloseColour, Rounded);
        close.sizeDelta = new Vector2(260, 96);
        close.anchoredPosition = new Vector2(0, -220);
        Label(close, "Caption", CloseCaption, Vector2.Zero, 34, Light, bold: true);
        close.gameObject.AddComponent<Button>().onClick.Add(CloseCard);
        closeButton = close.gameObject;
        card.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public double SecondsUntilWork => cardAd == null || cardLeft <= 0 ? double.PositiveInfinity : cardLeft - MathF.Floor(cardLeft - 1e-4f);

    internal void ShowBanner(SimulatedBanner ad)
    {
        shownBanner = ad;
        bannerUnit.text = ad.unitId;
        banner.gameObject.SetActive(true);
        Place(force: true);
    }

    internal static void HideBanner(SimulatedBanner ad)
    {
        if (instance == null || instance.shownBanner != ad) return;
        instance.shownBanner = null;
        instance.banner.gameObject.SetActive(false);
    }

    internal void ShowCard(SimulatedAd ad, bool isRewarded, float seconds)
    {
        cardAd = ad;
        rewarded = isRewarded;
        cardLeft = Math.Max(0f, seconds);
        shownCount = -1;
        cardTitle.text = isRewarded ? "Rewarded video: watch to the end to be paid" : "Interstitial";
        // A rewarded video may be left early, without its reward; an interstitial only after its wait.
        closeButton.SetActive(isRewarded || cardLeft <= 0);
        ShowCount();
        card.gameObject.SetActive(true);
        Place(force: true);
    }

    /// <summary>Takes the card of <paramref name="ad"/> away without a close: the advertisement was destroyed.</summary>
    internal static void HideCard(SimulatedAd ad)
    {
        if (instance == null || instance.cardAd != ad) return;
        instance.cardAd = null;
        instance.card.gameObject.SetActive(false);
    }

    /// <summary>Closes the card on screen, as its close button does.</summary>
    public void CloseCard()
    {
        var ad = cardAd;
        if (ad == null || !closeButton.activeSelf) return;
        cardAd = null;
        card.gameObject.SetActive(false);
        ad.CardClosed();
    }

    protected override void Update()
    {
        if (cardAd == null) return;
        // The card takes the back key, as a phone's full-screen advertisement does: it closes once
        // its close button is offered, and nothing beneath it sees the key.
        if (Input.GetKeyDown(Key.Back))
        {
            Input.UseKeyDown(Key.Back);
            CloseCard();
            if (cardAd == null) return;
        }
        if (cardLeft <= 0) return;
        cardLeft -= Time.unscaledDeltaTime;
        if (cardLeft > 0)
        {
            ShowCount();
            return;
        }
        cardLeft = 0;
        if (rewarded) cardAd.Notify(AdEvent.EarnedReward);
        closeButton.SetActive(true);
        ShowCount();
    }

    private void ShowCount()
    {
        int count = (int)MathF.Ceiling(cardLeft);
        if (count == shownCount) return;
        shownCount = count;
        cardCount.text = count > 0
            ? (rewarded ? "Reward in " : "Close in ") + count.ToString(CultureInfo.InvariantCulture)
            : rewarded ? "Reward earned" : "";
    }

    protected override void LateUpdate() => Place(force: false);

    /// <summary>Follows the main camera, fills what it shows and keeps the banner at its bottom edge.</summary>
    private void Place(bool force)
    {
        var roots = World.Current.Roots;
        if (roots.Count > 0 && roots[^1] != transform) transform.SetAsLastSibling();
        var camera = Camera.main;
        if (camera == null) return;
        var at = camera.transform.position;
        float height = camera.orthographicSize * 200f;
        var size = new Vector2(height * Screen.width / Screen.height, height);
        if (!force && at == placedAt && size == placedSize) return;
        placedAt = at;
        placedSize = size;
        transform.localPosition = new Vector3(at.X, at.Y, 0);
        card.sizeDelta = size;
        banner.sizeDelta = new Vector2(size.X, BANNER_HEIGHT * 100f);
        banner.anchoredPosition = new Vector2(0, (-size.Y + BANNER_HEIGHT * 100f) * 0.5f);
    }

    private static RectTransform Box(Transform parent, string name, Color colour, Sprite sprite)
    {
        var go = GameObject.CreateRect(name, parent);
        go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = colour;
        });
        return go.rectTransform;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 position, float fontSize, Color colour, bool bold)
    {
        var go = GameObject.CreateRect(name, parent);
        go.rectTransform.anchoredPosition = position;
        go.rectTransform.sizeDelta = new Vector2(560, fontSize * 1.4f);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = colour;
            t.bold = bold;
            t.raycastTarget = false;
        });
    }
}
