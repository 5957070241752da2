/*
 * Turns a running value into the width of its own rect and lights stars at set shares of the
 * maximum. Start takes the full width from the rect as laid out, and later changes come in through
 * Current, whose setter redraws. Reached flags are not cleared when the value falls, so the bar
 * shrinks but its stars stay lit.
 */
using Tessel.Platform;

namespace Tessel;

/// <summary>A bar whose width shows progress, with stars that light once as their targets are reached.</summary>
public class CProgress : Component
{
    /// <summary>
    /// Shares from 0 to 1, compared with the clamped progress: with maxProgress 1000, a target of
    /// 0.5 is reached at 500, and one above 1 never.
    /// </summary>
    public float[] targetsPercent = [];
    public float maxProgress = 1000;
    public GameObject?[] stars = [];
    public bool[] reachTargets = [];
    public RectTransform? rectransform;
    public float maxWidth;
    public float current;

    protected override void Start()
    {
        rectransform = rectTransform;
        maxWidth = rectransform.sizeDelta.X;
        reachTargets = new bool[targetsPercent.Length];
        // A value assigned before Start is lost here.
        current = 0;
        UpdateUI();
    }

    public float Current
    {
        get => current;
        set
        {
            current = value;
            UpdateUI();
        }
    }

    public void UpdateUI()
    {
        if (maxProgress == 0 || rectransform == null) return;
        float p = Math.Clamp(current / maxProgress, 0f, 1f);
        rectransform.sizeDelta = new System.Numerics.Vector2(p * maxWidth, rectransform.sizeDelta.Y);
        for (int i = 0; i < targetsPercent.Length && i < reachTargets.Length; i++)
        {
            if (reachTargets[i] || p < targetsPercent[i]) continue;
            OnReachTarget(i);
            reachTargets[i] = true;
        }
    }

    public void OnReachTarget(int i)
    {
        // A target without a star still counts in GetReachedTarget.
        if (i < stars.Length) stars[i]?.SetActive(true);
    }

    public int GetReachedTarget()
    {
        int n = 0;
        for (int i = 0; i < reachTargets.Length; i++)
            if (reachTargets[i]) n++;
        return n;
    }
}
