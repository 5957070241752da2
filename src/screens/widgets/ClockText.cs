using System.Collections;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Counts down, once a second, to the moment a timed action (a gift, a reward) is available
/// again, then shows <see cref="contentWhenComplete"/>.
/// </summary>
public class ClockText : Component
{
    public string action = "";
    public int duration;
    public string contentWhenComplete = "";
    public bool availableFirstTime;
    public Action? onClockComplete;
    public int remainingTime;

    private static readonly WaitForSeconds OneSecond = new(1f);
    private Coroutine? clock;

    public void ShowClockText()
    {
        if (CUtils.IsActionAvailable(action, duration, availableFirstTime))
        {
            ClockComplete();
            return;
        }
        remainingTime = Remaining();
        // Asked again, the clock starts over rather than counting twice as fast.
        StopCoroutine(clock);
        clock = StartCoroutine(Clock());
    }

    private int Remaining() => duration - (int)(CUtils.GetCurrentTime() - CUtils.GetActionTime(action));

    private IEnumerator Clock()
    {
        while (remainingTime >= 1)
        {
            UpdateText();
            yield return OneSecond;
            remainingTime--;
        }
        ClockComplete();
    }

    public void ClockComplete()
    {
        StopCoroutine(clock);
        clock = null;
        SetLabel(contentWhenComplete);
        onClockComplete?.Invoke();
    }

    public void UpdateTimeClockText()
    {
        if (CUtils.IsActionAvailable(action, duration, availableFirstTime)) return;
        remainingTime = Remaining();
        UpdateText();
    }

    /// <summary>"hh:mm:ss" of the remaining time; whole days are dropped.</summary>
    public void UpdateText()
    {
        var span = TimeSpan.FromSeconds(remainingTime);
        SetLabel(CExtension.TwoDigits(span.Hours) + ":" + CExtension.TwoDigits(span.Minutes) + ":" + CExtension.TwoDigits(span.Seconds));
    }

    private void SetLabel(string text)
    {
        var label = GetComponent<Text>();
        if (label != null) label.text = text;
    }
}
