using Darvok.Client.Core;
using Darvok.Client.Session;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Session;
using Darvok.Deterministic.Session.Recording;
using Darvok.Simulation.Content;
using Darvok.Simulation.Model;
using Gameplay = Darvok.Client.Session.Gameplay;

namespace Darvok.Client.Replays;

/// <summary>
/// Plays a loaded record in the match scene: the scene's runner is fed from the record and advanced at the
/// chosen speed (0.25x to 8x) or not at all while paused; a seek continues from the seeker's frame of that
/// tick; the camera follows the chosen robot or is free (the map's overview, moved by the player).
/// </summary>
public sealed class ReplayPlayback : IMatchClock
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    private const int NORMAL_SPEED = 2;

    /// <summary>Ticks one frame may simulate: a slow frame at 8x stays within it.</summary>
    private const int MAX_TICKS_PER_UPDATE = 240;

    private int _speedIndex = NORMAL_SPEED;
    private double _pendingTicks;
    private int? _seekTarget;
    private SessionRunner? _runner;

    public ReplayPlayback(LoadedReplay replay)
    {
        Replay = replay ?? throw new ArgumentNullException(nameof(replay));
        Tick = replay.Record.InitialTick;
    }

    public LoadedReplay Replay { get; }

    public MatchRecord Record => Replay.Record;

    public bool IsPaused { get; private set; }

    public float Speed => Speeds[_speedIndex];

    /// <summary>The tick the match scene shows (its verified frame).</summary>
    public int Tick { get; private set; }

    public int StartTick => Record.InitialTick;

    public int EndTick => Replay.EndTick;

    public bool AtEnd => Tick >= EndTick;

    /// <summary>The slot whose robot the camera follows, or -1 for the free camera.</summary>
    public int FollowedSlot { get; private set; }

    /// <summary>A seek asked for and not yet made (it is made on the next frame).</summary>
    public int? PendingSeek => _seekTarget;

    /// <summary>Seconds from the start of the record to the shown tick, and of the whole record.</summary>
    public float Seconds => (Tick - StartTick) / (float)Record.UpdateRate;

    public float LengthSeconds => (EndTick - StartTick) / (float)Record.UpdateRate;

    /// <summary>Called once, on the first frame the match scene plays the replay (the controls are built then).</summary>
    public Action<Gameplay, ReplayPlayback>? Attached { get; set; }

    private bool _attached;

    /// <summary>The match scene's start data for this replay, from the start of the record.</summary>
    public GameInfo CreateGameInfo() => GameInfoAt(null);

    public void TogglePause()
    {
        if (IsPaused && AtEnd)
        {
            // Play at the end starts the record over, as players expect of a player.
            Seek(StartTick);
        }
        IsPaused = !IsPaused;
    }

    public void SetPaused(bool paused) => IsPaused = paused;

    public void SetSpeed(float speed)
    {
        var index = Array.IndexOf(Speeds, speed);
        _speedIndex = index >= 0 ? index : NORMAL_SPEED;
    }

    public void Faster() => _speedIndex = Math.Min(_speedIndex + 1, Speeds.Length - 1);

    public void Slower() => _speedIndex = Math.Max(_speedIndex - 1, 0);

    /// <summary>Asks to show <paramref name="tick"/> (clamped to the record); the scene moves there on its next frame.</summary>
    public void Seek(int tick) => _seekTarget = Math.Clamp(tick, StartTick, EndTick);

    public void SeekBy(float seconds) => Seek((_seekTarget ?? Tick) + (int)MathF.Round(seconds * Record.UpdateRate));

    /// <summary>Seeks to a share (0 to 1) of the record's length.</summary>
    public void SeekToFraction(float fraction) => Seek(StartTick + (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * (EndTick - StartTick)));

    /// <summary>Follows the next (or previous) robot of the shown frame after the followed one; from the free camera, the first.</summary>
    public void FollowNext(int direction)
    {
        var slots = RobotSlots();
        if (slots.Count == 0)
        {
            return;
        }
        var at = slots.IndexOf(FollowedSlot);
        at = at < 0 ? (direction >= 0 ? 0 : slots.Count - 1) : (at + Math.Sign(direction) + slots.Count) % slots.Count;
        Follow(slots[at]);
    }

    public void Follow(int slot)
    {
        slot = slot >= 0 && slot < Record.PlayerCount ? slot : -1;
        if (slot != FollowedSlot)
        {
            FollowedSlot = slot;
            // The views learn which robot is the watched one when they are bound: showing the same tick again rebinds them.
            _seekTarget ??= Tick;
        }
    }

    public void FreeCamera() => Follow(-1);

    /// <summary>The slots that have a robot in the shown frame, in slot order.</summary>
    public List<int> RobotSlots()
    {
        var slots = new List<int>();
        if (_runner?.VerifiedFrame is Frame frame)
        {
            foreach (var item in frame.Iterate<MyPlayer>())
            {
                slots.Add(item.Component.PlayerRef.Index);
            }
            slots.Sort();
        }
        return slots;
    }

    /// <summary>The followed robot's name, or null for the free camera.</summary>
    public string? FollowedName()
    {
        if (FollowedSlot < 0)
        {
            return null;
        }
        var data = (_runner?.VerifiedFrame as Frame)?.GetPlayerData(new PlayerSlot(FollowedSlot));
        return string.IsNullOrWhiteSpace(data?.Nickname) ? "Robot " + (FollowedSlot + 1) : data.Nickname;
    }

    public void Advance(Gameplay gameplay, SessionRunner runner, float deltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(gameplay);
        ArgumentNullException.ThrowIfNull(runner);
        _runner = runner;
        if (!_attached)
        {
            _attached = true;
            Attached?.Invoke(gameplay, this);
        }
        gameplay.Context.LocalPlayer = FollowedSlot;
        if (_seekTarget is { } target)
        {
            _seekTarget = null;
            _pendingTicks = 0;
            Replay.Seeker.Seek(target);
            gameplay.Restart(GameInfoAt(Replay.Seeker.Runner.VerifiedFrame));
            _runner = gameplay.Runner;
            Tick = _runner?.VerifiedFrame.Number ?? target;
            IsPaused |= AtEnd;
            return;
        }
        Tick = runner.VerifiedFrame.Number;
        if (IsPaused || AtEnd)
        {
            return;
        }
        _pendingTicks += deltaSeconds * Speed * Record.UpdateRate;
        var ticks = Math.Min((int)_pendingTicks, EndTick - Tick);
        _pendingTicks -= (int)_pendingTicks;
        if (ticks > 0)
        {
            // Time for exactly that many ticks, plus a hair so rounding never drops one.
            runner.Update(TimeSpan.FromTicks(ticks * TimeSpan.TicksPerSecond / Record.UpdateRate + 1));
            Tick = runner.VerifiedFrame.Number;
        }
        if (AtEnd)
        {
            IsPaused = true;
        }
    }

    private GameInfo GameInfoAt(FrameBase? frame) => new()
    {
        RuntimeConfig = Replay.Config,
        Content = Replay.Content,
        Clock = this,
        StartParams = new SessionStartParameters
        {
            Game = Replay.Game,
            Transport = MatchRecordDriver.Transport(Record),
            RuntimeConfig = Record.RuntimeConfig,
            SimulationConfig = ContentIds.SimulationConfig,
            PlayerCount = Record.PlayerCount,
            Mode = SessionMode.Offline,
            InitialTick = Record.InitialTick,
            StartFrame = frame,
            InputDelayTicks = 0,
            ChecksumIntervalTicks = 0,
            MaxTicksPerUpdate = MAX_TICKS_PER_UPDATE,
            // Every tick is confirmed at once from the record: the clock may run as far as one update takes it.
            MaxPredictionTicks = MAX_TICKS_PER_UPDATE,
        },
    };
}
