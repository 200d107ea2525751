using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Commands;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Flow;

/// <summary>The match's command types, in the order every peer must know them.</summary>
public static class CommandSetup
{
    /// <summary>One instance of every command type, in definition order.</summary>
    public static DeterministicCommand[] CreateCommands(RuntimeConfig gameConfig, SimulationConfig simulationConfig) =>
    [
        new EmojiTrollCommand(),
        new EmojiHappyCommand(),
        new EmojiCryCommand(),
    ];

    /// <summary>The engine's command registry with the same types in the same order.</summary>
    public static CommandRegistry CreateRegistry(RuntimeConfig gameConfig, SimulationConfig simulationConfig)
    {
        var registry = new CommandRegistry();
        registry.Register<EmojiTrollCommand>();
        registry.Register<EmojiHappyCommand>();
        registry.Register<EmojiCryCommand>();
        return registry;
    }
}
