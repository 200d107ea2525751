using Darvok.Client.Presentation.Views;
using Darvok.Client.Session;
using Darvok.Client.Tests.Session;
using Darvok.Client.Tests.Support;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.Tests.Presentation;

[Collection(ClientCollection.NAME)]
public class BulletTrailTests
{
    /// <summary>A bullet that ends leaves its trail in the batch, run on to its impact, which fades it out in its own time, then lets it go.</summary>
    [Fact]
    public void Trails_of_ended_bullets_stay_to_fade_and_are_gone_after_the_fade()
    {
        using var client = new ClientHarness(firstScene: Darvok.Client.Content.SceneNames.MENU);
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 11, MatchSeconds = 8, CountdownSeconds = 1 });
        var batch = client.Engine.FindObjectOfType<BulletBatch>()!;
        var ended = 0;
        var destroyed = 0;
        var sink = new object();
        gameplay.Runner!.Events.Subscribe<EventOnBulletDestroyed>(sink, (in EventOnBulletDestroyed _, Darvok.Deterministic.Events.EventDelivery _) => destroyed++);
        var fadingSeen = 0;
        var before = 0;
        client.StepUntil(() =>
        {
            var now = batch.Count;
            ended += Math.Max(0, before - now);
            before = now;
            fadingSeen = Math.Max(fadingSeen, batch.FadingCount);
            // A trail is let go once faded, never kept longer.
            Assert.InRange(batch.OldestFadingAge, 0, BulletBatch.TRAIL_FADE_SECONDS);
            return gameplay.State == EGameplayState.Finished;
        }, 60 * 12);
        Assert.True(ended > 0, "No bullet ended.");
        Assert.True(fadingSeen > 0, "No ended bullet left its trail.");
        // The views of ended bullets learnt where the simulation ended them, so their trails run on to the impact
        // (a bullet born and ended within one frame never had a view).
        Assert.InRange(batch.ImpactsMatched, destroyed * 8 / 10, destroyed);
    }
}
