using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The base of every dialog: an object made from a template, shown with its animator's "show"
/// trigger from a state named "Idle", closed by its buttons or the back key, and then destroyed.
/// The keys drive it too (see <see cref="DialogFocus"/>), and until its show animation has
/// played its buttons take no clicks or key presses; the back key works throughout.
/// </summary>
public class Dialog : Component, IPointerGate
{
    public const string IdleState = "Idle";
    public const string ShowTrigger = "show";

    public const int HomeScene = 1;
    public const int WorldScene = 2;
    public const int GameScene = 4;

    public Animator? anim;
    public GameObject? title;
    public GameObject? message;
    public readonly List<Action<Dialog>> onDialogOpened = new();
    public readonly List<Action<Dialog>> onDialogClosed = new();
    public readonly List<Action> onDialogCompleteClosed = new();
    public DialogType dialogType;
    public Text? levelscore;
    public Text? totalscore;
    public Text? adReward;
    public AnimatorStateInfo info;
    public bool isShowing;

    /// <summary>The button the keys focus when the dialog opens, its main action; the first of its buttons when not set.</summary>
    public Button? defaultButton;

    private bool closed;
    private Action? ownCompleteClosed;
    private DialogFocus? keys;

    /// <summary>Where the keys are in the dialog: the focused button and its ring.</summary>
    public DialogFocus focus => keys ??= new DialogFocus(this);

    /// <summary>Still playing its show animation: it takes no clicks or key presses on its buttons until that has played.</summary>
    public bool isAppearing
    {
        get
        {
            if (!isShowing || anim == null || !anim.isActiveAndEnabled) return false;
            if (anim.IsTriggerSet(ShowTrigger)) return true;
            var state = anim.GetCurrentAnimatorStateInfo(0);
            return !state.IsName(IdleState) && state.length > 0 && state.normalizedTime < 1f;
        }
    }

    bool IPointerGate.acceptsPointer => !isAppearing;

    /// <summary>Closed or destroyed: such a dialog is never shown or handed out again.</summary>
    public bool isClosed => closed || isDestroyed || gameObject.isDestroyed;

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
    }

    protected override void Start()
    {
        ownCompleteClosed = OnDialogCompleteClosed;
        onDialogCompleteClosed.Add(ownCompleteClosed);
        if (dialogType == DialogType.Complete)
        {
            int world = GameState.chosenWorld;
            if (levelscore != null && world >= 1 && world <= Const.WORLD_Points.Length)
                levelscore.text = Const.WORLD_Points[world - 1].ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (totalscore != null) totalscore.text = Utils.GetScore().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        focus.FocusFirst(defaultButton);
    }

    /// <summary>Starts the show animation, once: a dialog already past "Idle", or without an animator, is left as it is.</summary>
    public virtual void Show()
    {
        if (anim == null || !IsIdle()) return;
        isShowing = true;
        anim.SetTrigger(ShowTrigger);
        Tell(onDialogOpened);
    }

    public virtual void Close()
    {
        DoClose();
        isShowing = false;
    }

    /// <summary>
    /// Tells the close listeners (which may bring back the dialog below), destroys the object at
    /// the end of the frame, then tells the complete-close listeners. A second close does nothing.
    /// </summary>
    public void DoClose()
    {
        if (isClosed) return;
        closed = true;
        Tell(onDialogClosed);
        GameObject.Destroy(gameObject);
        // The listeners of the moment, each once: one that takes itself or another off the list
        // while it is told (as the dialog's own hook does) makes no other one missed.
        if (onDialogCompleteClosed.Count == 0) return;
        var told = onDialogCompleteClosed.ToArray();
        for (int i = 0; i < told.Length; i++) told[i]();
    }

    private void Tell(List<Action<Dialog>> listeners)
    {
        if (listeners.Count == 0) return;
        var told = listeners.ToArray();
        for (int i = 0; i < told.Length; i++) told[i](this);
    }

    /// <summary>Marks the end of closing; the base version takes itself off the list.</summary>
    public virtual void OnDialogCompleteClosed()
    {
        if (ownCompleteClosed != null) onDialogCompleteClosed.Remove(ownCompleteClosed);
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        isShowing = false;
    }

    public bool IsIdle()
    {
        if (anim == null) return false;
        info = anim.GetCurrentAnimatorStateInfo(0);
        return info.IsName(IdleState);
    }

    public bool IsShowing() => isShowing;

    /// <summary>
    /// The keys act on the dialog on top: the back key does its back action, the others move the
    /// focus or press the focused button. The presses are used up, so nothing beneath acts on them too.
    /// </summary>
    protected override void Update()
    {
        if (isClosed) return;
        var controller = DialogController.instance;
        if (controller != null && !controller.TakesBackKey(this)) return;
        if (Input.GetKeyDown(Key.Back))
        {
            Input.UseKeyDown(Key.Back);
            OnBack();
            return;
        }
        focus.HandleKeys(!isAppearing);
    }

    /// <summary>What the back key does: close the dialog, as its cancel would; a dialog whose closing alone would strand the player goes on somewhere instead.</summary>
    public virtual void OnBack() => Close();

    /// <summary>Loads a scene at the end of this frame; one the build lacks is logged, not thrown at the player.</summary>
    protected static void LoadScene(int index)
    {
        var scenes = World.Current.scenes;
        if (scenes.Has(index)) scenes.LoadScene(index);
        else Log.Error($"The scene {index} is not part of this build, so the dialog cannot open it.");
    }

    /// <summary>Destroyed without closing (its scene went, or something destroyed it): the controller forgets it.</summary>
    protected override void OnDestroy()
    {
        if (closed) return;
        closed = true;
        DialogController.instance?.Forget(this);
    }
}
