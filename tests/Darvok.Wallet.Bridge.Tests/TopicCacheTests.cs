/*
 * Pins how TopicCache keeps messages per topic until someone takes them. The tests build a cache
 * with a cap and an age limit, add messages, move the shared manual clock forward instead of
 * sleeping, and check what Take still delivers.
 */
using Darvok.Wallet.Bridge;
using Darvok.Wallet.Tests.Support;

namespace Darvok.Wallet.Bridge.Tests;

public class TopicCacheTests
{
    private readonly ManualTime _time = new();

    [Fact]
    public void Take_returns_messages_in_arrival_order_once()
    {
        var cache = new TopicCache(10, TimeSpan.FromMinutes(5), _time);
        cache.Add("t", "1");
        cache.Add("t", "2");
        cache.Add("other", "x");
        cache.Add("t", "3");

        Assert.Equal(["1", "2", "3"], cache.Take("t"));
        Assert.Empty(cache.Take("t"));
        Assert.Equal(["x"], cache.Take("other"));
    }

    [Fact]
    public void Messages_older_than_the_maximum_age_are_not_delivered()
    {
        var cache = new TopicCache(10, TimeSpan.FromMinutes(5), _time);
        cache.Add("t", "old");
        _time.Advance(TimeSpan.FromMinutes(4));
        cache.Add("t", "fresh");
        _time.Advance(TimeSpan.FromMinutes(2));

        // At this point "old" has waited 4 + 2 = 6 minutes, past the limit of 5, while "fresh" has
        // waited 2.
        Assert.Equal(["fresh"], cache.Take("t"));
    }

    [Fact]
    public void RemoveExpired_forgets_abandoned_topics()
    {
        var cache = new TopicCache(10, TimeSpan.FromMinutes(5), _time);
        cache.Add("gone", "a");
        _time.Advance(TimeSpan.FromMinutes(3));
        cache.Add("kept", "b");
        _time.Advance(TimeSpan.FromMinutes(3));

        cache.RemoveExpired();

        // "gone" is 6 minutes old and "kept" is 3, so one topic stays counted, although nobody
        // ever took from the other.
        Assert.Equal(1, cache.TopicCount);
        Assert.Equal(["b"], cache.Take("kept"));
    }

    [Fact]
    public void The_cap_per_topic_pushes_out_the_oldest()
    {
        var cache = new TopicCache(2, TimeSpan.FromMinutes(5), _time);
        cache.Add("t", "1");
        cache.Add("t", "2");
        cache.Add("t", "3");

        Assert.Equal(["2", "3"], cache.Take("t"));
    }
}
