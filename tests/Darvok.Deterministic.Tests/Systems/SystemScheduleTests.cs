/*
 * Tests which systems a frame runs: their update order, signal delivery, the enable and disable
 * hooks, and the enabled set as part of the frame's state. The nested systems append to one shared
 * list, which Build creates and hands to each factory, so an assertion can check calls across
 * systems as a single sequence. Build puts the systems into a context in argument order and makes
 * a frame on it, which the tests then drive directly.
 */
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Systems;
using Darvok.Deterministic.Tests.Fixtures;

namespace Darvok.Deterministic.Tests.Systems;

public interface ISignalOnPing : ISignal
{
    void OnPing(FrameBase frame, int value);
}

public class SystemScheduleTests
{
    private sealed class Recorder : ISimulationLogSink
    {
        public List<string> Entries { get; } = new();

        /// <summary>
        /// The level comes first so that a test can match it at the start of the entry.
        /// </summary>
        public void Write(SimulationLogLevel level, string message, Exception? exception) => Entries.Add($"{level}: {message}");
    }

    private class Named(string name, List<string> log) : SystemBase, ISignalOnPing
    {
        public override void Update(FrameBase frame) => log.Add($"{name} update");
        public override void OnEnabled(FrameBase frame) => log.Add($"{name} enabled");
        public override void OnDisabled(FrameBase frame) => log.Add($"{name} disabled");
        public virtual void OnPing(FrameBase frame, int value) => log.Add($"{name} ping {value}");
    }

    private sealed class First(List<string> log) : Named("first", log)
    {
        // Disabling a later handler while a signal is being delivered skips it for that signal.
        public override void OnPing(FrameBase frame, int value)
        {
            // Logging before the disable puts "first ping 2" ahead of "third disabled" in the
            // list.
            base.OnPing(frame, value);
            if (value == 2)
            {
                frame.SystemDisable<Third>();
            }
        }
    }

    private sealed class Second(List<string> log) : SystemBase
    {
        public override void Update(FrameBase frame) => log.Add("second update");
    }

    private sealed class Third(List<string> log) : Named("third", log);

    private sealed class Throwing : SystemBase
    {
        public override void OnDisabled(FrameBase frame) => throw new InvalidOperationException("hook failed");
    }

    /// <summary>
    /// Takes factories rather than systems because the log must exist before a system can be
    /// constructed with it.
    /// </summary>
    private static (FrameBase Frame, List<string> Log) Build(params Func<List<string>, SystemBase>[] factories)
    {
        var log = new List<string>();
        var context = TestSimulation.Context(factories.Select(f => f(log)).ToArray());
        return (new FrameBase(context), log);
    }

    private static void Ping(FrameBase frame, int value)
    {
        // The handlers are walked lazily: whether one is enabled is checked when the loop reaches
        // it, not when the loop starts.
        foreach (var handler in frame.Signals<ISignalOnPing>())
        {
            handler.OnPing(frame, value);
        }
    }

    [Fact]
    public void Systems_update_in_schedule_order_and_disabled_ones_are_skipped()
    {
        var (frame, log) = Build(l => new First(l), l => new Second(l), l => new Third(l));
        frame.UpdateSystems();
        frame.SystemDisable<Second>();
        frame.UpdateSystems();

        Assert.Equal(new[] { "first update", "second update", "third update", "first update", "third update" }, log);
    }

    [Fact]
    public void Signals_go_to_enabled_handlers_in_schedule_order_read_at_each_handler()
    {
        var (frame, log) = Build(l => new First(l), l => new Second(l), l => new Third(l));
        Ping(frame, 1);
        Ping(frame, 2);
        Ping(frame, 3);

        // Ping 2 disables Third midway: its hook runs at once, and it misses that ping and the
        // next. Second does not implement the signal, so it has no entry.
        Assert.Equal(new[] { "first ping 1", "third ping 1", "first ping 2", "third disabled", "first ping 3" }, log);
    }

    [Fact]
    public void Enabling_and_disabling_runs_the_hook_once_and_repeats_do_nothing()
    {
        var (frame, log) = Build(l => new First(l));
        frame.SystemDisable<First>();
        frame.SystemDisable<First>();
        Assert.False(frame.IsSystemEnabled<First>());
        frame.SystemEnable<First>();
        frame.SystemEnable<First>();

        // Neither building the frame nor a repeated call runs a hook, so four calls leave two
        // entries.
        Assert.Equal(new[] { "first disabled", "first enabled" }, log);
        // The index is the system's position in the schedule.
        Assert.True(frame.IsSystemEnabled(0));
    }

    [Fact]
    public void An_exception_from_a_disable_hook_is_logged_and_the_bit_still_flips()
    {
        var recorder = new Recorder();
        var previous = SimulationLog.Sink;
        // The sink is static, so the finally block puts the previous one back; otherwise later
        // tests would log into this recorder.
        SimulationLog.Sink = recorder;
        try
        {
            var (frame, _) = Build(_ => new Throwing());
            frame.SystemDisable<Throwing>();
            Assert.False(frame.IsSystemEnabled<Throwing>());
            Assert.Contains(recorder.Entries, e => e.StartsWith("Error") && e.Contains("Throwing"));
        }
        finally
        {
            SimulationLog.Sink = previous;
        }
    }

    [Fact]
    public void The_enabled_set_rolls_back_with_the_frame()
    {
        var (frame, _) = Build(l => new First(l), l => new Second(l));
        var saved = new FrameBase(frame.Context);
        saved.CopyFrom(frame);
        frame.SystemDisable<Second>();
        // Disabling a system is the only change between the two frames, so the enabled set must
        // count in the checksum. It therefore belongs to the frame and not to the context both
        // frames share.
        Assert.NotEqual(saved.CalculateChecksum(), frame.CalculateChecksum());

        frame.CopyFrom(saved);
        Assert.True(frame.IsSystemEnabled<Second>());
    }

    [Fact]
    public void A_system_not_in_the_schedule_is_a_clear_error()
    {
        var (frame, _) = Build(l => new First(l));
        var error = Assert.Throws<ArgumentException>(() => frame.SystemDisable<Throwing>());
        Assert.Contains("Throwing", error.Message);
    }

    [Fact]
    public void A_system_belongs_to_one_schedule()
    {
        var shared = new Second(new List<string>());
        // Building the first context claims the system, even though the context itself is
        // discarded.
        _ = TestSimulation.Context(new SystemBase[] { shared });
        Assert.Throws<ArgumentException>(() => TestSimulation.Context(new SystemBase[] { new Second(new List<string>()), shared }));
    }
}
