namespace Tessel.Platform;

/// <summary>A scene: a number, a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int index, string name, Action build)
{
    /// <summary>
    /// Optional work done off the main thread before a background load switches (reading
    /// records, decoding pictures); it reports progress from 0 to 1.
    /// </summary>
    public Func<IProgress<float>, CancellationToken, Task>? prepare { get; init; }

    /// <summary>
    /// Seconds of real time the scene takes to appear when it replaces another: it fades in over
    /// the camera's background, and until it has appeared it takes no presses of the pointer or
    /// the keys, so a click meant for the screen before cannot land on it. 0 shows it at once.
    /// </summary>
    public float appearSeconds { get; init; }
}

/// <summary>A background scene load: its progress, and whether it has switched.</summary>
public sealed class AsyncOperation
{
    private float progressValue;

    /// <summary>0 to 0.9 while preparing, 0.9 when ready to switch, 1 once switched; it stays below 0.9 when the preparation fails.</summary>
    public float progress => Volatile.Read(ref progressValue);

    public bool isDone { get; internal set; }

    /// <summary>The preparation failed: the scene was not switched to, and <see cref="error"/> says why.</summary>
    public bool isFailed => error != null;

    /// <summary>Why the load failed, as a sentence for the player; null while it has not.</summary>
    public string? error { get; internal set; }

    /// <summary>While false, a prepared load waits at 0.9 instead of switching.</summary>
    public bool allowSceneActivation = true;

    /// <summary>Raised on the main thread once the new scene is built, or once its preparation failed.</summary>
    public readonly List<Action<AsyncOperation>> completed = new();

    internal SceneDefinition scene = null!;
    internal Task? preparation;
    internal Exception? failure;

    internal void SetProgress(float value) => Volatile.Write(ref progressValue, value);
}

