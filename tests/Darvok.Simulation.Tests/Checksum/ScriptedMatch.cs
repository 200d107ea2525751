/*
 * Drives a match from one seeded random source, so the same seed and number of steps give the same
 * play again. A step draws its inputs and commands once, ticks the match's own frame, then ticks
 * the given copies with those same values. Damage is dealt afterwards, outside the tick, to the
 * same robots in all of them, so a copy that starts equal to the match's frame is expected to stay
 * equal.
 */
using Darvok.Deterministic.Math;
using Darvok.Simulation.Combat;
using Darvok.Simulation.Health;
using Darvok.Simulation.Model;
using Darvok.Simulation.Tests.Fixtures;

namespace Darvok.Simulation.Tests.Checksum;

/// <summary>
/// A match with scripted, seeded input: robots wander, emote now and then, and hurt each other,
/// so deaths, respawns and regeneration all happen.
/// </summary>
internal sealed class ScriptedMatch
{
    private readonly System.Random _script;

    public ScriptedMatch(int seed, int players = 4)
    {
        Match = new MatchFixture(new MatchOptions
        {
            PlayerCount = players,
            StartPositions = players,
            Seed = seed,
            WaitingTime = Fixed64.Zero,
            StartTime = Fixed64.Half,
            RespawnTime = Fixed64.One,
            TimeUntilRegen = Fixed64.Half,
        });
        _script = new System.Random(seed);
        // Speed and strength differ by slot (slot 2 gets 60 and 3), so mixing up two players would
        // change the outcome.
        Match.Join(Enumerable.Range(0, players).Select(slot => MatchFixture.Player(slot, moveSpd: slot * 30, str: 1 + slot)).ToArray());
    }

    public MatchFixture Match { get; }

    public Frame Frame => Match.Frame;

    /// <summary>One scripted tick of the match's frame and of any copies of it, all with the same input.</summary>
    public void Step(params Frame[] copies)
    {
        int players = Match.Options.PlayerCount;
        var commands = new Dictionary<int, Deterministic.Commands.DeterministicCommand>();
        for (int slot = 0; slot < players; slot++)
        {
            ref var input = ref Match.Inputs[slot];
            input.EncodedDirection = (byte)_script.Next(0, 181);
            input.EncodedAimDirection = (byte)_script.Next(0, 181);
            input.Attack.Update(Frame.Number + 1, _script.Next(2) == 0);
            if (_script.Next(20) == 0)
            {
                commands[slot] = new EmojiHappyCommand();
            }
        }
        Match.Tick(commands: commands);
        foreach (var copy in copies)
        {
            Match.TickFrame(copy, commands: commands);
        }
        // The match's own frame decides for the copies too, and the script draws here just while
        // the match is in progress.
        if (Frame.Get<Gameplay>(Frame.GetSingletonEntity<Gameplay>()).State == EGameplayState.InProgress && _script.Next(3) == 0)
        {
            var attacker = Match.Robot(_script.Next(players));
            var victim = Match.Robot(_script.Next(players));
            // Raw 30000 to 899999, about 0.46 to 13.7 health. Attacker and victim are drawn
            // independently and may be the same robot.
            var damage = Fixed64.FromRaw(_script.Next(30000, 900000));
            StatusSystem.TakeDamage(Frame, attacker, victim, damage);
            foreach (var copy in copies)
            {
                StatusSystem.TakeDamage(copy, attacker, victim, damage);
            }
        }
    }
}
