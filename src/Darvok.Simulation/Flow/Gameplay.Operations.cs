using Darvok.Deterministic.Core;
using Darvok.Deterministic.Logging;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Model.Assets;

namespace Darvok.Simulation.Model;

// The match flow: the clock and states, the start and the end, the ranking, spawning and the
// start-position order. Called on the singleton by reference.
public partial struct Gameplay
{
    /// <summary>The match clock of one tick.</summary>
    public void Update(Frame f)
    {
        var config = f.RuntimeConfig;
        StateTime += f.DeltaTime;
        if (State == EGameplayState.Start && StateTime >= config.StartTime)
        {
            State = EGameplayState.InProgress;
            StateTime = Fixed64.Zero;
            StartGame(f);
        }
        else if (State == EGameplayState.Waiting && StateTime >= config.WaitingTime)
        {
            SetState(f, EGameplayState.Start);
        }

        if (State == EGameplayState.Waiting && f.ComponentCount<MyPlayer>() >= config.PlayerCount)
        {
            SetState(f, EGameplayState.Start);
            return;
        }

        if (State != EGameplayState.InProgress)
        {
            return;
        }
        var rules = f.FindAsset<GamePlayData>(config.GameConfigData);
        if (rules == null)
        {
            if (GameTimer == Fixed64.Zero)
            {
                SimulationLog.Error($"The match rules {config.GameConfigData} are missing: the match clock has no end.");
            }
            GameTimer += f.DeltaTime;
        }
        else if (GameTimer < rules.GameDuration)
        {
            GameTimer += f.DeltaTime;
        }
        else
        {
            RecalculatePositions(f);
            f.Signals.OnGameEnded();
            f.Events.OnGameEnded();
        }

        if (f.IsVerified && f.Number % f.UpdateRate == 0)
        {
            RecalculatePositions(f);
        }
    }

    /// <summary>Changes the state (unless it is already <paramref name="state"/> and not forced) and runs its entry action.</summary>
    public void SetState(Frame f, EGameplayState state, bool force = false)
    {
        if (state == State && !force)
        {
            return;
        }
        State = state;
        StateTime = Fixed64.Zero;
        switch (state)
        {
            case EGameplayState.Finished:
                FinishGame(f);
                break;
            case EGameplayState.InProgress:
                StartGame(f);
                break;
        }
    }

    /// <summary>Every robot takes part and may move; announces the start.</summary>
    public readonly void StartGame(Frame f)
    {
        foreach (var item in f.Iterate<MyPlayer>())
        {
            item.Component.StartGame();
        }
        foreach (var item in f.Iterate<CharacterMovement>())
        {
            item.Component.Flags = item.Component.Flags.SetBit(CharacterMovement.CAN_MOVE_BIT, true);
        }
        f.Events.GameStarted();
    }

    /// <summary>Final standings, every robot finished, the end announced.</summary>
    public readonly void FinishGame(Frame f)
    {
        RecalculatePositions(f);
        foreach (var item in f.Iterate<MyPlayer>())
        {
            item.Component.FinishGame();
        }
        f.Events.OnGameEnded();
    }

    /// <summary>Ranks every robot into <see cref="PlayerStatistics.Position"/> (1 is the best).</summary>
    public readonly void RecalculatePositions(Frame f)
    {
        var results = PlayerResultPool.Get();
        try
        {
            foreach (var item in f.Iterate<MyPlayer>())
            {
                results.Add(new PlayerResult { Entity = item.Entity, Statistics = item.Component.Statistics });
            }
            var span = PlayerResultPool.AsSpan(results);
            PlayerResultComparer.StableSort(span);
            for (int i = 0; i < span.Length; i++)
            {
                f.Get<MyPlayer>(span[i].Entity).Statistics.Position = (byte)(i + 1);
            }
        }
        finally
        {
            PlayerResultPool.Return(results);
        }
    }

    /// <summary>
    /// Creates a robot from the player's template at the next start position of the shuffled
    /// order, records it and announces it. Returns <see cref="EntityHandle.None"/> when no robot
    /// may be spawned (the reason is logged).
    /// </summary>
    public readonly EntityHandle SpawnPlayer(Frame f, RuntimePlayer? playerData, EPlayerType playerType)
    {
        int count = f.ComponentCount<MyPlayer>();
        if (count >= f.RuntimeConfig.PlayerCount)
        {
            SimulationLog.Error($"Cannot spawn another player. Max player count: {count}");
            return EntityHandle.None;
        }
        if (playerData == null || !playerData.CarPrototype.Id.IsValid
            || f.FindAsset<Deterministic.Assets.EntityPrototype>(playerData.CarPrototype.Id) == null)
        {
            SimulationLog.Error("Cannot spawn player. Invalid player data.");
            return EntityHandle.None;
        }

        var robot = f.Create(playerData.CarPrototype);
        var order = f.Context.StartPositions;
        int position = count < order.Length ? order[count] : count;
        var startPositions = StartPositions.IsNull ? default : f.ResolveList(StartPositions);
        if (!StartPositions.IsNull && position < startPositions.Count)
        {
            f.TryGet(startPositions[position], out Transform3D start);
            MyPlayer.Teleport(f, robot, start.Position, start.Rotation);
            ref var player = ref f.TryGetRef<MyPlayer>(robot, out bool hasPlayer);
            if (hasPlayer)
            {
                player.StartPosition = (byte)position;
                player.PlayerType = playerType;
            }
        }
        else
        {
            SimulationLog.Error($"No free starting position. Requested starting position: {position}");
        }

        f.Context.Players[robot] = playerData;
        f.Events.OnRobotCreated(robot);
        if (State == EGameplayState.InProgress)
        {
            ref var player = ref f.TryGetRef<MyPlayer>(robot, out bool hasPlayer);
            if (hasPlayer)
            {
                player.StartGame();
            }
            ref var movement = ref f.TryGetRef<CharacterMovement>(robot, out bool hasMovement);
            if (hasMovement)
            {
                movement.Flags = movement.Flags.SetBit(CharacterMovement.CAN_MOVE_BIT, true);
            }
        }
        return robot;
    }

    /// <summary>
    /// Shuffles 0 .. PlayerCount - 1 into the start-position order with Sattolo's variant
    /// (j drawn below k, so no index stays in place) and stores it in the frame context.
    /// </summary>
    public readonly void PrepareStartPositions(Frame f)
    {
        int n = f.RuntimeConfig.PlayerCount;
        var order = new byte[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = (byte)i;
        }
        for (int k = n - 1; k >= 1; k--)
        {
            int j = f.RNG.Next(0, k);
            (order[j], order[k]) = (order[k], order[j]);
        }
        f.Context.StartPositions = order;
    }
}
