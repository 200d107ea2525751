/*
 * Keeps the keys of one animated property in time order and interpolates between the two around a
 * requested time. Add maintains the order that Evaluate's forward scan depends on.
 */
using System.Numerics;

namespace Darvok.Runtime.Animation;

/// <summary>Keys of one channel of one child, sorted by time.</summary>
public sealed class TransformCurve(string path, TransformChannel channel)
{
    private readonly List<(float Time, Vector4 Value)> _keys = [];

    public string Path { get; } = path;

    public TransformChannel Channel { get; } = channel;

    public int KeyCount => _keys.Count;

    internal void Add(float time, Vector4 value)
    {
        // Inserts before the first later key, so a key with an equal time goes after those already
        // there.
        var index = _keys.FindIndex(k => k.Time > time);
        _keys.Insert(index < 0 ? _keys.Count : index, (time, value));
    }

    public Vector4 Evaluate(float time)
    {
        if (_keys.Count == 0)
        {
            return Vector4.Zero;
        }
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time > t1)
            {
                continue;
            }
            var (t0, v0) = _keys[i - 1];
            // Between keys at 1 and 3 seconds, time 1.5 gives k = 0.25.
            var k = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            if (Channel != TransformChannel.Rotation)
            {
                return Vector4.Lerp(v0, v1, k);
            }
            var q = Quaternion.Slerp(new Quaternion(v0.X, v0.Y, v0.Z, v0.W), new Quaternion(v1.X, v1.Y, v1.Z, v1.W), k);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        // Reached when time lies past the last key, whose value then holds.
        return _keys[^1].Value;
    }
}
