using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The base of every dialog: an object made from a template, shown with its animator's "show"
/// trigger from a state named "Idle", closed by its buttons or the back key, and then destroyed.
/// </summary>
public class Dialog : Component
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

    private bool closed;
    private Action? ownCompleteClosed;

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

    /// <summary>The back key closes the dialog on top; the press is used up, so nothing beneath acts on it too.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Back) || isClosed) return;
        var controller = DialogController.instance;
        if (controller != null && !controller.TakesBackKey(this)) return;
        Input.UseKeyDown(Key.Back);
        Close();
    }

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
