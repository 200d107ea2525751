/*
 * Checks how a SessionRunner turns elapsed time into ticks, and how that clock meets its limits:
 * the ticks allowed per update, the prediction window and unconfirmed input. Offline sessions
 * verify ticks as they are reached, while ManualTransport lets a test withhold confirmations and
 * release them later. Updates of zero time are used throughout to let the runner work off owed
 * ticks or read the transport without adding time. The remaining tests cover input scheduling,
 * start and shutdown, updates from inside an update, and rejected start parameters.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Transports;
using Darvok.Deterministic.Tests.Session.Fixtures;
using Darvok.Deterministic.Tests.Session.Game;

namespace Darvok.Deterministic.Tests.Session;

public class SessionClockTests
{
    [Theory]
    [InlineData(1, 60, 1)]        // 60 frames of 1/60 s
    [InlineData(4, 240, 1)]       // a 240 Hz display: four frames per tick
    [InlineData(1, 30, 2)]        // a 30 Hz display: two ticks per frame
    public void Real_time_advances_the_clock_at_the_tick_rate_without_drift(int framesPerTickDivisor, int frames, int ticksPerFrame)
    {
        var runner = Sessions.Start(new OfflineTransport(), mode: SessionMode.Offline, playerCount: 1);
        // Integer division cuts the frame short. At 60 Hz it is 166,666 time units, so 60 frames
        // come to 9,999,960 of the 10,000,000 in a second and the last tick may still be pending.
        var frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond * ticksPerFrame / 60 / framesPerTickDivisor);
        for (int i = 0; i < frames; i++)
        {
            runner.Update(frame);
        }
        // One second of frames is 60 ticks, give or take the last frame's rounding.
        Assert.InRange(runner.PredictedFrame.Number, 59, 60);
        runner.Update(frame);
        // One more frame more than covers the lost fraction. A clock that rounded each frame
        // separately could fall further behind.
        Assert.True(runner.PredictedFrame.Number >= 60);
    }

    [Fact]
    public void Offline_every_tick_is_verified_as_soon_as_the_clock_reaches_it()
    {
        var runner = Sessions.Start(new OfflineTransport(), mode: SessionMode.Offline, playerCount: 1, inputDelay: 2);
        for (int tick = 1; tick <= 20; tick++)
        {
            runner.Update(Sessions.OneTick);
            // The input delay of 2 does not hold verification back, since the first two ticks go
            // out as empty records at the start.
            Assert.Equal(tick, runner.VerifiedFrame.Number);
            Assert.Equal(tick, runner.PredictedFrame.Number);
            Assert.Equal(tick - 1, runner.PreviousPredictedFrame.Number);
            Assert.True(runner.VerifiedFrame.IsVerified);
        }
        Assert.Equal(0, runner.Rollbacks);
        // Twenty simulated ticks for twenty reached means that none was simulated twice, once as a
        // prediction and again as verified.
        Assert.Equal(20, runner.SimulatedTicks);
    }

    [Fact]
    public void A_stall_is_caught_up_in_bounded_steps()
    {
        var runner = Sessions.Start(new OfflineTransport(), mode: SessionMode.Offline, playerCount: 1, maxTicksPerUpdate: 8);
        // One second owes 60 ticks, but this update may run 8. The other 52 stay owed and are
        // worked off by the zero-time updates below: six steps of 8, then one of 4.
        runner.Update(TimeSpan.FromSeconds(1));
        Assert.Equal(8, runner.PredictedFrame.Number);
        var seen = new List<int>();
        while (runner.PredictedFrame.Number < 60)
        {
            runner.Update(TimeSpan.Zero);
            seen.Add(runner.PredictedFrame.Number);
        }
        Assert.Equal(new[] { 16, 24, 32, 40, 48, 56, 60 }, seen);
        // The debt is now paid, so another update without time must not move the clock.
        runner.Update(TimeSpan.Zero);
        Assert.Equal(60, runner.PredictedFrame.Number);
    }

    [Fact]
    public void Without_confirmed_input_the_clock_stops_at_the_prediction_window()
    {
        var runner = Sessions.Start(new ManualTransport(), window: 10);
        // Two seconds would be 120 ticks, but with nothing verified the prediction may go no
        // further than 0 + 10.
        runner.Update(TimeSpan.FromSeconds(1));
        runner.Update(TimeSpan.FromSeconds(1));
        Assert.Equal(0, runner.VerifiedFrame.Number);
        Assert.Equal(10, runner.PredictedFrame.Number);
        Assert.False(runner.PredictedFrame.IsVerified);
        // Alpha reads as one whole tick once its low 16 bits are shifted off. It does not grow
        // with the time owed while the clock is held.
        Assert.Equal(1, runner.InterpolationAlpha.RawValue >> 16);
    }

    [Fact]
    public void While_the_clock_waits_at_the_prediction_window_local_input_still_goes_out_when_due_up_to_two_windows_ahead()
    {
        var transport = new ManualTransport();
        var runner = Sessions.Start(transport, window: 10, inputDelay: 2);
        runner.Ticks(15);
        Assert.Equal(10, runner.PredictedFrame.Number);
        // The delay's two ticks, the ten the clock reached, and the five it owes.
        Assert.Equal(Enumerable.Range(1, 17), transport.SentInput.Select(s => s.Tick));
        // By now 45 ticks of time have passed, yet sending stops at tick 22: the delay of 2 plus
        // two windows of 10.
        runner.Ticks(30);
        Assert.Equal(Enumerable.Range(1, 22), transport.SentInput.Select(s => s.Tick));

        // Confirming through tick 30 frees the clock to pass ticks whose input was already sent
        // during the wait, which is where a repeated send would show up.
        ConfirmEmpty(transport, through: 30);
        for (int i = 0; i < 8; i++)
        {
            runner.Update(TimeSpan.Zero);
        }
        // The clock caught up without sending any tick a second time.
        Assert.Equal(transport.SentInput.Count, transport.SentInput.Select(s => s.Tick).Distinct().Count());
        // The newest tick is also the last one sent, so catching up did not send an older tick
        // after a newer one.
        Assert.Equal(transport.SentInput.Max(s => s.Tick), transport.SentInput[^1].Tick);
    }

    [Fact]
    public void Records_a_late_frame_sent_late_are_counted_apart_from_those_sent_on_schedule()
    {
        var transport = new ManualTransport();
        var runner = Sessions.Start(transport, playerCount: 1, window: 60);
        runner.Ticks(5);
        // A frame 100 ms late: six ticks go out at once, the first five more than a tick after their time.
        runner.Update(TimeSpan.FromMilliseconds(100) + Sessions.OneTick - TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        Assert.Equal(11, transport.SentInput.Count);
        for (int tick = 1; tick <= 11; tick++)
        {
            transport.EchoLocal(tick);
            // Ticks 1 to 5 and 11 are reported as arriving one tick early. Ticks 6 to 10, which
            // the long frame held up, get null for no lead. This gives 6 on time, 5 sent late, and
            // none of the late ones on time.
            transport.Arrival(tick, 0, tick <= 5 || tick == 11 ? 1 : null);
        }
        runner.Update(TimeSpan.Zero);

        Assert.Equal(11, runner.OwnInputsConfirmed);
        Assert.Equal(6, runner.OwnInputsOnTime);
        Assert.Equal(5, runner.OwnInputsSentLate);
        Assert.Equal(0, runner.OwnInputsSentLateOnTime);
        // Tick 6 was due about 16.7 ms into the 100 ms frame and went out at its end, so the
        // longest delay is about 83.3 ms.
        Assert.InRange(runner.MaxInputSendDelay.TotalMilliseconds, 80, 90);
    }

    [Fact]
    public void Time_owed_while_waiting_is_caught_up_once_input_is_confirmed()
    {
        var transport = new ManualTransport();
        var runner = Sessions.Start(transport, window: 10, maxTicksPerUpdate: 8);
        // Thirty ticks of time are spent, but the window holds the clock at 10, leaving 20 owed.
        runner.Ticks(30);
        Assert.Equal(10, runner.PredictedFrame.Number);
        ConfirmEmpty(transport, through: 30);
        var seen = new List<(int Verified, int Predicted)>();
        for (int i = 0; i < 4; i++)
        {
            runner.Update(TimeSpan.Zero);
            seen.Add((runner.VerifiedFrame.Number, runner.PredictedFrame.Number));
        }
        // The first update verifies the ten predicted ticks and eight new ones, so the limit of 8
        // applies to the clock's advance and not to the ticks verified. The steps are 10 + 8 = 18,
        // then 26, then the last 4; the fourth update finds nothing owed.
        Assert.Equal(new[] { (18, 18), (26, 26), (30, 30), (30, 30) }, seen);
    }

    /// <summary>Confirms both slots of ticks 1 to <paramref name="through"/> with empty records.</summary>
    private static void ConfirmEmpty(ManualTransport transport, int through)
    {
        for (int tick = 1; tick <= through; tick++)
        {
            transport.ConfirmTick(tick, Array.Empty<byte>(), Array.Empty<byte>());
        }
    }

    [Fact]
    public void Interpolation_alpha_is_the_share_of_the_next_tick_already_elapsed()
    {
        var runner = Sessions.Start(new OfflineTransport(), mode: SessionMode.Offline, playerCount: 1);
        // One and a half ticks in whole time units, 249,999, falls a hair short of the exact
        // value, hence the small tolerance around one half below.
        runner.Update(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60 * 3 / 2));
        Assert.Equal(1, runner.PredictedFrame.Number);
        Assert.InRange(runner.InterpolationAlpha.RawValue, Fixed64.Half.RawValue - 8, Fixed64.Half.RawValue + 8);
    }

    [Fact]
    public void Negative_time_does_not_move_the_clock_back()
    {
        var runner = Sessions.Start(new OfflineTransport(), mode: SessionMode.Offline, playerCount: 1);
        runner.Ticks(3);
        // If the five seconds were subtracted, the next tick would only reduce a debt and the
        // clock would stay at 3 instead of reaching 4.
        runner.Update(TimeSpan.FromSeconds(-5));
        runner.Ticks(1);
        Assert.Equal(4, runner.PredictedFrame.Number);
    }

    [Fact]
    public void Local_input_is_polled_once_per_tick_and_scheduled_the_input_delay_ahead()
    {
        var transport = new ManualTransport();
        var polled = new List<(int Slot, int Tick)>();
        var runner = Sessions.Start(transport, playerCount: 3, local: new[] { 0, 2 }, inputDelay: 2,
            input: (slot, tick, buffer) =>
            {
                polled.Add((slot.Index, tick));
                return TestInput.Write(buffer, (sbyte)tick, 0, 0);
            });
        // The ticks inside the delay go out empty at the start, without polling.
        Assert.Equal(new[] { (0, 1), (2, 1), (0, 2), (2, 2) }, transport.SentInput.Select(s => (s.Slot, s.Tick)));
        Assert.All(transport.SentInput, s => Assert.Empty(s.Input));

        runner.Ticks(3);
        // Three clock ticks poll for ticks 3 to 5, two ahead of the clock. Within a tick the local
        // slots are polled in order, and slot 1, which is not local, is not asked.
        Assert.Equal(new[] { (0, 3), (2, 3), (0, 4), (2, 4), (0, 5), (2, 5) }, polled);
        // Skips the four empty records sent at the start: two local slots times two delay ticks.
        var sent = transport.SentInput.Skip(4).ToArray();
        Assert.All(sent, s => Assert.Equal(InputFlags.Repeatable, s.Flags));
        // The last record is slot 2's for tick 5, so its first byte is the tick number the
        // provider wrote.
        Assert.Equal(new byte[] { 5, 0, 0 }, sent[^1].Input);
    }

    [Fact]
    public void Start_and_shutdown_call_their_callbacks_once_and_a_stopped_runner_stands_still()
    {
        var transport = new ManualTransport();
        int started = 0, destroyed = 0;
        // The session begins at tick 100, so numbering continues from there: tick 100 counts as
        // verified at once and the first inputs sent are for 101 and 102.
        var runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = new TestGame(),
            Transport = transport,
            PlayerCount = 2,
            LocalPlayers = new[] { new PlayerSlot(1) },
            Mode = SessionMode.Multiplayer,
            InitialTick = 100,
            GameStarted = r => { started++; Assert.True(r.IsRunning); },
            GameDestroyed = _ => destroyed++,
        });
        Assert.Equal(1, started);
        Assert.Equal(100, runner.VerifiedFrame.Number);
        Assert.Equal(100, transport.Started!.InitialTick);
        Assert.Equal(new[] { 101, 102 }, transport.SentInput.Select(s => s.Tick));

        runner.Ticks(2);
        runner.Shutdown();
        // The second shutdown must have no effect; the destroyed count of 1 below depends on it.
        runner.Shutdown();
        int tick = runner.PredictedFrame.Number;
        // Time given to a stopped runner is ignored without an exception, and the predicted tick
        // stays at 102.
        runner.Ticks(5);
        Assert.Equal(1, destroyed);
        Assert.True(transport.Stopped);
        Assert.False(runner.IsRunning);
        Assert.Equal(102, tick);
        Assert.Equal(tick, runner.PredictedFrame.Number);
    }

    [Fact]
    public void An_offline_session_needs_no_transport_and_a_listener_cannot_update_from_inside_an_update()
    {
        // Neither a transport nor a mode is given here, and the ticks still verify as they are
        // reached.
        var runner = SessionRunner.Start(new SessionStartParameters
        {
            Game = new TestGame(),
            PlayerCount = 1,
            LocalPlayers = new[] { new PlayerSlot(0) },
            InputProvider = (_, _, buffer) => TestInput.Write(buffer, 0, 0, TestInput.BUTTON),
        });
        var failures = new List<Exception>();
        runner.Events.Subscribe(this, (in ButtonDownEvent _, EventDelivery _) =>
        {
            try
            {
                // This call runs inside the outer update and must be refused. The exception is
                // caught here so that the test can count it, and the final tick of 3 shows that
                // the refused second was not added to the clock.
                runner.Update(TimeSpan.FromSeconds(1));
            }
            catch (InvalidOperationException exception)
            {
                failures.Add(exception);
            }
        });
        runner.Ticks(3);
        Assert.Equal((3, 3), (runner.VerifiedFrame.Number, runner.PredictedFrame.Number));
        // Ticks 1 and 2 fall inside the input delay and carry no button.
        Assert.Single(failures);
    }

    /// <summary>
    /// Each row changes one argument of With and leaves the others at its defaults. With two
    /// players the valid slots are 0 and 1, so slot 2 is outside. A buffer of 8 is too small for a
    /// window of 10 plus a delay of 2.
    /// </summary>
    public static TheoryData<string, Func<SessionStartParameters, SessionStartParameters>> BadParameters => new()
    {
        { "no slots", p => With(p, playerCount: 0) },
        { "31 slots", p => With(p, playerCount: 31) },
        { "local slot outside the match", p => With(p, local: new[] { 2 }) },
        { "local slot twice", p => With(p, local: new[] { 1, 1 }) },
        { "negative delay", p => With(p, delay: -1) },
        { "no prediction window", p => With(p, window: 0) },
        { "buffer smaller than window and delay", p => With(p, buffer: 8) },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void Start_rejects_parameters_it_cannot_run(string _, Func<SessionStartParameters, SessionStartParameters> change)
    {
        var good = With(new SessionStartParameters { Game = new TestGame(), Transport = new ManualTransport() });
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => SessionRunner.Start(change(good)));
    }

    /// <summary>
    /// Builds a new object from the game and transport of p and takes the other values from the
    /// arguments. Settings already made on p, such as its player count, are not carried over.
    /// </summary>
    private static SessionStartParameters With(SessionStartParameters p, int playerCount = 2, int[]? local = null, int delay = 2, int window = 10, int buffer = 1024) => new()
    {
        Game = p.Game,
        Transport = p.Transport,
        PlayerCount = playerCount,
        LocalPlayers = (local ?? new[] { 0 }).Select(i => new PlayerSlot(i)).ToArray(),
        InputDelayTicks = delay,
        MaxPredictionTicks = window,
        InputBufferTicks = buffer,
    };
}
