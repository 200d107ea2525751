using Darvok.Deterministic.Core;

namespace Darvok.Deterministic.Session;

/// <summary>
/// Fills a local player's input record for <paramref name="tick"/> into <paramref name="input"/>
/// and returns the number of bytes written (0 for no input). Called once per slot and input tick.
/// </summary>
public delegate int SessionInputProvider(PlayerSlot slot, int tick, Span<byte> input);
