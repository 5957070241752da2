/*
 * Keeps a number of seconds in timeValue and writes it to the Text found beside it. Run starts a
 * coroutine that redraws, waits a second, then steps the value. The flag isRunning both blocks a
 * second start and, once cleared, ends the loop.
 */
using System.Collections;
using Tessel.Platform;

namespace Tessel;

/// <summary>A clock label that counts up, or down to zero, once a second of game time.</summary>
public class TimerText : Component
{
    public bool countUp = true;
    public bool runOnStart;
    public int timeValue;
    public bool showHour;
    public bool showMinute = true;
    public bool showSecond = true;
    public Action? onCountDownComplete;
    public bool isRunning;

    private static readonly WaitForSeconds OneSecond = new(1f);
    private Coroutine? routine;

    protected override void Start()
    {
        UpdateText();
        if (runOnStart) Run();
    }

    public void Run()
    {
        if (isRunning) return;
        isRunning = true;
        // A routine stopped within its second would otherwise wake up beside the new one.
        StopCoroutine(routine);
        routine = StartCoroutine(Counting());
    }

    private IEnumerator Counting()
    {
        while (isRunning)
        {
            UpdateText();
            yield return OneSecond;
            // Stop only clears the flag, so it may have come during the wait; the unfinished
            // second is then not counted.
            if (!isRunning) yield break;
            // Zero gets its own second on screen: counting down from 2 shows 2, 1, 0, and the
            // callback runs three seconds after Run.
            if (countUp) timeValue++;
            else if (timeValue == 0)
            {
                onCountDownComplete?.Invoke();
                isRunning = false;
            }
            else timeValue--;
        }
    }

    public void SetTime(int v)
    {
        // Negative input becomes 0, the value at which a countdown completes.
        timeValue = v < 0 ? 0 : v;
        UpdateText();
    }

    public void AddTime(int v)
    {
        timeValue += v;
        UpdateText();
    }

    public void Stop() => isRunning = false;

    public void UpdateText()
    {
        var label = GetComponent<Text>();
        if (label == null) return;
        var t = TimeSpan.FromSeconds(timeValue);
        if (showHour && showMinute)
        {
            string hm = CExtension.TwoDigits(t.Hours) + ":" + CExtension.TwoDigits(t.Minutes);
            label.text = showSecond ? hm + ":" + CExtension.TwoDigits(t.Seconds) : hm;
        }
        else label.text = CExtension.TwoDigits(t.Minutes) + ":" + CExtension.TwoDigits(t.Seconds);
    }
}
