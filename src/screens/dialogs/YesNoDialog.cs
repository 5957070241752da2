namespace Tessel;

/// <summary>A question with a yes and a no button; each callback runs before the dialog closes.</summary>
public class YesNoDialog : Dialog
{
    public Action? onYesClick;
    public Action? onNoClick;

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
