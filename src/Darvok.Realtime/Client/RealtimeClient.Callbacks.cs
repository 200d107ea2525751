using Darvok.Realtime.Client.Callbacks;
using Microsoft.Extensions.Logging;

namespace Darvok.Realtime.Client;

/// <summary>Callback targets: an object is registered once and receives every callback interface it implements.</summary>
public partial class RealtimeClient
{
    private readonly List<object> _targets = [];

    /// <summary>Registers <paramref name="target"/> for the callback interfaces it implements.</summary>
    public void AddCallbackTarget(object target)
    {
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
    }

    public void RemoveCallbackTarget(object target) => _targets.Remove(target);

    /// <summary>Calls every target of type <typeparamref name="T"/>; one that throws is logged and the others still run.</summary>
    private void Notify<T>(Action<T> call)
        where T : class
    {
        // Targets may add or remove themselves while being called.
        foreach (var target in _targets.ToArray())
        {
            if (target is T typed)
            {
                try
                {
                    call(typed);
                }
                catch (Exception exception)
                {
                    _logger.LogError(exception, "A {Callback} target failed", typeof(T).Name);
                }
            }
        }
    }
}
