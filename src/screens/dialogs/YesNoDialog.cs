using System.Numerics;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// A question with a yes and a no button; each callback runs before the dialog closes. A third
/// choice, hidden until asked for, can be given a row of its own below the two.
/// </summary>
public class YesNoDialog : Dialog
{
    public Action? onYesClick;
    public Action? onNoClick;
    public Action? onOtherClick;

    /// <summary>The third choice's button, kept hidden by the template until <see cref="AddChoice"/>.</summary>
    public Button? other;

    /// <summary>How much taller the panel grows for the third choice's row.</summary>
    public const float OTHER_ROW = 130f;

    /// <summary>
    /// Shows the third choice with its caption: the panel grows by a row, what was on it moves up
    /// by half of it, and the choice takes the new row at the bottom. Done before the message is fitted.
    /// </summary>
    public void AddChoice(string caption, Action onClick)
    {
        if (other == null || other.gameObject.activeSelf || other.transform.parent is not RectTransform panel) return;
        onOtherClick = onClick;
        var label = other.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = caption;
        panel.sizeDelta = new Vector2(panel.sizeDelta.X, panel.sizeDelta.Y + OTHER_ROW);
        foreach (var child in panel.Children)
            if (child is RectTransform rect) rect.anchoredPosition += new Vector2(0, OTHER_ROW * 0.5f);
        other.gameObject.SetActive(true);
    }

    public virtual void OnOtherClick()
    {
        if (isClosed) return;
        onOtherClick?.Invoke();
        Close();
    }

    public virtual void OnYesClick()
    {
        if (isClosed) return;
        onYesClick?.Invoke();
        Close();
    }

    public virtual void OnNoClick()
    {
        if (isClosed) return;
        onNoClick?.Invoke();
        Close();
    }
}
