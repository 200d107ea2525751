using Darvok.Deterministic.Core;
using Darvok.Deterministic.Events;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Session.Transports;

namespace Darvok.Deterministic.Session;

/// <summary>
/// The tick driver of one match. The client starts it with <see cref="Start"/> and calls
/// <see cref="Update"/> once per rendered frame; the runner owns the frames, runs the game's
/// systems on them at the context's tick rate, predicts ahead of confirmed input, rolls back
/// when a prediction fails, and delivers the simulation's events to listeners after each tick.
/// </summary>
/// <remarks>
/// Three frames are kept. The verified frame holds the newest tick whose inputs are all
/// confirmed; it only ever moves forward, one confirmed tick at a time. The predicted frame
/// holds the newest tick the clock has reached, simulated with each remote player's last known
/// input; the previous predicted frame holds the tick before it, for interpolation. When
/// confirmed input differs from what a prediction used, the predicted frame is restored from
/// the verified one and re-simulated to the same newest tick.
/// </remarks>
public sealed partial class SessionRunner
{
    private readonly SessionStartParameters _parameters;
    private readonly ISessionGame _game;
    private readonly ISessionTransport _transport;
    private readonly SessionLog _log;
    private readonly FramePool _pool;
    private readonly PlayerSlot[] _localPlayers;
    private readonly int _playerCount;
    private readonly int _inputDelay;
    private readonly int _maxPrediction;
    private FrameBase _verified;
    private FrameBase _predicted;
    private FrameBase _previousPredicted;

    private SessionRunner(SessionStartParameters parameters, SimulationContext context)
    {
        _parameters = parameters;
        _game = parameters.Game;
        _transport = parameters.Transport ?? new OfflineTransport();
        _log = new SessionLog(parameters.Log);
        Context = context;
        _localPlayers = parameters.LocalPlayers.ToArray();
        _playerCount = parameters.PlayerCount;
        _inputDelay = parameters.InputDelayTicks;
        _maxPrediction = parameters.MaxPredictionTicks;
        _pool = new FramePool(_game, context);
        _verified = _pool.Rent();
        _predicted = _pool.Rent();
        _previousPredicted = _pool.Rent();
        _inputs = new TickInputBuffer(parameters.InputBufferTicks, _playerCount, parameters.MaxInputBytes);
        _lastKnown = new LastKnownInput[_playerCount];
        _lastKnownBytes = new byte[_playerCount * parameters.MaxInputBytes];
        _localInputScratch = new byte[parameters.MaxInputBytes];
        _pendingCommands = new Queue<(byte[], Commands.DeterministicCommand)>[PlayerSlot.MAX_PLAYERS];
        _predictedEvents = new PredictedEventLog(_maxPrediction + 2);
        _receiver = new Receiver(this);
        _tickCost = TimeSpan.TicksPerSecond;
        _maxClockBacklog = _tickCost * parameters.InputBufferTicks;
        _sync = new ClockSync(_tickCost, parameters.InputBufferTicks);
    }

    /// <summary>The simulation definition every frame of this session shares.</summary>
    public SimulationContext Context { get; }

    public SessionMode Mode => _parameters.Mode;

    public int PlayerCount => _playerCount;

    /// <summary>The slots whose input this client supplies.</summary>
    public IReadOnlyList<PlayerSlot> LocalPlayers => _localPlayers;

    /// <summary>The listeners of the simulation's events.</summary>
    public EventDispatcher Events { get; } = new();

    /// <summary>The newest tick whose inputs are all confirmed: for standings, labels and results.</summary>
    public FrameBase VerifiedFrame => _verified;

    /// <summary>The newest tick the clock has reached: for what must look immediate.</summary>
    public FrameBase PredictedFrame => _predicted;

    /// <summary>The tick before <see cref="PredictedFrame"/>, to interpolate between the two.</summary>
    public FrameBase PreviousPredictedFrame => _previousPredicted;

    /// <summary>How far real time has moved from the predicted tick towards the next one, 0 to 1.</summary>
    public Fixed64 InterpolationAlpha =>
        Fixed64.FromRaw(System.Math.Min(_clockRemainder, _tickCost) * Fixed64.One.RawValue / _tickCost);

    /// <summary>True from <see cref="Start"/> until <see cref="Shutdown"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Times the predicted frame was restored from the verified one and re-simulated.</summary>
    public int Rollbacks { get; private set; }

    /// <summary>The most ticks one re-simulation ran again (the predicted tick minus the verified one).</summary>
    public int MaxRollbackTicks { get; private set; }

    /// <summary>Ticks simulated on any frame, re-simulations included.</summary>
    public long SimulatedTicks { get; private set; }

    /// <summary>
    /// Builds the first frame, starts the transport and calls the game-started callback. The
    /// first frame is the state at <see cref="SessionStartParameters.InitialTick"/>: the
    /// systems' start-up hooks have run, no tick has been simulated yet.
    /// </summary>
    public static SessionRunner Start(SessionStartParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        SessionParameterCheck.Validate(parameters);
        var context = parameters.StartFrame?.Context ?? parameters.Game.CreateContext(parameters)
            ?? throw new InvalidOperationException("The game created no simulation context.");
        if (context.PlayerCount != parameters.PlayerCount)
        {
            throw new ArgumentException($"The simulation has {context.PlayerCount} player slots but the session {parameters.PlayerCount}.", nameof(parameters));
        }
        var runner = new SessionRunner(parameters, context);
        runner.Begin();
        return runner;
    }

    /// <summary>Stops the transport and calls the game-destroyed callback; the frames stay readable.</summary>
    public void Shutdown()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        _log.Flush();
        _transport.Stop();
        _parameters.GameDestroyed?.Invoke(this);
    }

    private void Begin()
    {
        int initialTick = _parameters.StartFrame?.Number ?? _parameters.InitialTick;
        if (_parameters.StartFrame is { } start)
        {
            _verified.CopyFrom(start);
        }
        else
        {
            _verified.Number = initialTick;
            _game.InitializeFrame(_verified, _parameters);
            _verified.Number = initialTick;
            _verified.InitSystems();
        }
        _verified.IsVerified = true;
        _verified.Events.Clear();
        _predicted.CopyFrom(_verified);
        _previousPredicted.CopyFrom(_verified);
        _clockTick = initialTick;
        _transport.Start(new SessionTransportStart
        {
            PlayerCount = _playerCount,
            LocalPlayers = _localPlayers,
            InitialTick = initialTick,
            UpdateRate = Context.UpdateRate,
            InputDelayTicks = _inputDelay,
        });
        // The ticks inside the input delay can never get a polled record: they go out empty,
        // so that the first ticks confirm without waiting for the relay's tolerance.
        for (int tick = initialTick + 1; tick <= initialTick + _inputDelay; tick++)
        {
            SendLocalInput(tick, poll: false);
        }
        _lastInputTick = initialTick + _inputDelay;
        IsRunning = true;
        _parameters.GameStarted?.Invoke(this);
    }
}
