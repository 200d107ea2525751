/*
 * Puts a pickup with its authored times and effect on an entity. Apply turns the authored effect
 * into the model's union and stores the component in the frame; it checks none of the values, so
 * Validate has to be run separately to find bad ones.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Deterministic.Math;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Content.Templates;

/// <summary>The template of <see cref="Pickup"/>: times and effect are authored; the cooldown starts at zero.</summary>
public sealed class PickupTemplate : ComponentTemplate
{
    public Fixed64 ActivationTime { get; init; }

    public Fixed64 ActivationDelay { get; init; }

    public PickupEffectTemplate Effect { get; init; } = new("");

    public override void Apply(FrameBase frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Set(entity, new Pickup
        {
            ActivationTime = ActivationTime,
            ActivationDelay = ActivationDelay,
            Effect = Effect.ToEffect(),
        });
    }

    public override IEnumerable<string> Validate()
    {
        // An unknown effect name must be caught here, because ToEffect quietly turns it into no
        // effect.
        if (Effect.Validate() is { } error)
        {
            yield return error;
        }
        // Zero is accepted for both times.
        if (ActivationTime < Fixed64.Zero)
        {
            yield return $"pickup activation time {ActivationTime} is negative";
        }
        if (ActivationDelay < Fixed64.Zero)
        {
            yield return $"pickup activation delay {ActivationDelay} is negative";
        }
    }
}
