/*
 * Puts a zone with its authored effect on an entity. Apply converts the effect and stores the
 * component in the frame, while Validate passes on an unknown effect name, which Apply would turn
 * into a zone with no effect selected.
 */
using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Content.Templates;

/// <summary>The template of <see cref="Zone"/>.</summary>
public sealed class ZoneTemplate : ComponentTemplate
{
    public ZoneTemplate(ZoneEffectTemplate effect) => Effect = effect ?? throw new ArgumentNullException(nameof(effect));

    public ZoneEffectTemplate Effect { get; }

    public override void Apply(FrameBase frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Set(entity, new Zone { Effect = Effect.ToEffect() });
    }

    public override IEnumerable<string> Validate()
    {
        if (Effect.Validate() is { } error)
        {
            yield return error;
        }
    }
}
