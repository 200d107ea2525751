/*
 * Checks that peers joined by simulated links all arrive at the same verified state and hear the
 * right events. Each test runs a NetworkMatch for some simulated seconds and then compares what
 * the peers recorded with the relay's list of confirmed input, or with an offline replay of it.
 * The peers stop at different verified ticks, so comparisons are limited to the ticks that a peer,
 * or all of them, have verified. Several assertions only make sure that the run really contained
 * mispredictions or enough ticks to be worth checking.
 */
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports.Simulated;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session;

public class SessionNetworkTests
{
    /// <summary>
    /// The columns are peers, latency, jitter, loss per thousand, seed and prediction window. The
    /// longest window, 40, goes with the row that has 150 ms latency and no jitter.
    /// </summary>
    [Theory]
    [InlineData(2, 150, 40, 50, 11, 10)]
    [InlineData(3, 100, 50, 50, 12, 10)]
    [InlineData(5, 60, 30, 50, 13, 10)]
    [InlineData(8, 150, 50, 50, 14, 20)]
    [InlineData(8, 20, 10, 0, 15, 10)]
    [InlineData(4, 150, 0, 50, 16, 40)]
    public void Every_peer_verifies_the_same_frames_as_an_offline_run_of_the_confirmed_input(
        int peers, int latencyMs, int jitterMs, int lossPerThousand, int seed, int window)
    {
        var match = new NetworkMatch(peers, new SimulatedLinkSettings
        {
            Latency = TimeSpan.FromMilliseconds(latencyMs),
            Jitter = TimeSpan.FromMilliseconds(jitterMs),
            LossPerThousand = lossPerThousand,
        }, seed, window);
        match.Run(TimeSpan.FromSeconds(6));

        // ToDictionary throws on a repeated key, so a tick whose checksum was recorded twice fails
        // here already.
        var byPeer = match.Peers.Select(p => p.Game.Checksums.ToDictionary(c => c.Tick, c => c.Checksum)).ToArray();
        foreach (var (peer, checksums) in match.Peers.Zip(byPeer))
        {
            int verified = peer.Runner.VerifiedFrame.Number;
            // Six seconds are about 360 ticks at 60 a second. The bound keeps the comparisons
            // below from passing on a run that hardly advanced.
            Assert.True(verified > 200, $"peer verified only {verified} ticks");
            // One checksum per verified tick, each tick once.
            Assert.Equal(Enumerable.Range(1, verified), peer.Game.Checksums.Select(c => c.Tick));
            Assert.Empty(peer.Log.Entries);
            Assert.Empty(peer.Mismatches);
        }
        int common = match.Peers.Min(p => p.Runner.VerifiedFrame.Number);
        // The replay goes to the furthest peer, since the last comparison looks up the ticks of
        // each peer, also those beyond the common one.
        var offline = match.Replay(match.Peers.Max(p => p.Runner.VerifiedFrame.Number));
        for (int tick = 1; tick <= common; tick++)
        {
            Assert.All(byPeer, checksums => Assert.Equal(byPeer[0][tick], checksums[tick]));
        }
        Assert.All(byPeer, checksums => Assert.All(checksums, c => Assert.Equal(offline[c.Key], c.Value)));
        Assert.Empty(match.Network.Mismatches);
        // Only the row with 20 ms latency and no loss is exempt; its delays may be too short for a
        // wrong prediction.
        if (lossPerThousand > 0 || latencyMs > 50)
        {
            Assert.True(match.Peers.Sum(p => p.Runner.Rollbacks) > 0, "the run never mispredicted");
        }
    }

