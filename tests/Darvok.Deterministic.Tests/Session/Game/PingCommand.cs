/*
 * Carries one integer as a player command; the single Serialize call covers its whole payload.
 */
using Darvok.Deterministic.Commands;
using Darvok.Deterministic.Serialization;

namespace Darvok.Deterministic.Tests.Session.Game;

public sealed class PingCommand : DeterministicCommand
{
    public int Value;

    public override void Serialize(BitStream stream) => stream.Serialize(ref Value);
}
