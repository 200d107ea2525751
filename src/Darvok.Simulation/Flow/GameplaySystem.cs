using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Deterministic.Systems;
using Darvok.Simulation.Model;
using Darvok.Simulation.Model.Signals;

namespace Darvok.Simulation.Flow;

/// <summary>
/// The match flow (schedule index 12): builds the start-position order at start-up, runs the
/// match clock every tick, spawns a robot when a player's data arrives and switches itself off
/// when the match ends.
/// </summary>
public sealed class GameplaySystem : SystemBase, ISignalOnPlayerDataSet, ISignalOnGameEnded
{
    public override void OnInit(FrameBase frame)
    {
        var f = (Frame)frame;
        ref var gameplay = ref GetOrCreateGameplay(f);
        gameplay.PrepareStartPositions(f);
        gameplay.GameTimer = Fixed64.Zero;
    }

    public override void Update(FrameBase frame)
    {
        var f = (Frame)frame;
        ref var gameplay = ref f.TryGetRef<Gameplay>(f.GetSingletonEntity<Gameplay>(), out bool found);
        if (found)
        {
            gameplay.Update(f);
        }
    }

    /// <summary>
    /// Spawns the slot's robot. Data that arrives again for a slot whose robot exists only
    /// replaces the data recorded for that robot: a second robot would duplicate the player.
    /// </summary>
    public void OnPlayerDataSet(FrameBase frame, PlayerSlot playerRef)
    {
        var f = (Frame)frame;
        ref var gameplay = ref GetOrCreateGameplay(f);
        var player = f.GetPlayerData(playerRef);
        if (player != null && player.PlayerType != EPlayerType.None)
        {
            var existing = FindRobot(f, playerRef);
            if (existing.IsValid)
            {
                f.Context.Players[existing] = player;
            }
            else
            {
                var robot = gameplay.SpawnPlayer(f, player, EPlayerType.Player);
                ref var myPlayer = ref f.TryGetRef<MyPlayer>(robot, out bool hasPlayer);
                if (hasPlayer)
                {
                    myPlayer.PlayerRef = playerRef;
                    myPlayer.PlayerType = player.PlayerType;
                }
                ref var movement = ref f.TryGetRef<CharacterMovement>(robot, out bool hasMovement);
                if (hasMovement)
                {
                    movement.Player = playerRef;
                }
            }
            // Spawning may have grown the storages: the singleton is read afresh.
            gameplay = ref f.GetSingleton<Gameplay>();
        }
        if (gameplay.State == EGameplayState.None)
        {
            gameplay.State = EGameplayState.Waiting;
            gameplay.StateTime = Fixed64.Zero;
        }
    }

    public void OnGameEnded(Frame f) => f.SystemDisable(typeof(GameplaySystem));

    /// <summary>The robot spawned for the slot, or <see cref="EntityHandle.None"/>.</summary>
    public static EntityHandle FindRobot(Frame f, PlayerSlot slot)
    {
        foreach (var item in f.Iterate<MyPlayer>())
        {
            if (item.Component.PlayerRef == slot)
            {
                return item.Entity;
            }
        }
        return EntityHandle.None;
    }

    private static ref Gameplay GetOrCreateGameplay(Frame f)
    {
        if (!f.GetSingletonEntity<Gameplay>().IsValid)
        {
            f.Add(f.Create(), new Gameplay());
        }
        return ref f.GetSingleton<Gameplay>();
    }
}
