using System.Numerics;

namespace Tessel.Platform;

/// <summary>The state an animator is in, as read by <see cref="Animator.GetCurrentAnimatorStateInfo"/>.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
    }

    public readonly string name;

    /// <summary>Time in the state over its clip's length: 1 at the clip's end, more after it.</summary>
    public readonly float normalizedTime;

    public readonly float length;

    /// <summary>Whether the state has this name (also accepted with the layer in front, "Base Layer.Idle").</summary>
    public bool IsName(string stateName) =>
        stateName == name || (stateName.StartsWith(LayerPrefix, StringComparison.Ordinal) && stateName.AsSpan(LayerPrefix.Length).SequenceEqual(name));

    private const string LayerPrefix = "Base Layer.";

    public override string ToString() => name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one layer of named states whose clips
/// drive positions, scales, group opacities and colours of the object and its children.
/// Triggers stay set until a transition uses them. The world steps animators after the tweens,
/// so a trigger set during the frame's updates or routines takes effect in the same frame.
/// Deactivating the object puts the animator back in its first state with its flags cleared, so
/// an object shown again plays its entrance again.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? controller;

    public float speed = 1f;

    /// <summary>Advance by real time rather than game time.</summary>
    public bool useUnscaledTime;

    private AnimatorController? boundController;
    private AnimatorState? current;
    private float stateTime;
    private readonly HashSet<string> setTriggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationTrack, Binding> bindings = new();

    private sealed class Binding
    {
        public Transform? transform;
        public CanvasGroup? group;
        public Graphic? graphic;
    }

    protected override void Awake()
    {
        gameObject.world.animators.Add(this);
        Bind();
    }

    public void SetTrigger(string name)
    {
        if (!Bind() || !boundController!.triggers.Contains(name)) { Unknown(name); return; }
        setTriggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        if (!Bind() || !boundController!.triggers.Contains(name)) { Unknown(name); return; }
        setTriggers.Remove(name);
    }

    public void SetBool(string name, bool value)
    {
        if (!Bind() || !bools.ContainsKey(name)) { Unknown(name); return; }
        bools[name] = value;
    }

    public bool GetBool(string name)
    {
        if (!Bind() || !bools.TryGetValue(name, out var value)) { Unknown(name); return false; }
        return value;
    }

    public bool IsTriggerSet(string name) => setTriggers.Contains(name);

    /// <summary>The current state of <paramref name="layerIndex"/>; only layer 0 exists.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), "An animator here has only layer 0.");
        if (!Bind() || current == null) return new AnimatorStateInfo("", 0, 0);
        return new AnimatorStateInfo(current.name, NormalizedTime(current, stateTime), current.clip?.length ?? 0f);
    }

    /// <summary>Jumps to a state, starting its clip from the beginning.</summary>
    public void Play(string stateName)
    {
        if (!Bind()) return;
        var state = boundController!.Find(stateName)
            ?? throw new ArgumentException($"The animator '{boundController.name}' has no state called '{stateName}'.", nameof(stateName));
        Enter(state);
    }

    /// <summary>Back to the first state with every trigger cleared and every flag at its default.</summary>
    public void Rebind()
    {
        boundController = null;
        Bind();
    }

    internal override void OnDeactivated() => Rebind();

    /// <summary>The animator step of the frame: time and pose, then at most one transition and the new state's first pose.</summary>
    internal void Step()
    {
        if (!Bind() || current == null) return;
        stateTime += (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed * current.speed;
        // The state's own pose first, so one that leaves at its clip's end shows its last key.
        ApplyPose(current, stateTime);
        var next = FindTransition();
        if (next == null) return;
        Enter(next);
        ApplyPose(current, stateTime);
    }

    /// <summary>Whether stepping would change the pose or the state: a clip still playing or looping, or a transition ready to fire.</summary>
    internal bool HasWork
    {
        get
        {
            if (controller == null) return false;
            if (!ReferenceEquals(boundController, controller) || current == null) return true;
            var clip = current.clip;
            if (clip != null && (clip.loop || stateTime < clip.length) && speed * current.speed != 0) return true;
            var c = boundController;
            for (int i = 0; i < c.anyState.Count; i++)
                if (c.anyState[i].to != current.name && Holds(c.anyState[i], current)) return true;
            for (int i = 0; i < current.transitions.Count; i++)
                if (Holds(current.transitions[i], current)) return true;
            return false;
        }
    }

    private bool Bind()
    {
        if (controller == null) return false;
        if (ReferenceEquals(boundController, controller)) return true;
        boundController = controller;
        bindings.Clear();
        setTriggers.Clear();
        bools.Clear();
        foreach (var pair in controller.bools) bools[pair.Key] = pair.Value;
        current = controller.defaultState;
        stateTime = 0;
        return true;
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        stateTime = 0;
    }

    private AnimatorState? FindTransition()
    {
        var c = boundController!;
        for (int i = 0; i < c.anyState.Count; i++)
        {
            var t = c.anyState[i];
            if (t.to == current!.name || !Holds(t, current)) continue;
            return Fire(t);
        }
        var own = current!.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Holds(t, current)) return Fire(t);
        }
        return null;
    }

    private AnimatorState? Fire(AnimatorTransition t)
    {
        var target = boundController!.Find(t.to);
        if (target == null)
        {
            Log.Warning($"The animator '{boundController.name}' on '{gameObject.name}' has no state called '{t.to}'.");
            return null;
        }
        if (t.trigger != null) setTriggers.Remove(t.trigger);
        return target;
    }

    private bool Holds(AnimatorTransition t, AnimatorState from)
    {
        if (t.trigger == null && t.bools.Count == 0 && t.exitTime == null) return false;
        if (t.exitTime is float exit && NormalizedTime(from, stateTime) + 1e-5f < exit) return false;
        if (t.trigger != null && !setTriggers.Contains(t.trigger)) return false;
        for (int i = 0; i < t.bools.Count; i++)
        {
            var (name, value) = t.bools[i];
            if (!bools.TryGetValue(name, out var actual) || actual != value) return false;
        }
        return true;
    }

    private static float NormalizedTime(AnimatorState state, float time)
    {
        float length = state.clip?.length ?? 0f;
        // A state without a clip, or with an instant one, has already reached its end.
        return length > 0 ? time / length : 1f;
    }

    private void ApplyPose(AnimatorState state, float time)
    {
        var clip = state.clip;
        if (clip == null) return;
        if (clip.loop && clip.length > 0) time %= clip.length;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var binding = Resolve(track);
            if (binding.transform == null || binding.transform.gameObject.isDestroyed) continue;
            var value = track.Evaluate(time);
            switch (track.property)
            {
                case AnimatedProperty.LocalPosition:
                    binding.transform.localPosition = new Vector3(value.X, value.Y, value.Z);
                    break;
                case AnimatedProperty.LocalScale:
                    binding.transform.localScale = new Vector3(value.X, value.Y, value.Z);
                    break;
                case AnimatedProperty.GroupAlpha:
                    if (binding.group != null) binding.group.alpha = value.X;
                    break;
                case AnimatedProperty.GraphicColor:
                    if (binding.graphic != null) binding.graphic.color = new Color(value.X, value.Y, value.Z, value.W);
                    break;
            }
        }
    }

    private Binding Resolve(AnimationTrack track)
    {
        if (bindings.TryGetValue(track, out var binding)) return binding;
        binding = new Binding { transform = track.path.Length == 0 ? transform : transform.Find(track.path) };
        if (binding.transform == null)
            Log.Warning($"The animator on '{gameObject.name}' finds no child '{track.path}' to animate.");
        else
        {
            binding.group = binding.transform.gameObject.GetComponent<CanvasGroup>();
            binding.graphic = binding.transform.gameObject.GetComponent<Graphic>();
        }
        bindings[track] = binding;
        return binding;
    }

    private void Unknown(string name)
    {
        if (controller == null) Log.Warning($"The animator on '{gameObject.name}' has no controller; '{name}' is ignored.");
        else Log.Warning($"The animator '{controller.name}' on '{gameObject.name}' has no parameter called '{name}'.");
    }
}
