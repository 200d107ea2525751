namespace Darvok.Wallet.Bridge;

/// <summary>
/// Messages published to a topic nobody else listens to, kept in arrival order until a subscriber takes
/// them, a cap pushes the oldest out, or they grow older than the maximum age. Not thread-safe: the
/// relay calls it under its own lock.
/// </summary>
internal sealed class TopicCache
{
    private readonly Dictionary<string, Queue<(DateTimeOffset At, string Frame)>> _topics = new(StringComparer.Ordinal);
    private readonly int _maxPerTopic;
    private readonly TimeSpan _maxAge;
    private readonly TimeProvider _time;

    public TopicCache(int maxPerTopic, TimeSpan maxAge, TimeProvider time)
    {
        _maxPerTopic = Math.Max(1, maxPerTopic);
        _maxAge = maxAge;
        _time = time;
    }

    public int TopicCount => _topics.Count;

    public void Add(string topic, string frame)
    {
        if (!_topics.TryGetValue(topic, out Queue<(DateTimeOffset, string)>? queue))
        {
            queue = new Queue<(DateTimeOffset, string)>();
            _topics.Add(topic, queue);
        }

        queue.Enqueue((_time.GetUtcNow(), frame));
        while (queue.Count > _maxPerTopic)
        {
            queue.Dequeue();
        }
    }

    /// <summary>Removes and returns the topic's messages that are still fresh, oldest first.</summary>
    public IReadOnlyList<string> Take(string topic)
    {
        if (!_topics.Remove(topic, out Queue<(DateTimeOffset At, string Frame)>? queue))
        {
            return [];
        }

        DateTimeOffset oldest = _time.GetUtcNow() - _maxAge;
        return queue.Where(entry => entry.At >= oldest).Select(entry => entry.Frame).ToList();
    }

    /// <summary>Drops every message older than the maximum age, so abandoned topics do not pile up.</summary>
    public void RemoveExpired()
    {
        DateTimeOffset oldest = _time.GetUtcNow() - _maxAge;
        foreach ((string topic, Queue<(DateTimeOffset At, string Frame)> queue) in _topics.ToList())
        {
            while (queue.Count > 0 && queue.Peek().At < oldest)
            {
                queue.Dequeue();
            }

            if (queue.Count == 0)
            {
                _topics.Remove(topic);
            }
        }
    }
}
