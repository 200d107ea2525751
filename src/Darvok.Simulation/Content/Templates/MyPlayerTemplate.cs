using Darvok.Deterministic.Assets;
using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Content.Templates;

/// <summary>The template of <see cref="MyPlayer"/>: it has no fields, so every field starts at zero.</summary>
public sealed class MyPlayerTemplate : ComponentTemplate
{
    public override void Apply(FrameBase frame, EntityHandle entity)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Set(entity, default(MyPlayer));
    }
}
