using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;

namespace Darvok.Client.Session;

/// <summary>Remembers the runner an owner listens to while a game is set, so all of the owner's handlers go at once.</summary>
public struct RunnerSubscription
{
    private SessionRunner? _runner;

    /// <summary>The events of <paramref name="game"/> when it is a running session, for subscribing; none otherwise.</summary>
    public EventDispatcher? Bind(object? game)
    {
        _runner = game as SessionRunner;
        return _runner?.Events;
    }

    /// <summary>Drops every handler of <paramref name="owner"/> on the remembered runner.</summary>
    public void Clear(object owner)
    {
        _runner?.Events.UnsubscribeAll(owner);
        _runner = null;
    }
}
