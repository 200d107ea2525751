/*
 * Stores an animation as one TransformCurve per path and channel, plus a time-sorted event list.
 * The Add methods build it and return the clip for chaining; sampling then resolves each curve's
 * path below a root and evaluates the curve. Sample writes the results straight to the transforms,
 * while SampleInto collects them so that Animator can blend two clips first. Times are not wrapped
 * here: Loop is only a setting that Animator reads. Length has a floor of 0.0001, as Animator
 * divides by it.
 */
using System.Numerics;
using Darvok.Runtime.Scenes;

namespace Darvok.Runtime.Animation;

/// <summary>
/// Keyframed local positions, rotations and scales of named children (slash-separated paths below the
/// animated object; "" is the object itself), plus named events at times. Keys interpolate linearly
/// (rotations spherically); before the first key and after the last the end keys hold.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop = true)
{
    private readonly List<TransformCurve> _curves = [];
    /// <summary>
    /// Kept in ascending time by AddEvent, which sorts again after each addition.
    /// </summary>
    private readonly List<(float Time, string Name)> _events = [];

    public string Name { get; } = name;

    /// <summary>Length in seconds.</summary>
    public float Length { get; } = Math.Max(1e-4f, length);

    public bool Loop { get; } = loop;

    public IReadOnlyList<TransformCurve> Curves => _curves;

    public IReadOnlyList<(float Time, string Name)> Events => _events;

    /// <summary>
    /// Every channel is stored as a Vector4 so that one curve type serves them all; for positions
    /// and scales W is an unused 0.
    /// </summary>
    public AnimationClip AddPositionKey(string path, float time, Vector3 position) => AddKey(path, TransformChannel.Position, time, new Vector4(position, 0));

    public AnimationClip AddScaleKey(string path, float time, Vector3 scale) => AddKey(path, TransformChannel.Scale, time, new Vector4(scale, 0));

    public AnimationClip AddRotationKey(string path, float time, Quaternion rotation) =>
        AddKey(path, TransformChannel.Rotation, time, new Vector4(rotation.X, rotation.Y, rotation.Z, rotation.W));

    /// <summary>An event raised by an <see cref="Animator"/> when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string eventName)
    {
        _events.Add((time, eventName));
        // List.Sort is not stable, so events sharing a time have no guaranteed order among
        // themselves.
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Poses <paramref name="root"/>'s children at <paramref name="normalizedTime"/> (0 start, 1 end) without playing anything.</summary>
    public void SampleNormalized(SceneObject root, float normalizedTime) => Sample(root.Transform, normalizedTime * Length, null);

    internal void Sample(Transform root, float time, Dictionary<string, Transform?>? cache)
    {
        foreach (var curve in _curves)
        {
            // A path with no matching child is skipped, so a clip can pose an object that has only
            // some of its children.
            if (Resolve(root, curve.Path, cache) is { } target)
            {
                Apply(target, curve.Channel, curve.Evaluate(time));
            }
        }
    }

    /// <summary>Evaluates every curve at <paramref name="time"/> into <paramref name="values"/> without posing anything.</summary>
    internal void SampleInto(Transform root, float time, Dictionary<string, Transform?> cache, Dictionary<(Transform, TransformChannel), Vector4> values)
    {
        foreach (var curve in _curves)
        {
            if (Resolve(root, curve.Path, cache) is { } target)
            {
                // Keyed by target and channel, so that Animator can match the same property across
                // two clips.
                values[(target, curve.Channel)] = curve.Evaluate(time);
            }
        }
    }

    /// <summary>
    /// Inverse of Read: both must pack a channel the same way, and both treat Rotation as the
    /// default case.
    /// </summary>
    internal static void Apply(Transform target, TransformChannel channel, Vector4 value)
    {
        switch (channel)
        {
            case TransformChannel.Position:
                target.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case TransformChannel.Scale:
                target.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            default:
                target.LocalRotation = new Quaternion(value.X, value.Y, value.Z, value.W);
                break;
        }
    }

    internal static Vector4 Read(Transform target, TransformChannel channel)
    {
        switch (channel)
        {
            case TransformChannel.Position:
                return new Vector4(target.LocalPosition, 0);
            case TransformChannel.Scale:
                return new Vector4(target.LocalScale, 0);
            default:
                var q = target.LocalRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
        }
    }

    /// <summary>
    /// Looks a path up below root, through the cache if one is given. Misses are cached as null
    /// too, so a child that appears later under such a path is not found until the cache is
    /// cleared.
    /// </summary>
    private static Transform? Resolve(Transform root, string path, Dictionary<string, Transform?>? cache)
    {
        if (cache is not null && cache.TryGetValue(path, out var cached))
        {
            return cached;
        }
        var target = path.Length == 0 ? root : root.Find(path);
        if (cache is not null)
        {
            cache[path] = target;
        }
        return target;
    }

    private AnimationClip AddKey(string path, TransformChannel channel, float time, Vector4 value)
    {
        // Reuses the curve of the same path and channel, so keys for one property may be added in
        // any number of calls and any order.
        var curve = _curves.Find(c => c.Path == path && c.Channel == channel);
        if (curve is null)
        {
            curve = new TransformCurve(path, channel);
            _curves.Add(curve);
        }
        curve.Add(time, value);
        return this;
    }
}
