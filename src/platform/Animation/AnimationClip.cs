using System.Numerics;

namespace Tessel.Platform;

/// <summary>What a track of an animation clip drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalScale,
    /// <summary>The opacity of the target's <see cref="CanvasGroup"/>.</summary>
    GroupAlpha,
    /// <summary>The colour of the target's graphic (image or text).</summary>
    GraphicColor,
}

/// <summary>How a track moves from one key to the next.</summary>
public enum Ease
{
    Linear,
    SineOut,
    SineIn,
    SineInOut,
    /// <summary>Holds the earlier key's value until the next key's time.</summary>
    Step,
}

/// <summary>A value at a time of a clip. Positions and scales use x, y, z; opacities x; colours r, g, b, a.</summary>
public readonly record struct Keyframe(float time, Vector4 value);

/// <summary>One property of one object, keyed over the clip's time.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, Ease ease, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys.Length == 0) throw new ArgumentException("An animation track needs at least one key.", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].time < keys[i - 1].time)
                throw new ArgumentException("The keys of an animation track must be in time order.", nameof(keys));
        this.path = path;
        this.property = property;
        this.ease = ease;
        this.keys = keys;
    }

    /// <summary>The target below the animator's object, as "Child/Grandchild"; empty for the object itself.</summary>
    public readonly string path;
    public readonly AnimatedProperty property;
    public readonly Ease ease;
    private readonly Keyframe[] keys;

    public IReadOnlyList<Keyframe> Keys => keys;

    public float EndTime => keys[^1].time;

    /// <summary>The value at <paramref name="time"/>: the first key's before it, the last key's after it.</summary>
    public Vector4 Evaluate(float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time >= b.time) continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            float t = span <= 0 ? 1f : (time - a.time) / span;
            return Vector4.Lerp(a.value, b.value, Apply(ease, t));
        }
        return keys[^1].value;
    }

    internal static float Apply(Ease ease, float t) => ease switch
    {
        Ease.SineOut => MathF.Sin(t * MathF.PI * 0.5f),
        Ease.SineIn => 1f - MathF.Cos(t * MathF.PI * 0.5f),
        Ease.SineInOut => 0.5f - 0.5f * MathF.Cos(t * MathF.PI),
        Ease.Step => 0f,
        _ => t,
    };
}

/// <summary>
/// A named animation: tracks of tweened properties. A clip that does not loop holds its last
/// pose once its time has run out.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    public readonly string name;
    public readonly bool loop;

    /// <summary>Seconds from the first frame to the last key of any track.</summary>
    public float length { get; private set; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public AnimationClip Add(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        length = Math.Max(length, track.EndTime);
        return this;
    }

    public AnimationClip Move(string path, Ease ease, params (float time, Vector3 position)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.LocalPosition, ease, ToKeys(keys)));

    public AnimationClip Scale(string path, Ease ease, params (float time, Vector3 scale)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.LocalScale, ease, ToKeys(keys)));

    /// <summary>A uniform scale: the same factor on all three axes.</summary>
    public AnimationClip Scale(string path, Ease ease, params (float time, float scale)[] keys)
    {
        var converted = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) converted[i] = new Keyframe(keys[i].time, new Vector4(keys[i].scale, keys[i].scale, keys[i].scale, 0));
        return Add(new AnimationTrack(path, AnimatedProperty.LocalScale, ease, converted));
    }

    public AnimationClip GroupAlpha(string path, Ease ease, params (float time, float alpha)[] keys)
    {
        var converted = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) converted[i] = new Keyframe(keys[i].time, new Vector4(keys[i].alpha, 0, 0, 0));
        return Add(new AnimationTrack(path, AnimatedProperty.GroupAlpha, ease, converted));
    }

    public AnimationClip GraphicColor(string path, Ease ease, params (float time, Color color)[] keys)
    {
        var converted = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var c = keys[i].color;
            converted[i] = new Keyframe(keys[i].time, new Vector4(c.r, c.g, c.b, c.a));
        }
        return Add(new AnimationTrack(path, AnimatedProperty.GraphicColor, ease, converted));
    }

    private static Keyframe[] ToKeys((float time, Vector3 value)[] keys)
    {
        var converted = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) converted[i] = new Keyframe(keys[i].time, new Vector4(keys[i].value, 0));
        return converted;
    }
}
