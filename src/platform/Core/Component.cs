using System.Collections;

namespace Tessel.Platform;

/// <summary>
/// Behaviour attached to an object. Override the steps you need; the world calls them in the
/// order written down in <see cref="World.Step"/>.
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    public Transform transform => gameObject.transform;

    public RectTransform rectTransform => gameObject.rectTransform;

    /// <summary>A disabled component gets no per-frame steps and draws nothing.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (Drawn) Touch();
        }
    }

    private bool enabledValue = true;

    public bool isDestroyed
    {
        get => destroyed;
        internal set
        {
            if (destroyed == value) return;
            destroyed = value;
            if (Drawn) Touch();
        }
    }

    private bool destroyed;

    // The kinds whose state the drawing reads.
    private bool Drawn => this is Graphic or CanvasGroup or RectMask or Button;

    /// <summary>Tells the drawing that what this component shows changed.</summary>
    internal void Touch() => owner?.transform.Touch();

    /// <summary>Sets a field the drawing reads, telling it when the value is a new one.</summary>
    private protected void Changed<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Touch();
    }

    /// <summary>Takes part in frames: not destroyed, enabled, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabled && !isDestroyed && gameObject.activeInHierarchy;

    internal bool started;

    internal void Bind(GameObject gameObject) => owner = gameObject;

    internal void RunAwake() => Awake();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunSceneLoaded(int index, string name) => OnSceneLoaded(index, name);

    /// <summary>The object, or one above it, was just deactivated (engine components reset themselves).</summary>
    internal virtual void OnDeactivated() { }

    /// <summary>Creation step: runs once when the component is added, after its initialiser.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs once before the first frame the component takes part in.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    /// <summary>Runs when the component's object is destroyed (at the end of the frame that asked for it).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>A scene finished loading; survivors of the load hear about it too.</summary>
    protected virtual void OnSceneLoaded(int sceneIndex, string sceneName) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a routine that belongs to this component: it runs to its first yield at once, then
    /// resumes in the routine step of later frames, and ends when the component is destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.world.routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    public void StopAllCoroutines() => gameObject.world.routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time, unless this component is destroyed first.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(Routines.Delayed(action, delay));
}
