using Darvok.Deterministic.Core;
using Darvok.Deterministic.Frames;

namespace Darvok.Deterministic.Assets;

/// <summary>The authored form of one component; turned into the component when an entity is created from a prototype.</summary>
public abstract class ComponentTemplate
{
    /// <summary>Adds the component this template describes to the entity.</summary>
    public abstract void Apply(FrameBase frame, EntityHandle entity);

    /// <summary>Problems with the template's content, for the content validator; empty when it is sound.</summary>
    public virtual IEnumerable<string> Validate() => Array.Empty<string>();
}

/// <summary>A template that adds a fixed component value.</summary>
public sealed class ComponentTemplate<T> : ComponentTemplate where T : unmanaged
{
    public ComponentTemplate(T value) => Value = value;

    public T Value { get; }

    public override void Apply(FrameBase frame, EntityHandle entity) => frame.Set(entity, Value);
}
