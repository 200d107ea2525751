using Darvok.Deterministic.Core;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Combat;

/// <summary>An emote a player sends for its robot.</summary>
public interface IEmojiCommand
{
    /// <summary>Announces the emote: the event, then the signal.</summary>
    void Process(Frame frame, EntityHandle entity, int index);
}
