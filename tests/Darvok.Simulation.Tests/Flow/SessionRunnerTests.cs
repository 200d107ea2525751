/*
 * Runs whole offline matches through the session runner instead of ticking the fixture by hand,
 * and checks that equal seeds and inputs give equal checksums after each update. Start builds a
 * two-player match, wires scripted input and an emote listener, then sends both players' data. The
 * test drives two such runners in lockstep and inspects the first one's verified frame at the end.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Physics;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Events;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Flow;

public class SessionRunnerTests
{
    /// <summary>
    /// A tenth of a second, 1,000,000 time span ticks, is passed to each Update.
    /// </summary>
    private static readonly TimeSpan OneTick = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 10);

    private static (SessionRunner Runner, List<int> Emotes) Start(int seed)
    {
        var match = new MatchFixture(new MatchOptions { PlayerCount = 2, Seed = seed, WaitingTime = Deterministic.Math.Fixed64.Zero });
        var runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = new FixtureSessionGame(match),
            Transport = new OfflineTransport(),
            Mode = SessionMode.Offline,
            PlayerCount = 2,
            LocalPlayers = [new PlayerSlot(0), new PlayerSlot(1)],
            InputProvider = (slot, tick, input) =>
            {
                input[0] = 1;
                // The value depends on tick and slot alone, so both runs see the same input. It
                // stays within 1 to 180 and changes every seven ticks: at tick 14 slot 0 gives 3
                // and slot 1 gives 48.
                input[1] = (byte)(1 + (tick / 7 + slot.Index * 45) % 180);
                input[2] = 0;
                input[3] = (byte)(tick % 3 == 0 ? 1 : 0);
                return 4;
            },
        });
        var emotes = new List<int>();
        runner.Events.Subscribe<EventOnRobotEmoji>(emotes, (in EventOnRobotEmoji e, Deterministic.Events.EventDelivery _) => emotes.Add(e.index), onlyVerified: true);
        runner.SendPlayerData(0, RuntimePlayer.ToByteArray(MatchFixture.Player(0)));
        runner.SendPlayerData(1, RuntimePlayer.ToByteArray(MatchFixture.Player(1)));
        return (runner, emotes);
    }

    [Fact]
    public void An_offline_match_runs_through_the_runner_and_two_runs_agree()
    {
        var (first, emotes) = Start(seed: 4);
        var (second, _) = Start(seed: 4);
        for (int i = 0; i < 60; i++)
        {
            // Both runners get the command before the same update; sending it to one alone would
            // make the simulations differ.
            if (i == 30)
            {
                first.SendCommand(1, new EmojiTrollCommand());
                second.SendCommand(1, new EmojiTrollCommand());
            }
            first.Update(OneTick);
            second.Update(OneTick);
            Assert.Equal(first.VerifiedFrame.CalculateChecksum(), second.VerifiedFrame.CalculateChecksum());
        }

        var frame = (Frame)first.VerifiedFrame;
        Assert.Equal(EGameplayState.InProgress, frame.GetSingleton<Gameplay>().State);
        Assert.Equal(2, frame.ComponentCount<MyPlayer>());
        // This list belongs to the first runner, as the second one's is discarded, so one command
        // must give one entry.
        Assert.Equal(new[] { 2 }, emotes);
        foreach (var item in frame.Iterate<MyPlayer>())
        {
            Assert.Equal(100, frame.GetPlayerData(item.Component.PlayerRef)!.hp);
            Assert.NotEqual(MatchFixture.StartPosition(item.Component.StartPosition), frame.Get<Transform3D>(item.Entity).Position);
            Assert.True(item.Component.IsConnected(frame));
        }
    }
}
