using Darvok.Deterministic.Math;
using Darvok.Simulation.Model;

namespace Darvok.Simulation.Content.Templates;

/// <summary>The authored form of a <see cref="ZoneEffect"/>: the member by its upper-case name ("BUSHINVISIBLE") and the amount.</summary>
public sealed record ZoneEffectTemplate(string Member, Fixed64 Amount = default)
{
    /// <summary>The selector the name stands for, or −1 when it names no member.</summary>
    public int Field => ZoneEffect.FieldOf(Member);

    /// <summary>The union; an unknown name leaves the selector at none (the validator reports it).</summary>
    public ZoneEffect ToEffect()
    {
        var effect = default(ZoneEffect);
        if (Field == ZoneEffect.BUSHINVISIBLE)
        {
            effect.bushInvisible.Amount = Amount;
        }
        return effect;
    }

    /// <summary>The problem with the name, or null.</summary>
    public string? Validate() =>
        Field < 0 ? $"unknown union field \"{Member}\" of {nameof(ZoneEffect)}" : null;
}
