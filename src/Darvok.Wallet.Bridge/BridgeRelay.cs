using Darvok.Wallet.Protocol;
using Microsoft.Extensions.Logging;

namespace Darvok.Wallet.Bridge;

/// <summary>
/// The bridge's routing, apart from sockets: who listens to which topic and what waits for whom.
/// One lock covers both, so a message is either forwarded to a subscriber or cached for it, never
/// lost between the two, and each subscriber's frames are queued in the order they were decided.
/// </summary>
internal sealed class BridgeRelay
{
    private readonly object _gate = new();
    private readonly Dictionary<string, HashSet<IBridgeSubscriber>> _subscribers = new(StringComparer.Ordinal);
    private readonly TopicCache _cache;
    private readonly TimeProvider _time;
    private readonly TimeSpan _sweepInterval;
    private readonly ILogger _logger;
    private DateTimeOffset _nextSweep;

    public BridgeRelay(BridgeOptions options, TimeProvider time, ILogger logger)
    {
        _cache = new TopicCache(options.MaxMessagesPerTopic, options.CacheMaxAge, time);
        _time = time;
        _sweepInterval = options.CacheMaxAge < TimeSpan.FromMinutes(1) ? options.CacheMaxAge : TimeSpan.FromMinutes(1);
        _logger = logger;
        _nextSweep = time.GetUtcNow() + _sweepInterval;
    }

    internal int CachedTopicCount
    {
        get { lock (_gate) { return _cache.TopicCount; } }
    }

    public void Handle(IBridgeSubscriber sender, SocketFrame frame, string frameText)
    {
        switch (frame.Type)
        {
            case SocketFrame.Subscribe:
                Subscribe(sender, frame.Topic);
                break;
            case SocketFrame.Publish:
                Publish(sender, frame.Topic, frameText);
                break;
            default:
                // "ack" and anything newer: nothing for the bridge to do.
                break;
        }
    }

    public void Subscribe(IBridgeSubscriber subscriber, string topic)
    {
        lock (_gate)
        {
            if (!_subscribers.TryGetValue(topic, out HashSet<IBridgeSubscriber>? set))
            {
                set = [];
                _subscribers.Add(topic, set);
            }

            set.Add(subscriber);
            foreach (string cached in _cache.Take(topic))
            {
                subscriber.TryEnqueue(cached);
            }
        }
    }

    public void Publish(IBridgeSubscriber sender, string topic, string frameText)
    {
        lock (_gate)
        {
            SweepWhenDue();
            int delivered = 0;
            if (_subscribers.TryGetValue(topic, out HashSet<IBridgeSubscriber>? set))
            {
                foreach (IBridgeSubscriber subscriber in set)
                {
                    if (!ReferenceEquals(subscriber, sender) && subscriber.TryEnqueue(frameText))
                    {
                        delivered++;
                    }
                }
            }

            if (delivered == 0)
            {
                _cache.Add(topic, frameText);
                _logger.LogDebug("Cached a message for {Topic}", topic);
            }
        }
    }

    public void Remove(IBridgeSubscriber subscriber)
    {
        lock (_gate)
        {
            foreach ((string topic, HashSet<IBridgeSubscriber> set) in _subscribers.ToList())
            {
                if (set.Remove(subscriber) && set.Count == 0)
                {
                    _subscribers.Remove(topic);
                }
            }
        }
    }

    // Expired messages of abandoned topics are swept as traffic goes by, so no timer is needed and a
    // bridge embedded in another host behaves the same as one started on its own.
    private void SweepWhenDue()
    {
        DateTimeOffset now = _time.GetUtcNow();
        if (now < _nextSweep)
        {
            return;
        }

        _cache.RemoveExpired();
        _nextSweep = now + _sweepInterval;
    }

    public int SubscriberCount(string topic)
    {
        lock (_gate)
        {
            return _subscribers.TryGetValue(topic, out HashSet<IBridgeSubscriber>? set) ? set.Count : 0;
        }
    }
}
