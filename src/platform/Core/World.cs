using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tessel.Platform;

/// <summary>
/// Everything live: the objects, their components, routines and tweens, and the frame loop that
/// drives them. One world runs at a time (<see cref="Current"/>); hosts and tests create it.
/// </summary>
public sealed class World
{
    private static World? current;

    /// <summary>The running world. A fresh one is made on first use.</summary>
    public static World Current
    {
        get => current ??= new World();
        private set => current = value;
    }

    internal readonly List<Transform> roots = new();
    private readonly List<Component> components = new();
    // The components whose kind has a per-frame or late step of its own, and those that say when
    // they have work: the frame visits only these, in the order the components were added. A
    // screen of many buttons and images thus costs nothing a frame for the parts that never change.
    private readonly List<Component> updating = new();
    private readonly List<Component> lateUpdating = new();
    private readonly List<Component> activities = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> destroyNow = new();
    private readonly List<(GameObject target, double at)> destroyLater = new();
    private readonly List<Component> scratch = new();
    private readonly List<Transform> doomed = new();
    internal readonly RoutineRunner routines = new();
    internal readonly TweenRunner tweens = new();
    internal readonly List<Animator> animators = new();
    internal readonly PointerRouter pointer;
    internal Camera? mainCamera;

    public readonly SceneManager scenes;

    public World()
    {
        pointer = new PointerRouter(this);
        scenes = new SceneManager(this);
    }

    /// <summary>
    /// Makes a new, empty world the current one and resets the clock and input. Every object of
    /// the world before it goes, survivors of scene loads too, so no static instance outlives it.
    /// </summary>
    public static World CreateFresh()
    {
        current?.DestroyEverything();
        var world = new World();
        Current = world;
        Time.Reset();
        Input.Reset();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        return world;
    }

    public IReadOnlyList<Transform> Roots => roots;

    public int ComponentCount => components.Count;

    public int RoutineCount => routines.Count;

    public int TweenCount => tweens.Count;

    /// <summary>The object that took the current press, if the pointer is held.</summary>
    public GameObject? PressedObject => pointer.pressedObject;

    public float DragThreshold
    {
        get => pointer.dragThreshold;
        set => pointer.dragThreshold = value;
    }

    /// <summary>
    /// One frame, always in this order:
    /// 1. work handed over from other threads;
    /// 2. input events (pointer routing, keys), presses dropped while the scene appears;
    /// 3. start steps of new components, then per-frame steps;
    /// 4. routines and delayed calls;
    /// 5. tweens, then animators;
    /// 6. late per-frame steps;
    /// 7. deferred destruction;
    /// 8. a pending scene switch, and the start steps of the scene it built.
    /// Drawing follows, from the host, over what the frame left.
    /// </summary>
    public void Step(float realSeconds)
    {
        inFrame = true;
        try { RunFrame(realSeconds); }
        finally { inFrame = false; }
        int built = scenes.switches;
        scenes.SwitchIfReady();
        if (built == scenes.switches) return;
        // A scene's first drawing follows this step: its components start now, so it shows complete.
        inFrame = true;
        try { RunStarts(); }
        finally { inFrame = false; }
    }

    /// <summary>True while a frame runs; scene loads asked for meanwhile wait for its end.</summary>
    public bool inFrame { get; private set; }

    private void RunFrame(float realSeconds)
    {
        Time.Advance(realSeconds);
        MainThread.Drain();

        // A screen still appearing takes no presses: they are handed out as if they went nowhere.
        scenes.StepAppear();
        bool takesPresses = !scenes.isAppearing;
        Input.BeginFrame();
        while (Input.TryNext(out var e))
        {
            if (e.kind is InputEventKind.KeyDown or InputEventKind.KeyUp) Input.ApplyKey(e, takesPresses);
            else if (e.kind == InputEventKind.Scroll) { if (takesPresses) Input.ApplyScroll(e); }
            else pointer.Handle(e, takesPresses);
        }

        RunStarts();
        int count = updating.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updating[i];
            if (c.started && c.isActiveAndEnabled) Safely(c, static x => x.RunUpdate());
        }

