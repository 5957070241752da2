namespace Tessel;

/// <summary>A message with one button; its callback runs before the dialog closes.</summary>
public class OkDialog : Dialog
{
    public Action? onOkClick;

    public virtual void OnOkClick()
    {
        if (isClosed) return;
        onOkClick?.Invoke();
        Close();
    }
}