/// <summary>
/// Scenes by number and by name. Loading one destroys every object not marked to survive,
/// builds the new scene and tells every component that it was loaded.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<int, SceneDefinition> byIndex = new();
    private readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    /// <summary>The progress of a background load that is ready to switch.</summary>
    public const float ReadyProgress = 0.9f;

    private SceneDefinition? pending;
    private AsyncOperation? loading;
    private bool appearing;
    private double appearStart;
    private float appearLength;

    internal SceneManager(World world) => this.world = world;

    public SceneDefinition? activeScene { get; private set; }

    /// <summary>Listeners told the number and name of each scene once it is built.</summary>
    public readonly List<Action<int, string>> sceneLoaded = new();

    /// <summary>
    /// Listeners told the number and name of each scene once it has appeared and takes input: at
    /// once for a scene shown without a transition, otherwise when its transition ends.
    /// </summary>
    public readonly List<Action<int, string>> sceneAppeared = new();

    /// <summary>True while the scene switched to last is still appearing; it takes no presses meanwhile.</summary>
    public bool isAppearing => appearing;

    /// <summary>How far the scene has appeared, from 0 at the switch to 1 once it has.</summary>
    public float appearProgress =>
        !appearing ? 1f : (float)Math.Clamp((Time.unscaledTimeAsDouble - appearStart) / appearLength, 0, 1);

    public void Register(SceneDefinition scene)
    {
        byIndex[scene.index] = scene;
        byName[scene.name] = scene;
    }

    public void Register(int index, string name, Action build) => Register(new SceneDefinition(index, name, build));

    public bool Has(int index) => byIndex.ContainsKey(index);

    public bool Has(string name) => byName.ContainsKey(name);

    /// <summary>Switches to the scene at the end of this frame.</summary>
    public void LoadScene(int index) => pending = Find(index);

    public void LoadScene(string name) => pending = Find(name);

    /// <summary>
    /// Switches at once when no frame is running (start-up and tests); asked for during a frame,
    /// it waits for the frame's end like <see cref="LoadScene(int)"/>, so no component loop ever
    /// sees its scene vanish under it.
    /// </summary>
    public void LoadSceneNow(int index) => SwitchOrDefer(Find(index));

    public void LoadSceneNow(string name) => SwitchOrDefer(Find(name));

    private void SwitchOrDefer(SceneDefinition scene)
    {
        if (world.inFrame) pending = scene;
        else Switch(scene);
    }

    public AsyncOperation LoadSceneAsync(int index) => StartAsync(Find(index));

    public AsyncOperation LoadSceneAsync(string name) => StartAsync(Find(name));

    private AsyncOperation StartAsync(SceneDefinition scene)
    {
        var op = new AsyncOperation { scene = scene };
        if (scene.prepare != null)
        {
            var progress = new Progress(op);
            op.preparation = Task.Run(() => scene.prepare(progress, CancellationToken.None));
        }
        loading = op;
        return op;
    }

    private sealed class Progress(AsyncOperation op) : IProgress<float>
    {
        // Just short of 0.9 until the preparation has really ended: only a finished one is ready.
        public void Report(float value) => op.SetProgress(Math.Min(Math.Clamp(value, 0f, 1f) * 0.9f, ReadyProgress - 0.01f));
    }

    /// <summary>A scene switch asked for, or a load under way, that the next frames must carry on.</summary>
    internal bool HasWork => pending != null || loading != null || appearing;

    /// <summary>Ends the transition of a scene whose time to appear has passed; the world calls it at the start of every frame.</summary>
    internal void StepAppear()
    {
        if (!appearing || Time.unscaledTimeAsDouble - appearStart < appearLength - 1e-6) return;
        appearing = false;
        TellAppeared();
    }

    private void TellAppeared()
    {
        var scene = activeScene;
        if (scene == null) return;
        foreach (var listener in sceneAppeared.ToArray()) listener(scene.index, scene.name);
    }

    internal void SwitchIfReady()
    {
        if (pending != null)
        {
            var scene = pending;
            pending = null;
            Switch(scene);
        }
        if (loading == null) return;
        var op = loading;
        if (op.preparation != null && !op.preparation.IsCompleted) return;
        if (op.preparation is { IsFaulted: true } or { IsCanceled: true })
        {
            // A scene whose preparation failed would open broken: stay where we are and say why.
            op.failure = op.preparation.Exception?.GetBaseException() ?? new OperationCanceledException();
            loading = null;
            op.error = $"The scene '{op.scene.name}' could not be loaded: {op.failure.Message.TrimEnd('.')}.";
            Log.Error(op.error);
            foreach (var listener in op.completed.ToArray()) listener(op);
            return;
        }
        op.SetProgress(ReadyProgress);
        if (!op.allowSceneActivation) return;
        loading = null;
        Switch(op.scene);
        op.SetProgress(1f);
        op.isDone = true;
        foreach (var listener in op.completed.ToArray()) listener(op);
    }

    /// <summary>Scenes built so far, the same one loaded again included.</summary>
    internal int switches { get; private set; }

    private void Switch(SceneDefinition scene)
    {
        // A press made on the screen that goes belongs to it: its release clicks nothing on the new one.
        world.pointer.ForgetPress();
        bool replacing = activeScene != null;
        switches++;
        world.ClearForSceneLoad();
        activeScene = scene;
        scene.build();
        world.NotifySceneLoaded(scene.index, scene.name);
        foreach (var listener in sceneLoaded.ToArray()) listener(scene.index, scene.name);
        // The first scene of a run has nothing before it to be mistaken for, so it shows at once.
        appearing = replacing && scene.appearSeconds > 0;
        if (appearing)
        {
            appearStart = Time.unscaledTimeAsDouble;
            appearLength = scene.appearSeconds;
        }
        else TellAppeared();
    }

    private SceneDefinition Find(int index) =>
        byIndex.TryGetValue(index, out var s) ? s : throw new ArgumentException($"No scene has the number {index}.");

    private SceneDefinition Find(string name) =>
        byName.TryGetValue(name, out var s) ? s : throw new ArgumentException($"No scene is called '{name}'.");
}
