using Darvok.Deterministic.Session;

namespace Darvok.Client.Session;

/// <summary>Advances a match in place of the frame's real time: a replay's pause, speed and seek.</summary>
public interface IMatchClock
{
    /// <summary>Called every frame instead of updating the runner with the frame's time.</summary>
    void Advance(Gameplay gameplay, SessionRunner runner, float deltaSeconds);
}
