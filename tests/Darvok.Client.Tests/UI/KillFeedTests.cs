/*
 * Plays an offline match until a bot kills the local robot, then compares the HUD with the
 * simulation. An event subscription records the killer, and stepping stops on that condition, so
 * the feed line, the death count and the predicted frame are all read before another frame runs.
 * The second half steps on through the slide animation and checks where the two newest feed lines
 * come to rest.
 */
using Darvok.Client.Session;
using Darvok.Client.Tests.Session;
using Darvok.Client.Tests.Support;
using Darvok.Client.UI.Framework;
using Darvok.Client.UI.Hud;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;

namespace Darvok.Client.Tests.UI;

[Collection(ClientCollection.NAME)]
public class KillFeedTests
{
    /// <summary>
    /// The local robot stands still among bots until one kills it. In the frame the feed names it, the standing
    /// counts the death, and both name the slots the simulation names.
    /// </summary>
    [Fact]
    public void When_the_local_robot_is_killed_the_feed_and_the_standing_agree_in_the_same_frame()
    {
        using var client = new ClientHarness(firstScene: Darvok.Client.Content.SceneNames.MENU);
        var gameplay = OfflineMatchTests.StartMatch(client, new OfflineMatchOptions { Bots = 15, MatchSeconds = 90, CountdownSeconds = 1 });
        var hud = ((GameplayUI)gameplay.Context.UI!).Get<UIGameplayView>()!;
        var localDeath = (Killer: EntityHandle.None, Seen: false);
        var sink = new object();
        gameplay.Runner!.Events.Subscribe<EventOnRobotDeath>(sink, (in EventOnRobotDeath ev, EventDelivery _) =>
        {
            // Self-inflicted deaths are passed over, because the test needs a feed line with two
            // different names.
            if (ev.Robot == gameplay.Entities.LocalPlayerRef && ev.Killer != ev.Robot)
            {
                localDeath = (ev.Killer, true);
            }
        });
        // At 60 frames per second the limit is 85 s, which ends the wait before the 90 s match is
        // over.
        client.StepUntil(() => localDeath.Seen, 60 * 85);

        var frame = gameplay.PredictedFrame!;
        Assert.True(frame.TryGet<MyPlayer>(gameplay.Entities.LocalPlayerRef, out var local));
        Assert.Equal(0, local.PlayerRef.Index);
        Assert.True(frame.TryGet<MyPlayer>(localDeath.Killer, out var killer));
        var you = gameplay.Info!.RuntimePlayer!.Nickname;
        var killerName = frame.GetPlayerData(killer.PlayerRef)!.Nickname;
        // Bot names count from one while slots count from zero, so the bot in slot 3 is Bot 4. The
        // local player holds slot 0.
        Assert.Equal($"Bot {killer.PlayerRef.Index + 1}", killerName);
        var line = hud.KillFeed!.Entries[0].Text;
        // The closing bracket and the end tag around the name force a full match, so Bot 1 cannot
        // pass for Bot 12.
        Assert.Contains($">{killerName}</color> killed", line);
        Assert.EndsWith($">{you}</color>", line);
        // The count may be above one, since deaths the handler passed over can come before this
        // one.
        Assert.True(local.Statistics.Deaths >= 1);
        Assert.Equal(local.Statistics.Deaths.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.DeadText!.Text);
        Assert.True(frame.TryGet<Status>(gameplay.Entities.LocalPlayerRef, out var status) && status.IsDead);

        // The new line slides in from the right and the one below glides down from the row above, then both rest in place.
        var newest = hud.KillFeed.Entries[0].RectTransform;
        var below = hud.KillFeed.Entries[1].RectTransform;
        // A line's position is its resting place plus the current slide offset, so subtracting the
        // offset gives the target before the animation has finished.
        var rest = (Newest: newest.AnchoredPosition - hud.KillFeed.SlideOffset(0), Below: below.AnchoredPosition - hud.KillFeed.SlideOffset(1));
        client.Step();
        Assert.True(newest.AnchoredPosition.X > rest.Newest.X + 10, $"The new line is at {newest.AnchoredPosition}, already at rest.");
        Assert.True(below.AnchoredPosition.Y > rest.Below.Y + 1, $"The older line is at {below.AnchoredPosition}, already at rest.");
        // Runs the whole slide and two frames more, which covers the fraction of a frame lost in
        // the cast.
        client.Step((int)(KillzoneHud.SLIDE_SECONDS * 60) + 2);
        Assert.Equal(rest.Newest, newest.AnchoredPosition);
        Assert.Equal(rest.Below, below.AnchoredPosition);
        // Rows are 40 units apart, and the negative Y puts the older line below the newer one.
        Assert.Equal(new System.Numerics.Vector2(0, -40), rest.Below - rest.Newest);
    }
}
