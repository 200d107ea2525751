using Darvok.Runtime.Logging;

namespace Darvok.Runtime.Core;

/// <summary>Callbacks registered under a key at a point of the frame; a key holds one callback per point.</summary>
public sealed class FrameHooks
{
    private static readonly LogGroup _log = Log.For("Loop");
    private readonly Dictionary<FramePoint, List<(object Key, Action Callback)>> _hooks = [];
    private readonly List<Action> _scratch = [];

    internal FrameHooks()
    {
        foreach (var point in Enum.GetValues<FramePoint>())
        {
            _hooks[point] = [];
        }
    }

    public bool IsRegistered(FramePoint point, object key) => _hooks[point].Exists(h => Equals(h.Key, key));

    /// <summary>Registers <paramref name="callback"/>; returns false, changing nothing, when the key already has one at this point.</summary>
    public bool Register(FramePoint point, object key, Action callback)
    {
        if (IsRegistered(point, key))
        {
            return false;
        }
        _hooks[point].Add((key, callback));
        return true;
    }

    public bool Unregister(FramePoint point, object key) => _hooks[point].RemoveAll(h => Equals(h.Key, key)) > 0;

    internal void Run(FramePoint point)
    {
        var hooks = _hooks[point];
        if (hooks.Count == 0)
        {
            return;
        }
        _scratch.Clear();
        foreach (var hook in hooks)
        {
            _scratch.Add(hook.Callback);
        }
        foreach (var callback in _scratch)
        {
            try
            {
                callback();
            }
            catch (Exception error)
            {
                _log.Error($"{point} hook failed: {error}");
            }
        }
        _scratch.Clear();
    }
}
