using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Makes dialogs from their templates, decides what happens to the one on screen when another is
/// shown, and keeps the stack of open dialogs so that closing the top one brings back the one
/// below. <see cref="onDialogsOpened"/> hears of every show and <see cref="onDialogsClosed"/> of
/// the stack becoming empty. Copies are placed beside the controller, under the same canvas.
/// </summary>
public class DialogController : Component
{
    /// <summary>One entry per <see cref="DialogType"/> value.</summary>
    public const int KindCount = 11;

    public static DialogController? instance { get; private set; }

    private Dialog? currentDialog;

    /// <summary>The template of each kind, by its value; null where the game has no such dialog.</summary>
    public ITemplate?[] baseDialogs = new ITemplate?[KindCount];

    public readonly List<Action> onDialogsOpened = new();
    public readonly List<Action> onDialogsClosed = new();

    /// <summary>The open dialogs, the top one on top.</summary>
    public readonly Stack<Dialog> dialogs = new();

    private bool replacing;
    private readonly Action<Dialog> opened;
    private readonly Action<Dialog> closed;

    public DialogController()
    {
        opened = OnOneDialogOpened;
        closed = OnOneDialogClosed;
    }

    /// <summary>The dialog on top; never one that has been closed or destroyed.</summary>
    public Dialog? current
    {
        get => currentDialog != null && !currentDialog.isClosed ? currentDialog : null;
        private set => currentDialog = value;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// A fresh, unshown copy of the kind's template, or null (with a log line naming the kind)
    /// when the scene gives no template for it.
    /// </summary>
    public Dialog? GetDialog(DialogType type)
    {
        int index = (int)type;
        var template = index >= 0 && index < baseDialogs.Length ? baseDialogs[index] : null;
        if (template == null)
        {
            Log.Error($"There is no {type} dialog in this scene: give the dialog controller a template for it.");
            return null;
        }
        var go = template.Instantiate(transform.parent);
        go.transform.position = transform.position;
        var dialog = go.GetComponent<Dialog>();
        if (dialog == null)
        {
            GameObject.Destroy(go);
            Log.Error($"The template for the {type} dialog has no dialog on it: add one to the template.");
            return null;
        }
        dialog.dialogType = type;
        return dialog;
    }

    public void ShowDialog(DialogType type, DialogShow option) => ShowDialog(GetDialog(type), option);

    public void ShowDialog(int type) => ShowDialog((DialogType)type, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING);

    public void ShowDialog(Dialog? dialog, DialogShow option)
    {
        if (dialog == null) return;
        if (dialog.isClosed)
        {
            Log.Warning($"The dialog '{dialog.gameObject.name}' is already closed and cannot be shown.");
            return;
        }
        var c = current;
        if (dialogs.Contains(dialog))
        {
            ShowStacked(dialog, c, option);
            return;
        }
        if (c != null && c != dialog)
        {
            switch (option)
            {
                case DialogShow.DONT_SHOW_IF_OTHERS_SHOWING:
                    GameObject.Destroy(dialog.gameObject);
                    return;
                case DialogShow.REPLACE_CURRENT:
                    // The new dialog takes the closing one's place: one hidden beneath stays hidden.
                    replacing = true;
                    try { c.Close(); }
                    finally { replacing = false; }
                    break;
                case DialogShow.STACK:
                    c.Hide();
                    break;
            }
        }

        // A dialog the stack does not hold yet is pushed whatever the option, so that the stack
        // always holds the current dialog on its top and its close is heard.
        current = dialog;
        if (!dialog.onDialogOpened.Contains(opened)) dialog.onDialogOpened.Add(opened);
        if (!dialog.onDialogClosed.Contains(closed)) dialog.onDialogClosed.Add(closed);
        dialog.gameObject.SetActive(true);
        dialogs.Push(dialog);
        dialog.Show();
        Tell(onDialogsOpened);
    }

    /// <summary>
    /// Shows a dialog the stack already holds: it is never pushed a second time, but moves to the
    /// top of the stack and of the drawing, so that the stack, the overlay and the screen agree
    /// on which dialog is current. The option acts on the current dialog as for a new one.
    /// </summary>
    private void ShowStacked(Dialog dialog, Dialog? c, DialogShow option)
    {
        if (c != null && c != dialog)
        {
            switch (option)
            {
                case DialogShow.DONT_SHOW_IF_OTHERS_SHOWING:
                    // Another is showing: everything stays as it is, and the stacked dialog is kept.
                    return;
                case DialogShow.REPLACE_CURRENT:
                    replacing = true;
                    try { c.Close(); }
                    finally { replacing = false; }
                    break;
                case DialogShow.STACK:
                    c.Hide();
                    break;
            }
        }
        if (dialog.isClosed) return;
        MoveToTop(dialog);
        current = dialog;
        if (!dialog.gameObject.activeSelf) dialog.gameObject.SetActive(true);
        dialog.Show();
        Tell(onDialogsOpened);
    }

    private readonly List<Dialog> above = new();

    private void MoveToTop(Dialog dialog)
    {
        if (dialogs.Count == 0 || dialogs.Peek() == dialog) return;
        above.Clear();
        while (dialogs.Count > 0 && dialogs.Peek() != dialog) above.Add(dialogs.Pop());
        if (dialogs.Count > 0) dialogs.Pop();
        for (int i = above.Count - 1; i >= 0; i--) dialogs.Push(above[i]);
        above.Clear();
        dialogs.Push(dialog);
        dialog.transform.SetAsLastSibling();
    }

    public void ShowYesNoDialog(string? title, string? content, Action? onYesListener, Action? onNoListenter, DialogShow option) =>
        ShowYesNoDialog(title, content, onYesListener, onNoListenter, option, null, null);

    /// <summary>The yes/no question with, when <paramref name="otherCaption"/> is given, a third choice on a row below.</summary>
    public void ShowYesNoDialog(string? title, string? content, Action? onYesListener, Action? onNoListenter, DialogShow option,
        string? otherCaption, Action? onOtherListener)
    {
        if (GetDialog(DialogType.YesNo) is not { } dialog) return;
        if (dialog.title != null) CExtension.SetText(dialog.title, title);
        // The row is added first, so the message is fitted to the panel as it will be shown.
        if (dialog is YesNoDialog asked && otherCaption != null && onOtherListener != null) asked.AddChoice(otherCaption, onOtherListener);
        SetMessage(dialog, content);
        if (dialog is YesNoDialog yesNo)
        {
            yesNo.onYesClick = onYesListener;
            yesNo.onNoClick = onNoListenter;
        }
        ShowDialog(dialog, option);
    }

    public void ShowOkDialog(string? title, string? content, Action? onOkListener, DialogShow option)
    {
        if (GetDialog(DialogType.Ok) is not { } dialog) return;
        if (dialog.title != null) CExtension.SetText(dialog.title, title);
        SetMessage(dialog, content);
        if (dialog is OkDialog ok) ok.onOkClick = onOkListener;
        ShowDialog(dialog, option);
    }

    /// <summary>The message goes into the message object, broken into lines that fit it, and the panel makes room for them.</summary>
    private static void SetMessage(Dialog dialog, string? content)
    {
        if (dialog.message == null) return;
        CExtension.SetText(dialog.message, content);
        DialogLayout.FitMessage(dialog);
    }

    public void CloseCurrentDialog() => current?.Close();

    public void CloseDialog(DialogType type)
    {
        var c = current;
        if (c != null && c.dialogType == type) c.Close();
    }

    public bool IsDialogShowing() => current != null;

    public bool IsDialogShowing(DialogType type) => current is { } c && c.dialogType == type;

    public void OnOneDialogOpened(Dialog dialog)
    {
    }

    /// <summary>The closing dialog, if it is the current one, leaves the stack and the one below comes back.</summary>
    public void OnOneDialogClosed(Dialog dialog)
    {
        if (dialog != currentDialog) return;
        currentDialog = null;
        if (dialogs.Count > 0) dialogs.Pop();
        AfterPop();
    }

    /// <summary>A dialog destroyed without closing: taken off the top as if it had closed, or left to be dropped when it surfaces.</summary>
    internal void Forget(Dialog dialog)
    {
        if (gameObject.isDestroyed || dialog != currentDialog) return;
        OnOneDialogClosed(dialog);
    }

    /// <summary>Whether this dialog is the one the back key is for: the current one, or one the controller does not manage.</summary>
    internal bool TakesBackKey(Dialog dialog) => dialog == current || !dialogs.Contains(dialog);

    private void AfterPop()
    {
        // Dialogs that closed or vanished while below the top are dropped as they surface.
        while (dialogs.Count > 0 && dialogs.Peek().isClosed) dialogs.Pop();
        if (dialogs.Count == 0)
        {
            Tell(onDialogsClosed);
            return;
        }
        if (!replacing) ShowDialog(dialogs.Peek(), DialogShow.SHOW_PREVIOUS);
    }

    /// <summary>Every listener of the moment is told once, also when one of them adds or removes listeners.</summary>
    private static void Tell(List<Action> listeners)
    {
        if (listeners.Count == 0) return;
        var told = listeners.ToArray();
        for (int i = 0; i < told.Length; i++) told[i]();
    }
}
