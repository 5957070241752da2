using Tessel.Platform;

namespace Tessel;

/// <summary>Shows <see cref="target"/> only while <see cref="label"/> has text, so a row with nothing to say stays out of sight.</summary>
public sealed class HideWhenEmpty : Component
{
    public Text? label;
    public GameObject? target;

    protected override void LateUpdate()
    {
        if (label == null || target == null) return;
        bool show = label.text.Length > 0;
        if (target.activeSelf != show) target.SetActive(show);
    }
}