        routines.Step();
        tweens.Step();
        StepAnimators();

        count = lateUpdating.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateUpdating[i];
            if (c.started && c.isActiveAndEnabled) Safely(c, static x => x.RunLateUpdate());
        }

        ProcessDestruction();
        pointer.DropDestroyedTargets();
    }

    private void StepAnimators()
    {
        int count = animators.Count;
        bool anyGone = false;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a.isDestroyed) { anyGone = true; continue; }
            if (a.isActiveAndEnabled) Safely(a, static x => ((Animator)x).Step());
        }
        if (anyGone) animators.RemoveAll(static a => a.isDestroyed);
    }

    /// <summary>
    /// How soon the world has work of its own, in seconds of real time: 0 when the next frame
    /// must run (input or handed-over work waiting, components to start, a tween, a playing
    /// animation, a routine waiting for a frame or a condition, a scene switch, a sound that
    /// needs its per-frame care, an <see cref="IFrameActivity"/> that says so); the time to the
    /// earliest timed wait or delayed destruction otherwise; infinity when only input can change
    /// anything. A host that draws only frames that changed may sleep that long.
    /// </summary>
    public double SecondsUntilWork()
    {
        if (Input.PendingCount > 0 || MainThread.Pending > 0 || destroyNow.Count > 0 || scenes.HasWork || tweens.AnyRunning) return 0;
        for (int i = 0; i < pendingStart.Count; i++)
            if (!pendingStart[i].isDestroyed && pendingStart[i].isActiveAndEnabled) return 0;
        for (int i = 0; i < animators.Count; i++)
            if (!animators[i].isDestroyed && animators[i].isActiveAndEnabled && animators[i].HasWork) return 0;
        double soonest = Math.Min(routines.SecondsUntilWork(), AudioOutput.Backend.SecondsUntilUpdate);
        for (int i = 0; i < destroyLater.Count; i++)
        {
            double wait = Time.timeScale > 0 ? (destroyLater[i].at - Time.timeAsDouble) / Time.timeScale : double.PositiveInfinity;
            soonest = Math.Min(soonest, Math.Max(0, wait));
        }
        for (int i = 0; i < activities.Count; i++)
            if (!activities[i].isDestroyed && activities[i].isActiveAndEnabled)
                soonest = Math.Min(soonest, Math.Max(0, ((IFrameActivity)activities[i]).SecondsUntilWork));
        return soonest;
    }

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        scratch.Clear();
        scratch.AddRange(components);
        foreach (var c in scratch)
            if (!c.isDestroyed) Safely(c, x => x.RunApplicationPause(paused));
    }

    internal void NotifySceneLoaded(int index, string name)
    {
        scratch.Clear();
        scratch.AddRange(components);
        foreach (var c in scratch)
            if (!c.isDestroyed) Safely(c, x => x.RunSceneLoaded(index, name));
    }

    internal void AddRoot(Transform t) => roots.Add(t);

    internal void RemoveRoot(Transform t) => roots.Remove(t);

    internal void Register<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>(T component) where T : Component
    {
        components.Add(component);
        // The component's kind is exactly T: it was made with new T().
        if (FrameSteps<T>.update) updating.Add(component);
        if (FrameSteps<T>.lateUpdate) lateUpdating.Add(component);
        if (component is IFrameActivity) activities.Add(component);
        pendingStart.Add(component);
        Safely(component, static x => x.RunAwake());
    }

    private void RunStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.isDestroyed) { pendingStart.RemoveAt(i--); continue; }
            if (!c.isActiveAndEnabled) continue;
            pendingStart.RemoveAt(i--);
            c.started = true;
            Safely(c, static x => x.RunStart());
        }
    }

    internal void Destroy(GameObject target, float delay)
    {
        if (target.isDestroyed) return;
        if (delay > 0)
        {
            destroyLater.Add((target, Time.timeAsDouble + delay));
            return;
        }
        MarkDestroyed(target.transform);
        destroyNow.Add(target);
    }

    private static void MarkDestroyed(Transform t)
    {
        t.gameObject.isDestroyed = true;
        foreach (var child in t.children) MarkDestroyed(child);
    }

    private void ProcessDestruction()
    {
        for (int i = destroyLater.Count - 1; i >= 0; i--)
        {
            var (target, at) = destroyLater[i];
            if (Time.timeAsDouble + 1e-6 < at) continue;
            destroyLater.RemoveAt(i);
            Destroy(target, 0);
        }
        if (destroyNow.Count == 0) return;

        for (int i = 0; i < destroyNow.Count; i++)
        {
            // OnDestroy may move, create or destroy objects, so it runs over the tree as it
            // stood, and everything of that tree leaves the world wherever it ended up.
            // The range is this call's own, should an OnDestroy load a scene at once.
            int start = doomed.Count;
            CollectChildrenFirst(destroyNow[i].transform, doomed);
            int end = doomed.Count;
            for (int k = start; k < end; k++) RunOnDestroy(doomed[k].gameObject);
            for (int k = start; k < end; k++) Detach(doomed[k]);
            doomed.RemoveRange(start, end - start);
        }
        destroyNow.Clear();

        RemoveDestroyed(components);
        RemoveDestroyed(updating);
        RemoveDestroyed(lateUpdating);
        RemoveDestroyed(activities);
        if (mainCamera != null && mainCamera.isDestroyed) mainCamera = null;
    }

    private static void RemoveDestroyed(List<Component> list)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
            if (!list[read].isDestroyed) list[write++] = list[read];
        list.RemoveRange(write, list.Count - write);
    }

    private static void CollectChildrenFirst(Transform t, List<Transform> into)
    {
        t.gameObject.isDestroyed = true;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) CollectChildrenFirst(children[i], into);
        into.Add(t);
    }

    /// <summary>Takes a destroyed object out of the world; one whose parent is going too goes with it.</summary>
    private void Detach(Transform t)
    {
        var parent = t.parent;
        if (parent == null) roots.Remove(t);
        else if (!parent.gameObject.isDestroyed && parent.children.Remove(t)) parent.Touch();
    }

    private static void RunOnDestroy(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isDestroyed) continue;
            c.isDestroyed = true;
            Safely(c, static x => x.RunOnDestroy());
        }
    }

    /// <summary>Destroys every object that is not marked to survive a scene load, at once.</summary>
    internal void ClearForSceneLoad()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var go = roots[i].gameObject;
            if (!go.survivesSceneLoad) Destroy(go, 0);
        }
        ProcessDestruction();
    }

    private void DestroyEverything()
    {
        for (int i = roots.Count - 1; i >= 0; i--) Destroy(roots[i].gameObject, 0);
        ProcessDestruction();
    }

    /// <summary>A failing step is logged with the object's name; it does not take the frame loop down.</summary>
    private static void Safely(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) when (!Debugger.IsStrict)
        {
            Log.Error($"'{c.GetType().Name}' on '{c.gameObject.name}' failed: {e}");
        }
    }
}

/// <summary>
/// Tests turn this on so that an exception in a component step fails the test instead of
/// being logged.
/// </summary>
public static class Debugger
{
    public static bool IsStrict { get; set; }
}

/// <summary>Which of the per-frame steps a kind of component writes itself, looked up once per kind.</summary>
internal static class FrameSteps<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T> where T : Component
{
    public static readonly bool update = Overrides("Update"), lateUpdate = Overrides("LateUpdate");

    // A kind whose step cannot be looked up is taken to have one: it costs a call a frame, never a missed step.
    private static bool Overrides(string step)
    {
        var method = typeof(T).GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return method == null || method.DeclaringType != typeof(Component);
    }
}
