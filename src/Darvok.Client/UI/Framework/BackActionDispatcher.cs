namespace Darvok.Client.UI.Framework;

/// <summary>Hands a back press to the handlers in descending priority (equal priorities in the order given) until one consumes it.</summary>
public sealed class BackActionDispatcher
{
    private readonly List<IBackHandler> _handlers = new(32);

    public IReadOnlyList<IBackHandler> Handlers => _handlers;

    /// <summary>Takes every view of <paramref name="root"/> and the root itself as the handlers.</summary>
    public void Collect(GameUI root)
    {
        _handlers.Clear();
        var views = new List<UIView>();
        root.GetAll(views);
        _handlers.AddRange(views);
        _handlers.Add(root);
        // Insertion sort keeps equal priorities in their order and allocates nothing.
        for (var i = 1; i < _handlers.Count; i++)
        {
            var handler = _handlers[i];
            var j = i - 1;
            while (j >= 0 && _handlers[j].Priority < handler.Priority)
            {
                _handlers[j + 1] = _handlers[j];
                j--;
            }
            _handlers[j + 1] = handler;
        }
    }

    public void Clear() => _handlers.Clear();

    /// <summary>True when a handler consumed the press.</summary>
    public bool Dispatch()
    {
        for (var i = 0; i < _handlers.Count; i++)
        {
            var handler = _handlers[i];
            if (handler.IsActive && handler.OnBackAction())
            {
                return true;
            }
        }
        return false;
    }
}
