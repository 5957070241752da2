namespace Tessel.Platform;

/// <summary>A scene: a number, a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int index, string name, Action build)
{
    /// <summary>
    /// Optional work done off the main thread before a background load switches (reading
    /// records, decoding pictures); it reports progress from 0 to 1.
    /// </summary>
    public Func<IProgress<float>, CancellationToken, Task>? prepare { get; init; }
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

    internal SceneManager(World world) => this.world = world;

    public SceneDefinition? activeScene { get; private set; }

    /// <summary>Listeners told the number and name of each scene once it is built.</summary>
    public readonly List<Action<int, string>> sceneLoaded = new();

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
    internal bool HasWork => pending != null || loading != null;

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

    private void Switch(SceneDefinition scene)
    {
        world.ClearForSceneLoad();
        activeScene = scene;
        scene.build();
        world.NotifySceneLoaded(scene.index, scene.name);
        foreach (var listener in sceneLoaded.ToArray()) listener(scene.index, scene.name);
    }

    private SceneDefinition Find(int index) =>
        byIndex.TryGetValue(index, out var s) ? s : throw new ArgumentException($"No scene has the number {index}.");

    private SceneDefinition Find(string name) =>
        byName.TryGetValue(name, out var s) ? s : throw new ArgumentException($"No scene is called '{name}'.");
}
