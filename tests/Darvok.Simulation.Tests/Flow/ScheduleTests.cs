/*
 * Pins the fixed wiring of the simulation: which systems run and in what order, which systems hear
 * the end of the game, and which commands exist. The first and last tests ask the setup classes
 * directly, while the signal test builds a whole match and reads the handlers its frame has
 * collected. Order matters in each comparison, so adding or moving a system or command means
 * updating the lists here.
 */
using System.Reflection;
using Darvok.Deterministic.Animation;
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Physics;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Flow;
using Darvok.Simulation.Health;
using Darvok.Simulation.Model;
using Darvok.Simulation.Movement;

namespace Darvok.Simulation.Tests.Flow;

public class ScheduleTests
{
    [Fact]
    public void The_schedule_holds_the_fourteen_systems_in_order_all_enabled()
    {
        var systems = SystemSetup.CreateSystems(new RuntimeConfig(), new SimulationConfig());
        Assert.Equal(
            new[]
            {
                typeof(CullingSystem3D), typeof(PhysicsSystem3D), typeof(EntityTemplateSystem), typeof(PlayerSystem),
                typeof(MovementSystem), typeof(PickupSystem), typeof(StatusSystem), typeof(ScoreSystem),
                typeof(RespawnSystem), typeof(ZoneEffectSystem), typeof(WeaponSystem), typeof(BulletSystem),
                typeof(GameplaySystem), typeof(CustomAnimatorSystem),
            },
            systems.Select(s => s.GetType()));
        Assert.All(systems, s => Assert.True(s.StartEnabled));
    }

    [Fact]
    public void Game_end_reaches_pickups_weapons_bullets_and_the_match_flow_in_schedule_order()
    {
        var match = new Fixtures.MatchFixture();
        var handlers = new List<Type>();
        // The handlers come out in the relative order of the schedule: pickups sixth, weapons
        // eleventh, bullets twelfth, gameplay thirteenth.
        foreach (var handler in ((Deterministic.Frames.FrameBase)match.Frame).Signals<Simulation.Model.Signals.ISignalOnGameEnded>())
        {
            handlers.Add(handler.GetType());
        }
        Assert.Equal(new[] { typeof(PickupSystem), typeof(WeaponSystem), typeof(BulletSystem), typeof(GameplaySystem) }, handlers);
    }

    [Fact]
    public void Commands_are_the_three_emotes_in_definition_order_and_every_command_type_is_listed()
    {
        var commands = CommandSetup.CreateCommands(new RuntimeConfig(), new SimulationConfig());
        Assert.Equal(new[] { typeof(EmojiTrollCommand), typeof(EmojiHappyCommand), typeof(EmojiCryCommand) }, commands.Select(c => c.GetType()));

        // Reflection finds each non-abstract command type in the simulation assembly, so a new
        // command that is left out of CreateCommands fails here. Comparing sets leaves the order
        // to the assertion above.
        var concrete = typeof(SystemSetup).Assembly.GetTypes()
            .Where(t => typeof(DeterministicCommand).IsAssignableFrom(t) && !t.IsAbstract)
            .ToHashSet();
        Assert.Equal(concrete, commands.Select(c => c.GetType()).ToHashSet());

        var registry = CommandSetup.CreateRegistry(new RuntimeConfig(), new SimulationConfig());
        // A command's id is its index in the array, so reordering the array changes the ids. The
        // byte round trip checks the type that comes back, not the field values.
        for (int id = 0; id < commands.Length; id++)
        {
            Assert.Equal(id, registry.IdOf(commands[id]));
            Assert.IsType(commands[id].GetType(), registry.FromBytes(registry.ToBytes(commands[id])));
        }
    }
}
