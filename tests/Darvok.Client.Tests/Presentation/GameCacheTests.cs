/*
 * Tests the object pool `GameCache`, which hands out copies of a template object and takes them
 * back. `Start` gives each test a running client, an initialized and activated cache and an
 * inactive template named "Spark"; the test then borrows with `Get`, gives back with `Return` or
 * `ReturnDeferred`, and checks `CachedCount`, `BorrowedCount` and the state of the instance.
 * Stepping the client comes before the cache is built, and the caller disposes the client.
 */
using System.Numerics;
using Darvok.Client.Core;
using Darvok.Client.Presentation.Views;
using Darvok.Client.Tests.Support;

namespace Darvok.Client.Tests.Presentation;

[Collection(ClientCollection.NAME)]
public class GameCacheTests
{
    /// <summary>
    /// The least game the cache can be initialized with: it adds the cache as a service and nothing
    /// else.
    /// </summary>
    private sealed class Root : Game
    {
        public required GameCache Cache { get; init; }

        protected override void AddServices(List<GameService> services) => services.Add(Cache);
    }

    private static (ClientHarness Client, GameCache Cache, Runtime.Scenes.SceneObject Template) Start()
    {
        var client = new ClientHarness();
        client.Step();
        var scene = client.Engine.Scenes.ActiveScene;
        var template = scene.CreateObject("Spark");
        template.SetActive(false);
        var cache = scene.CreateObject("Cache").AddComponent<GameCache>();
        // `Initialize` comes before `Activate`, and a test may borrow only after both.
        cache.Initialize(new Root { Cache = cache }, new GameContext());
        cache.Activate();
        return (client, cache, template);
    }

    [Fact]
    public void Two_gets_from_one_free_instance_give_two_instances_and_the_cache_grows_by_one()
    {
        var (client, cache, template) = Start();
        using var _ = client;
        // One free instance is prepared, so the first `Get` takes it and the second has to create
        // another.
        cache.Prepare(template, 1);
        var first = cache.Get(template)!;
        var second = cache.Get(template)!;
        Assert.NotSame(first, second);
        Assert.Equal(2, cache.CachedCount);
        Assert.Equal(2, cache.BorrowedCount);
        Assert.True(first.ActiveSelf);
        cache.Return(first);
        Assert.False(first.ActiveSelf);
        // The returned instance is handed out again, so the total stays at 2 instead of growing to
        // 3.
        Assert.Same(first, cache.Get(template));
        Assert.Equal(2, cache.CachedCount);
    }

    [Fact]
    public void Returned_without_deactivating_an_instance_stays_active_detached_with_its_local_values()
    {
        var (client, cache, template) = Start();
        using var _ = client;
        var parent = client.Engine.Scenes.ActiveScene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var instance = cache.Get(template, parent.Transform, activate: true, createIfEmpty: true)!;
        instance.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Under a parent at x = 10 the instance stood at (11, 2, 3) in the world. Detaching keeps
        // the local values, not the world place, so it ends at (1, 2, 3).
        cache.Return(instance, deactivate: false);
        Assert.True(instance.ActiveSelf);
        Assert.Null(instance.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), instance.Transform.Position);
    }

    [Fact]
    public void A_deferred_return_with_no_delay_comes_back_on_the_next_tick_and_reuses_its_record()
    {
        var (client, cache, template) = Start();
        using var _ = client;
        var instance = cache.Get(template)!;
        cache.ReturnDeferred(instance, 0);
        // Even with no delay the instance still counts as borrowed until `Tick` carries out the
        // return, which the test calls itself after a step.
        Assert.Equal(1, cache.BorrowedCount);
        client.Step();
        cache.Tick();
        Assert.Equal(0, cache.BorrowedCount);
        Assert.False(instance.ActiveSelf);
    }

    [Fact]
    public void An_empty_pool_without_creating_warns_and_gives_none_and_a_foreign_return_fails()
    {
        var (client, cache, template) = Start();
        using var _ = client;
        Assert.Null(cache.Get(template, activate: true, createIfEmpty: false));
        Assert.Contains(client.Messages(Runtime.Logging.LogSeverity.Warning), m => m.Contains("'Spark'"));
        // The template was never handed out by `Get`, so the cache must refuse it.
        Assert.Throws<InvalidOperationException>(() => cache.Return(template));
    }

    [Fact]
    public void Taken_down_with_an_instance_still_out_it_says_so_and_destroys_everything()
    {
        var (client, cache, template) = Start();
        using var _ = client;
        var instance = cache.Get(template)!;
        // The instance is still borrowed on purpose: the cache must log it by name and destroy it
        // all the same.
        cache.Deinitialize();
        Assert.Contains(client.Messages(Runtime.Logging.LogSeverity.Error), m => m == "Object Spark from cache was not returned");
        Assert.False(instance.IsAlive);
    }
}
