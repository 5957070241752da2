using System.Globalization;
using Tessel.Platform;

namespace Tessel;

/// <summary>The daily gift: a closed box that opens when tapped and, a second later, pays one or more hints.</summary>
public sealed class GiftDialog : Dialog
{
    public const string OpenTrigger = "open";
    public const float OPEN_SECONDS = 1.0f;

    public GameObject? before;
    public GameObject? after;
    public GameObject? oneHint;
    public GameObject? multipleHints;
    public Text? multipleHintText;
    public Text? multipleHintNumberText;
    public Animator? boxAnimator;
    public int minHint = 1;
    public int maxHint = 2;
    public bool isOpeningBox;

    /// <summary>Where the gift's count comes from; a test may give a seeded one.</summary>
    public static Random random = new();

    /// <summary>The hints the box paid, once it has opened.</summary>
    public int paid { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (minHint > maxHint)
        {
            // A gift that cannot be drawn is refused at once, plainly, instead of failing when tapped.
            Log.Error(RangeError(minHint, maxHint));
            isOpeningBox = true;
        }
    }

    public static string RangeError(int min, int max) =>
        "The daily gift's smallest count (minHint " + min + ") is above its largest (maxHint " + max + "): set minHint no higher than maxHint.";

    /// <summary>A uniformly random count from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Draw(Random random, int min, int max)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (min > max) throw new ArgumentOutOfRangeException(nameof(min), RangeError(min, max));
        return random.Next(min, max + 1);
    }

    /// <summary>The box was tapped: it starts to open, and pays a second later. Further taps are ignored.</summary>
    public void OnOkDialog()
    {
        if (isOpeningBox) return;
        isOpeningBox = true;
        boxAnimator?.SetTrigger(OpenTrigger);
        Timer.Schedule(this, OPEN_SECONDS, OpenBox);
    }

    public void OpenBox()
    {
        before?.SetActive(false);
        after?.SetActive(true);
        int n = Draw(random, minHint, maxHint);
        paid = n;
        if (n < 2)
        {
            multipleHints?.SetActive(false);
            oneHint?.SetActive(true);
        }
        else
        {
            multipleHints?.SetActive(true);
            oneHint?.SetActive(false);
            string count = n.ToString(CultureInfo.InvariantCulture);
            if (multipleHintText != null) multipleHintText.text = "Congratulations! You got " + count + " hints";
            if (multipleHintNumberText != null) multipleHintNumberText.text = count + " x";
        }
        Notice.PayHints(n);
    }
}
