using Darvok.Deterministic.Core;
using Darvok.Simulation.Combat;

namespace Darvok.Simulation.Model;

// Reading a robot's input for the tick.
public partial struct MyPlayer
{
    /// <summary>
    /// Clears the desires, then, while the robot takes part in the match and has a slot, decodes
    /// the aim and runs the slot's emote command of the tick.
    /// </summary>
    public void ProcessInput(Frame frame, EntityHandle entity)
    {
        InputDesires.Flags = 0;
        if (!HasStarted || IsFinished || !PlayerRef.IsValid)
        {
            return;
        }
        InputDesires.AimDirection = frame.GetPlayerInput(PlayerRef).AimDirection;

        // The exact type decides, so a type derived from an emote is not taken for it.
        var command = frame.GetPlayerCommand(PlayerRef);
        if (command == null)
        {
            return;
        }
        var type = command.GetType();
        if (type == typeof(EmojiCryCommand))
        {
            ((IEmojiCommand)command).Process(frame, entity, EmojiCryCommand.INDEX);
        }
        else if (type == typeof(EmojiHappyCommand))
        {
            ((IEmojiCommand)command).Process(frame, entity, EmojiHappyCommand.INDEX);
        }
        else if (type == typeof(EmojiTrollCommand))
        {
            ((IEmojiCommand)command).Process(frame, entity, EmojiTrollCommand.INDEX);
        }
    }
}