    [Theory]
    [InlineData(3, 150, 50, 50, 21)]
    [InlineData(6, 80, 40, 50, 22)]
    public void Over_the_network_predictions_are_delivered_once_cancelled_when_wrong_and_verified_events_match_the_confirmed_input(
        int peers, int latencyMs, int jitterMs, int lossPerThousand, int seed)
    {
        var match = new NetworkMatch(peers, new SimulatedLinkSettings
        {
            Latency = TimeSpan.FromMilliseconds(latencyMs),
            Jitter = TimeSpan.FromMilliseconds(jitterMs),
            LossPerThousand = lossPerThousand,
        }, seed);
        match.Run(TimeSpan.FromSeconds(5));

        // The relay's confirmed records serve as the reference, so the expected events do not
        // depend on any peer's own simulation.
        var confirmed = match.Network.Confirmed.ToDictionary(c => c.Tick);
        foreach (var peer in match.Peers)
        {
            int verified = peer.Runner.VerifiedFrame.Number;
            // The truth: in each verified tick, the slots whose confirmed record holds the button.
            var truth = Enumerable.Range(1, verified)
                .SelectMany(t => Enumerable.Range(0, peers).Where(s => TestInput.Read(confirmed[t].Inputs[s].Input).IsDown).Select(s => (t, s)))
                .ToHashSet();
            // Both sides are sorted because the order of delivery within a tick is not what is
            // tested. The set holds each press once, so a doubled event would make the lists
            // differ.
            Assert.Equal(truth.OrderBy(x => x), peer.VerifiedButtonEvents.OrderBy(x => x));
            Assert.Equal(peer.VerifiedButtonEvents.Count, peer.VerifiedButtonEvents.Distinct().Count());

            var predicted = peer.ButtonEvents.Where(e => e.Kind == EventDeliveryKind.Predicted).Select(e => (e.Tick, e.Slot)).ToList();
            // Rollbacks simulate ticks repeatedly, yet a tick and slot may be announced as
            // predicted only once.
            Assert.Equal(predicted.Count, predicted.Distinct().Count());
            var cancelled = peer.ButtonEvents.Where(e => e.Kind == EventDeliveryKind.Cancelled).Select(e => (e.Tick, e.Slot)).ToHashSet();
            var verifiedNew = peer.ButtonEvents.Where(e => e.Kind == EventDeliveryKind.Verified).Select(e => (e.Tick, e.Slot)).ToHashSet();
            // These checks keep the kinds apart: a cancellation needs an earlier prediction and
            // must not concern a real press, and Verified is only for presses that were not
            // predicted. This listener hears nothing when a prediction holds, hence no Confirmed.
            Assert.Subset(predicted.ToHashSet(), cancelled);
            Assert.Empty(cancelled.Intersect(truth));
            Assert.Empty(verifiedNew.Intersect(predicted));
            Assert.DoesNotContain(peer.ButtonEvents, e => e.Kind == EventDeliveryKind.Confirmed);
            // What a listener of predictions ends up believing, for the verified ticks, is the truth.
            var believed = predicted.Where(p => p.Tick <= verified && !cancelled.Contains(p)).Concat(verifiedNew).ToHashSet();
            Assert.Equal(truth.OrderBy(x => x), believed.OrderBy(x => x));

            // Each robot is announced exactly once, by a verified-only event.
            Assert.Equal(Enumerable.Range(0, peers), peer.Spawns.Select(s => s.Slot).OrderBy(s => s));
            Assert.Equal(Enumerable.Range(1, peers), peer.Spawns.Select(s => s.Actor).OrderBy(a => a));
        }
        // Without at least one cancellation in the match, the checks on cancelled events would
        // pass on empty sets.
        Assert.True(match.Peers.Sum(p => p.ButtonEvents.Count(e => e.Kind == EventDeliveryKind.Cancelled)) > 0, "no prediction was ever wrong");
    }

    [Fact]
    public void A_peer_with_a_different_state_is_reported_to_every_peer_at_the_tick_of_the_first_checksum()
    {
        var match = new NetworkMatch(3, new SimulatedLinkSettings { Latency = TimeSpan.FromMilliseconds(30) }, 31,
            saltOf: peer => peer == 2 ? 1UL : 0UL);
        match.Run(TimeSpan.FromSeconds(1));
        Assert.Equal(1, match.Network.Mismatches[0]);
        // Reports may overtake each other on the way; each arrives once.
        Assert.All(match.Peers, p =>
        {
            Assert.Equal(1, p.Mismatches.Min());
            Assert.Equal(p.Mismatches.Count, p.Mismatches.Distinct().Count());
            // Subset, not equality: when the run stops, reports may still be on their way to a
            // peer.
            Assert.Subset(match.Network.Mismatches.ToHashSet(), p.Mismatches.ToHashSet());
        });
    }

    [Fact]
    public void When_a_peer_leaves_its_slot_is_marked_not_present_and_the_others_stay_in_step()
    {
        // Peer 0 gets a slower and lossy link of its own, so the leave is also tested with one
        // peer lagging behind the rest.
        var match = new NetworkMatch(4, new SimulatedLinkSettings { Latency = TimeSpan.FromMilliseconds(40), Jitter = TimeSpan.FromMilliseconds(20) }, 41,
            linkOf: peer => peer == 0 ? new SimulatedLinkSettings { Latency = TimeSpan.FromMilliseconds(150), LossPerThousand = 50 } : null);
        int leftAt = -1;
        match.Run(TimeSpan.FromSeconds(4), frame =>
        {
            if (frame == 100)
            {
                match.Peers[3].Runner.Shutdown();
                // The newest tick the relay has confirmed at the moment of the shutdown; the later
                // checks count from it.
                leftAt = match.Network.Confirmed[^1].Tick;
            }
        });
        var stayed = match.Peers.Take(3).ToArray();
        // More than 60 further ticks, a second of play, must be verified, so the empty slot does
        // not hold the others up.
        Assert.All(stayed, p => Assert.True(p.Runner.VerifiedFrame.Number > leftAt + 60));
        Assert.All(stayed, p => Assert.False(((TestFrame)p.Runner.VerifiedFrame).Input(3).Present));
        // Slot 2 is the counter-check: the leave must mark only the slot that left.
        Assert.All(stayed, p => Assert.True(((TestFrame)p.Runner.VerifiedFrame).Input(2).Present));
        int common = stayed.Min(p => p.Runner.VerifiedFrame.Number);
        var checksums = stayed.Select(p => p.Game.Checksums.ToDictionary(c => c.Tick, c => c.Checksum)).ToArray();
        var offline = match.Replay(common);
        for (int tick = 1; tick <= common; tick++)
        {
            Assert.All(checksums, c => Assert.Equal(offline[tick], c[tick]));
        }
        // The tick directly after the leave is not checked. From the next one on, the flag must be
        // set in each record of slot 3; the mask ignores whatever other flags are there.
        var after = match.Network.Confirmed.Where(c => c.Tick > leftAt + 1).ToArray();
        Assert.All(after, c => Assert.Equal(InputFlags.PlayerNotPresent, c.Inputs[3].Flags & InputFlags.PlayerNotPresent));
    }
}
