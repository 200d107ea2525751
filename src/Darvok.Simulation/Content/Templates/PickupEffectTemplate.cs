using Darvok.Deterministic.Math;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Content.Templates;

/// <summary>
/// The authored form of a <see cref="PickupEffect"/>: the member by its upper-case name
/// ("HEALTH", "SHIELD", ...) and the amount. An empty name selects nothing.
/// </summary>
public sealed record PickupEffectTemplate(string Member, Fixed64 Amount = default)
{
    /// <summary>The selector the name stands for, or −1 when it names no member.</summary>
    public int Field => PickupEffect.FieldOf(Member);

    /// <summary>The union; an unknown name leaves the selector at none (the validator reports it).</summary>
    public PickupEffect ToEffect()
    {
        var effect = default(PickupEffect);
        int field = Field;
        if (field > PickupEffect.NONE)
        {
            effect.Select(field).Amount = Amount;
        }
        return effect;
    }

    /// <summary>The problem with the name, or null.</summary>
    public string? Validate() =>
        Field < 0 ? $"unknown union field \"{Member}\" of {nameof(PickupEffect)}" : null;
}
