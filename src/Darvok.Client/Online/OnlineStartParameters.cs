using Darvok.Deterministic.Session;

namespace Darvok.Client.Online;

/// <summary>
/// How a networked match starts, as matchmaking knows it: the match scene adds its session game and
/// the relay transport over <see cref="Client"/> to make the runner's start parameters.
/// </summary>
public sealed record OnlineStartParameters(byte[] RuntimeConfig, int PlayerCount, int LocalPlayerCount, SessionMode Mode, int InitialTick, NetworkClient? Client);
