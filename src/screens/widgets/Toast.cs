using Tessel.Platform;

namespace Tessel;

/// <summary>
/// Short messages shown one at a time, in the order asked for: each stays its own time, then
/// takes a second to hide before the next one comes in. The animator's flag "show" slides it.
/// </summary>
public class Toast : Component
{
    public const string ShowFlag = "show";
    public const float HideSeconds = 1f;
    public const float BackgroundPadding = 30f;

    public sealed record AToast(string msg, float time);

    public static Toast? instance { get; private set; }

    public RectTransform? backgroundTransform;
    public RectTransform? messageTransform;
    public bool isShowing;
    public readonly Queue<AToast> queue = new();

    /// <summary>Told with each message as it comes on screen.</summary>
    public readonly List<Action<string>> onMessageShown = new();

    private Animator? anim;
    private Action? hide;
    private Action? completeHiding;

    protected override void Awake()
    {
        instance = this;
        anim = GetComponent<Animator>();
        hide = Hide;
        completeHiding = CompleteHiding;
        SetEnabled(false);
    }

    // Messages asked for while no screen had a toast come in now.
    protected override void Start() => Notice.Deliver(this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowMessage(string msg, float time)
    {
        queue.Enqueue(new AToast(msg ?? "", time));
        ShowOldestToast();
    }

    public void ShowOldestToast()
    {
        if (queue.Count == 0 || isShowing) return;
        Show(queue.Dequeue());
    }

    public void Show(AToast t)
    {
        SetMessage(t.msg);
        SetEnabled(true);
        anim?.SetBool(ShowFlag, true);
        Invoke(hide!, t.time);
        isShowing = true;
        for (int i = 0; i < onMessageShown.Count; i++) onMessageShown[i](t.msg);
    }

    /// <summary>Shows the text, broken into lines that fit the label's width; the pill grows to hold them.</summary>
    public void SetMessage(string msg)
    {
        var label = messageTransform?.gameObject.GetComponent<Text>();
        if (label == null) return;
        if (float.IsNaN(oneLineHeight)) oneLineHeight = backgroundTransform?.sizeDelta.Y ?? 0f;
        label.text = msg;
        TextWrap.Fit(label);
        int lines = 1;
        foreach (char c in label.text) if (c == '\n') lines++;
        float textHeight = lines * label.fontSize;
        messageTransform!.sizeDelta = new System.Numerics.Vector2(messageTransform.sizeDelta.X, Math.Max(messageTransform.sizeDelta.Y, textHeight));
        if (backgroundTransform != null)
            backgroundTransform.sizeDelta = new System.Numerics.Vector2(label.preferredWidth + BackgroundPadding,
                lines == 1 ? oneLineHeight : Math.Max(oneLineHeight, textHeight + BackgroundPadding));
    }

    // The pill's height for one line, as the template made it.
    private float oneLineHeight = float.NaN;

    public void Hide()
    {
        anim?.SetBool(ShowFlag, false);
        Invoke(completeHiding!, HideSeconds);
    }

    public void CompleteHiding()
    {
        SetEnabled(false);
        isShowing = false;
        ShowOldestToast();
    }

    public void SetEnabled(bool enabled)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(enabled);
    }
}
