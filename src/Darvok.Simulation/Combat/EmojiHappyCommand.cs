/*
 * Announces a robot's happy emote through the frame's events and signals, keeping no state between
 * calls.
 */
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Serialization;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Combat;

/// <summary>The happy emote (index 0); carries no data.</summary>
public sealed class EmojiHappyCommand : DeterministicCommand, IEmojiCommand
{
    public const int INDEX = 0;

    public override void Serialize(BitStream stream)
    {
    }

    /// <summary>
    /// Both announcements carry the caller's index as given; it is not compared with INDEX.
    /// </summary>
    public void Process(Frame frame, EntityHandle entity, int index)
    {
        frame.Events.OnRobotEmoji(entity, index);
        frame.Signals.OnRobotEmoji(entity, index);
    }
}
