namespace Tessel.Platform;

/// <summary>
/// When an animator leaves a state: on a trigger, on bool flags, at an exit time of the state's
/// clip, or on a combination (all must hold). A transition without a condition and without an
/// exit time never fires.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to) => this.to = to;

    /// <summary>The state entered.</summary>
    public readonly string to;

    /// <summary>Trigger that must be set; it is used up when the transition fires.</summary>
    public string? trigger { get; init; }

    /// <summary>Bool flags that must have these values.</summary>
    public IReadOnlyList<(string name, bool value)> bools { get; init; } = Array.Empty<(string, bool)>();

    /// <summary>Normalised time of the state (1 = its clip's end) at which the transition may fire; null for none.</summary>
    public float? exitTime { get; init; }
}

/// <summary>A named state: the clip it plays and the ways out of it.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, AnimationClip? clip = null)
    {
        this.name = name;
        this.clip = clip;
    }

    public readonly string name;

    /// <summary>The clip played; a state without one leaves its objects as they are.</summary>
    public readonly AnimationClip? clip;

    public float speed = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState To(string state, string? trigger = null, float? exitTime = null, params (string name, bool value)[] bools)
    {
        transitions.Add(new AnimatorTransition(state) { trigger = trigger, exitTime = exitTime, bools = bools });
        return this;
    }
}

/// <summary>
/// A shareable description of an animator: its states (the first added is where it starts), its
/// triggers and bool flags, and transitions that fire from any state. Animators that use the
/// same controller keep their own state and flags.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyState = new();
    internal readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Animator") => this.name = name;

    public readonly string name;

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState? defaultState => states.Count > 0 ? states[0] : null;

    /// <summary>Adds a state; the first one added is the state every animator starts in.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (Find(name) != null) throw new ArgumentException($"The animator '{this.name}' already has a state called '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip);
        states.Add(state);
        return state;
    }

    public AnimatorController AddTrigger(string name)
    {
        triggers.Add(name);
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        bools[name] = defaultValue;
        return this;
    }

    /// <summary>A transition checked in every state before the state's own (never back into the state it leads to).</summary>
    public AnimatorController FromAnyState(string to, string? trigger = null, params (string name, bool value)[] bools)
    {
        anyState.Add(new AnimatorTransition(to) { trigger = trigger, bools = bools });
        return this;
    }

    public AnimatorState? Find(string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].name == name) return states[i];
        return null;
    }
}
